using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>The screens' panels in drawing order: the front one is the last that is visible.</summary>
public static class PanelStack
{
    /// <summary>The front visible panel, leaving out <paramref name="skip"/>; null when none is visible.</summary>
    public static Panel? Front(IReadOnlyList<Panel> panels, Panel? skip = null)
    {
        for (int i = panels.Count - 1; i >= 0; i--)
        {
            var p = panels[i];
            if (p != skip && p.isVisible && p.gameObject.activeInHierarchy) return p;
        }
        return null;
    }
}

using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>Keyboard behaviour of a panel: the button that Enter or Space presses when nothing has focus,
/// what Escape does, and what Ctrl+Z or Backspace do.</summary>
public sealed class PanelKeys : Component
{
    public Button? primary;
    public Action? back;
    /// <summary>Ctrl+Z and Backspace: the game screen's undo.</summary>
    public Action? undo;
    /// <summary>What leaving the window (the focus lost, or minimised) does while this panel is in front: the game
    /// screen opens the options, as Escape does, so a game is never left running unseen.</summary>
    public Action? windowLeft;
    /// <summary>Arrow keys move the tiles on this panel instead of the focus (the game screen).</summary>
    public bool arrowsPlay;
}

using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Presentation;

/// <summary>A random background: a camera colour from the list and a background animation, never the same
/// animation twice in a row (and, since the first current one is 0, never animation 0 first).</summary>
public sealed class BackgroundController : Component
{
    public List<GameObject> BackgroundAnims = new();
    public Camera MainCamera = null!;
    public List<(byte r, byte g, byte b, byte a)> BackgroundColors = new();
    public int CurrentNum;

    protected override void Awake()
    {
        World.KeepAcrossLoads(GameObject);
        RandomizeBackground();
    }

    public void RandomizeBackground()
    {
        if (BackgroundColors.Count > 0) SetBackgroundColor(BackgroundColors[World.Random.Range(0, BackgroundColors.Count)]);
        if (BackgroundAnims.Count < 2)
        {
            // One animation (or none) leaves nothing to alternate with: keep what there is.
            if (BackgroundAnims.Count == 1) SetBackgroundAnimation(0);
            return;
        }
        int next;
        do next = World.Random.Range(0, BackgroundAnims.Count);
        while (next == CurrentNum);
        CurrentNum = next;
        SetBackgroundAnimation(next);
    }

    public void SetBackgroundColor((byte r, byte g, byte b, byte a) color) =>
        MainCamera.BackgroundColor = new Color(color.r / 255f, color.g / 255f, color.b / 255f, color.a / 255f);

    public void SetBackgroundAnimation(int num)
    {
        foreach (var anim in BackgroundAnims) anim.SetActive(false);
        BackgroundAnims[num].SetActive(true);
    }
}

using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Presentation;

/// <summary>A random background: a camera colour from the list and a background animation, never the same
/// animation twice in a row (and, since the first current one is 0, never animation 0 first).</summary>
public sealed class BackgroundController : Component
{
    public List<GameObject> backgroundAnims = new();
    public Camera mainCamera = null!;
    public List<(byte r, byte g, byte b, byte a)> backgroundColors = new();
    public int currentNum;

    protected override void Awake()
    {
        world.KeepAcrossLoads(gameObject);
        RandomizeBackground();
    }

    public void RandomizeBackground()
    {
        if (backgroundColors.Count > 0) SetBackgroundColor(backgroundColors[world.random.Range(0, backgroundColors.Count)]);
        if (backgroundAnims.Count < 2)
        {
            // One animation (or none) leaves nothing to alternate with: keep what there is.
            if (backgroundAnims.Count == 1) SetBackgroundAnimation(0);
            return;
        }
        int next;
        do next = world.random.Range(0, backgroundAnims.Count);
        while (next == currentNum);
        currentNum = next;
        SetBackgroundAnimation(next);
    }

    public void SetBackgroundColor((byte r, byte g, byte b, byte a) color) =>
        mainCamera.backgroundColor = new Color(color.r / 255f, color.g / 255f, color.b / 255f, color.a / 255f);

    public void SetBackgroundAnimation(int num)
    {
        foreach (var anim in backgroundAnims) anim.SetActive(false);
        backgroundAnims[num].SetActive(true);
    }
}

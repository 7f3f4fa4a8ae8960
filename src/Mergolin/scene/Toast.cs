using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>A short notice near the bottom of the canvas, in its middle, that fades away by itself. It sits on
/// the holder of the notice's panel and follows the canvas when it changes.</summary>
public sealed class Toast : Component
{
    public const double ShowSeconds = 2.2;

    public Panel panel = null!;
    public Text label = null!;
    private Routine? _routine;

    /// <summary>The registered one of the current game.</summary>
    public static Toast? instance
    {
        get => GameContext.CurrentOrNull?.Toast;
        set => GameContext.Current.Toast = value;
    }

    public const float Height = 220;

    protected override void Awake()
    {
        instance ??= this;
        world.ViewChanged += Place;
        Place();
    }

    protected override void OnDestroy() => world.ViewChanged -= Place;

    private void Place() => transform.localPosition = new System.Numerics.Vector3(world.canvasSize.X / 2, Height, 0);

    public void Show(string message)
    {
        label.text = message;
        panel.Show();
        _routine?.Stop();
        _routine = StartCoroutine(HideLater());
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        panel.Hide();
    }
}

using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>A short notice near the bottom of the screen that fades away by itself.</summary>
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

    protected override void Awake() => instance ??= this;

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

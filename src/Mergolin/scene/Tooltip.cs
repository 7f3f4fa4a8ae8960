using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>
/// The tooltip of the button under the mouse (or with the keyboard focus): once it has rested there for
/// <see cref="Delay"/>, a small dark label with the button's <see cref="Button.tooltip"/> appears above the
/// button (below it when there is no room above), inside the canvas. It goes when the pointer or the focus
/// moves on, and a press or a key hides it until they do. A disabled button's tooltip (why it is disabled) shows
/// too, and a press on it shows it at once. It takes no pointer input and changes what is drawn only when it
/// appears, goes or its text changes, so a still screen under a resting mouse is not redrawn every frame.
/// </summary>
public sealed class Tooltip : Component
{
    public const double Delay = 0.5;
    public const float FontSize = 34;
    public const float Gap = 18;
    private static readonly Vector2 Padding = new(28, 18);

    private GameObject _bubble = null!;
    private Shape _back = null!;
    private Text _label = null!;
    private Button? _target;
    private double _since;
    private bool _shown, _dismissed;

    /// <summary>What the tooltip shows now, or null while it is hidden.</summary>
    public string? Showing => _shown ? _target?.tooltip : null;

    /// <summary>Builds the label under this object (hidden until needed).</summary>
    public void Build(ScreenKit kit)
    {
        _bubble = kit.Node("Bubble", gameObject);
        _back = kit.Box(_bubble, "Back", 10, 10, Palette.TooltipBack, 22);
        _label = kit.Label(_bubble, "Text", "", FontSize);
        _bubble.SetActive(false);
    }

    protected override void Update()
    {
        var input = world.input;
        var target = world.Ui.pointed ?? GameContext.CurrentOrNull?.Navigator?.Focused;
        if (target is { tooltip: null } || target is { isActiveAndEnabled: false }) target = null;
        if (target != _target)
        {
            // The press or key that brought a new target (Tab onto a button) does not dismiss its tooltip.
            Hide();
            _target = target;
            _since = world.time;
            _dismissed = false;
            // The press that came with the pointer may be one on a disabled button: that one is answered below.
            if (!(input.pointerPressed && target is { interactable: false })) return;
        }
        if (_target == null) return;
        if (input.pointerPressed && !_target.interactable)
        {
            // A press that does nothing: say why at once.
            if (!_shown) Show(_target);
            return;
        }
        if (input.pointerPressed || input.keysPressed.Count > 0)
        {
            Hide();
            _dismissed = true;
            return;
        }
        if (!_shown && !_dismissed && world.time - _since >= Delay - 1e-9) Show(_target);
        else if (_shown && _label.text != _target.tooltip) Show(_target);   // the button's state, and so its text, changed
    }

    private void Show(Button button)
    {
        _shown = true;
        _label.text = button.tooltip!;
        var text = world.textMetrics.Measure(_label);
        var size = new Vector2(text.Width, text.Height) + 2 * Padding;
        _back.size = size;

        var hit = button.HitSize;
        var at = button.transform.position;
        var canvas = world.canvasSize;
        float y = at.Y + hit.Y / 2 + Gap + size.Y / 2;
        if (y + size.Y / 2 > canvas.Y - Gap) y = at.Y - hit.Y / 2 - Gap - size.Y / 2;
        float half = size.X / 2 + Gap;
        float x = Math.Clamp(at.X, half, Math.Max(half, canvas.X - half));
        _bubble.transform.position = new Vector3(x, y, 0);
        _bubble.SetActive(true);
        world.Log("Tooltip: " + button.tooltip);
    }

    private void Hide()
    {
        if (!_shown) return;
        _shown = false;
        _bubble.SetActive(false);
    }
}

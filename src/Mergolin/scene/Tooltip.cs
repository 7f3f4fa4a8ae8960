using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>
/// The tooltip of the button under the mouse (or with the keyboard focus): once it has rested there for
/// <see cref="Delay"/>, a small dark label with the button's <see cref="Button.Tooltip"/> appears above the
/// button, or, where that would cover another control, a readout or the board of the screen in front (or leave the
/// canvas), the nearest place that covers none: below, beside, further out. It goes when the pointer or the focus
/// moves on, and a press or a key hides it until they do. A disabled button's tooltip (why it is disabled) shows
/// too, and a press on it shows it at once. It takes no pointer input and changes what is drawn only when it
/// appears, goes or its text changes, so a still screen under a resting mouse is not redrawn every frame.
/// </summary>
public sealed class Tooltip : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public const double Delay = 0.5;
    public const float FontSize = 34;
    public const float Gap = 18;
    /// <summary>The gap when the usual one leaves no clear room above or below.</summary>
    public const float NearGap = 6;
    private static readonly Vector2 _padding = new(28, 18);

    private GameObject _bubble = null!;
    private Shape _back = null!;
    private Text _label = null!;
    private Button? _target;
    private double _since;
    private bool _shown, _dismissed;
    private readonly ClearSpot _spot = new();

    /// <summary>What the tooltip shows now, or null while it is hidden.</summary>
    public string? Showing => _shown ? _target?.Tooltip : null;

    /// <summary>What the label says while it shows: the tooltip, naming the control of the device in use.</summary>
    public string? Label => _shown ? _label.Content : null;

    /// <summary>Where the label stands on the canvas while it shows.</summary>
    public Rect? Box => _shown ? Rect.Around(new Vector2(_bubble.Transform.Position.X, _bubble.Transform.Position.Y), _back.Size) : null;

    /// <summary>Builds the label under this object (hidden until needed).</summary>
    public void Build(ScreenKit kit)
    {
        _bubble = kit.Node("Bubble", GameObject);
        _back = kit.Box(_bubble, "Back", 10, 10, Palette.TooltipBack, 22);
        _label = kit.Label(_bubble, "Text", "", FontSize);
        _bubble.SetActive(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        var target = World.Ui.Pointed ?? Context.Navigator?.Focused;
        if (target is { Tooltip: null } || target is { IsActiveAndEnabled: false }) target = null;
        if (target != _target)
        {
            // The press or key that brought a new target (Tab onto a button) does not dismiss its tooltip.
            Hide();
            _target = target;
            _since = World.Time;
            _dismissed = false;
            // The press that came with the pointer may be one on a disabled button: that one is answered below.
            if (!(input.PointerPressed && target is { Interactable: false })) return;
        }
        if (_target == null) return;
        if (input.PointerPressed && !_target.Interactable)
        {
            // A press that does nothing: say why at once.
            if (!_shown) Show(_target);
            return;
        }
        if (input.PointerPressed || input.KeysPressed.Count > 0 || input.PadPressed.Count > 0)
        {
            Hide();
            _dismissed = true;
            return;
        }
        if (!_shown && !_dismissed && World.Time - _since >= Delay - 1e-9) Show(_target);
        // The button's state, and so its text, changed, or the device in use, which names another control.
        else if (_shown && _label.Content != Text(_target)) Show(_target);
    }

    private string Text(Button button) => Glyphs.Shown(button.Tooltip!, World.Input.LastDevice);

    private void Show(Button button)
    {
        _shown = true;
        _label.Content = Text(button);
        var text = World.TextMetrics.Measure(_label);
        var size = new Vector2(text.Width, text.Height) + 2 * _padding;
        _back.Size = size;

        // Above the button if that covers nothing else of the screen in front, else below, beside, or further
        // out; inside the canvas.
        var hit = button.HitSize;
        var at = new Vector2(button.Transform.Position.X, button.Transform.Position.Y);
        var canvas = World.CanvasSize;
        if (Context.Navigator?.Front is { } front)
        {
            _spot.Collect(front.Body, World.TextMetrics, button.GameObject);
            if (front.BoardArea is { } board) _spot.Take(board);
        }
        else _spot.Collect(button.GameObject, World.TextMetrics, button.GameObject);
        var place = _spot.Best(Places(at, hit, size), size, new Rect(Gap, Gap, canvas.X - 2 * Gap, canvas.Y - 2 * Gap));
        float x = place.X, y = place.Y;
        _bubble.Transform.Position = new Vector3(x, y, 0);
        _bubble.SetActive(true);
        World.Log("Tooltip: " + button.Tooltip);
    }

    /// <summary>The places to try, nearest first: above, below, right, left, with the usual gap and then closer,
    /// then further out on each side and at the corners.</summary>
    private static IEnumerable<Vector2> Places(Vector2 at, Vector2 hit, Vector2 size)
    {
        float up = hit.Y / 2 + size.Y / 2, side = hit.X / 2 + size.X / 2;
        foreach (float gap in new[] { Gap, NearGap })
        {
            yield return at + new Vector2(0, up + gap);
            yield return at - new Vector2(0, up + gap);
        }
        for (int ring = 0; ring < 8; ring++)
        {
            float d = ring * size.Y / 2;
            yield return at + new Vector2(side + Gap + d, 0);
            yield return at - new Vector2(side + Gap + d, 0);
            yield return at + new Vector2(0, up + Gap + d);
            yield return at - new Vector2(0, up + Gap + d);
            foreach (var corner in _corners)
                yield return at + corner * new Vector2(side + Gap + d, up + Gap + d);
        }
    }

    private static readonly Vector2[] _corners = [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];

    private void Hide()
    {
        if (!_shown) return;
        _shown = false;
        _bubble.SetActive(false);
    }
}

using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>
/// A whole-number value on a horizontal track: pressed on and dragged with the pointer (the value follows it
/// along the track while the button is held), or stepped with Left and Right while it has the keyboard focus
/// (the focus is that of the <see cref="Button"/> on the same object, which is also its hit area). It moves
/// its knob and the track's filled part itself.
/// </summary>
public sealed class Slider : Component
{
    private int _value;
    private bool _dragging;

    public int min;
    public int max = 100;
    /// <summary>What one key press moves it by; the pointer also lands on a multiple of it.</summary>
    public int step = 1;
    /// <summary>The track's length before the object's scale, centred on the object.</summary>
    public float trackWidth = 400;
    public Transform? knob;
    /// <summary>The filled part of the track, from its left end to the knob.</summary>
    public Shape? fill;
    public float fillHeight = 16;

    /// <summary>Heard when the player moves the value (not when the game sets it).</summary>
    public event Action<int>? changed;

    public int value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, min, max);
            Place();
        }
    }

    /// <summary>Moves the value by steps of <see cref="step"/>, as Left (-1) and Right (+1) do.</summary>
    public void Nudge(int steps) => Move(_value + steps * step);

    protected internal override void Update()
    {
        var input = world.input;
        if (input.pointerPressed && GetComponent<Button>() is { } button && button.isActiveAndEnabled && button.interactable && button.Contains(input.pointerPosition))
            _dragging = true;
        if (!input.pointerDown) _dragging = false;
        if (!_dragging) return;
        float scale = MathF.Abs(transform.lossyScale.X);
        float width = trackWidth * scale;
        if (width <= 0 || max <= min) return;
        float along = Math.Clamp((input.pointerPosition.X - (transform.position.X - width / 2)) / width, 0, 1);
        int raw = min + (int)MathF.Round(along * (max - min));
        Move(min + (int)MathF.Round((raw - min) / (float)Math.Max(1, step)) * Math.Max(1, step));
    }

    private void Move(int to)
    {
        to = Math.Clamp(to, min, max);
        if (to == _value) return;
        _value = to;
        Place();
        changed?.Invoke(to);
    }

    private void Place()
    {
        float share = max > min ? (_value - min) / (float)(max - min) : 0;
        float left = -trackWidth / 2, at = left + trackWidth * share;
        if (knob != null) knob.localPosition = new Vector3(at, 0, 0);
        if (fill != null)
        {
            fill.size = new Vector2(MathF.Max(fillHeight, at - left), fillHeight);
            fill.transform.localPosition = new Vector3(left + fill.size.X / 2, 0, 0);
        }
        Changed();
    }
}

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

    public int Min;
    public int Max = 100;
    /// <summary>What one key press moves it by; the pointer also lands on a multiple of it.</summary>
    public int Step = 1;
    /// <summary>The track's length before the object's scale, centred on the object.</summary>
    public float TrackWidth = 400;
    public Transform? Knob;
    /// <summary>The filled part of the track, from its left end to the knob.</summary>
    public Shape? Fill;
    public float FillHeight = 16;

    /// <summary>Heard when the player moves the value (not when the game sets it).</summary>
    public event Action<int>? ValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, Min, Max);
            Place();
        }
    }

    /// <summary>Moves the value by steps of <see cref="Step"/>, as Left (-1) and Right (+1) do.</summary>
    public void Nudge(int steps) => Move(_value + steps * Step);

    protected internal override void Update()
    {
        var input = World.Input;
        if (input.PointerPressed && GetComponent<Button>() is { } button && button.IsActiveAndEnabled && button.Interactable && button.Contains(input.PointerPosition))
            _dragging = true;
        if (!input.PointerDown) _dragging = false;
        if (!_dragging) return;
        float scale = MathF.Abs(Transform.LossyScale.X);
        float width = TrackWidth * scale;
        if (width <= 0 || Max <= Min) return;
        float along = Math.Clamp((input.PointerPosition.X - (Transform.Position.X - width / 2)) / width, 0, 1);
        int raw = Min + (int)MathF.Round(along * (Max - Min));
        Move(Min + (int)MathF.Round((raw - Min) / (float)Math.Max(1, Step)) * Math.Max(1, Step));
    }

    private void Move(int to)
    {
        to = Math.Clamp(to, Min, Max);
        if (to == _value) return;
        _value = to;
        Place();
        ValueChanged?.Invoke(to);
    }

    private void Place()
    {
        float share = Max > Min ? (_value - Min) / (float)(Max - Min) : 0;
        float left = -TrackWidth / 2, at = left + TrackWidth * share;
        if (Knob != null) Knob.LocalPosition = new Vector3(at, 0, 0);
        if (Fill != null)
        {
            Fill.Size = new Vector2(MathF.Max(FillHeight, at - left), FillHeight);
            Fill.Transform.LocalPosition = new Vector3(left + Fill.Size.X / 2, 0, 0);
        }
        Changed();
    }
}

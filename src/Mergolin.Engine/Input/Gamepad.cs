namespace Mergolin.Engine.Input;

/// <summary>The buttons of a gamepad the game reads, by their place on a standard pad (A the lower face button);
/// Up, Down, Left and Right are the d-pad and the left stick pushed that way.</summary>
public enum PadButton { None, Up, Down, Left, Right, A, B, X, Y, LeftBumper, RightBumper, Start }

/// <summary>What the player used last: the keyboard or the mouse (a finger too), or a gamepad.</summary>
public enum InputDevice { KeyboardMouse, Pad }

/// <summary>One frame's raw state of a gamepad, as the host reads it: whether one is there, the buttons held
/// (a bit per <see cref="PadButton"/>, the d-pad among them) and the left stick, each axis -1..1 with y up.</summary>
public readonly record struct PadState(bool Connected, int Buttons, float StickX, float StickY, string Name = "")
{
    public static int Bit(PadButton button) => 1 << (int)button;

    public bool IsDown(PadButton button) => (Buttons & Bit(button)) != 0;

    /// <summary>A pad with these buttons held and the stick at rest (for tests and hosts alike).</summary>
    public static PadState Holding(params PadButton[] buttons)
    {
        int bits = 0;
        foreach (var b in buttons) bits |= Bit(b);
        return new PadState(true, bits, 0, 0);
    }
}

/// <summary>
/// Turns a gamepad's raw state, frame by frame, into presses: a button counts once when it goes down and not again
/// until it is let go (no repeat while held). The left stick is a d-pad of its own: a push past
/// <see cref="PushAt"/> along its stronger axis presses that direction once; it must come back inside
/// <see cref="ReleaseAt"/> (the dead zone) before it can press again, so a stick resting a little off centre or
/// wobbling at the edge presses nothing more. A pad that is connected or removed is said once
/// (<see cref="Connected"/>); its buttons held at that moment press nothing.
/// </summary>
public sealed class PadReader
{
    /// <summary>How far the stick must be pushed to press a direction.</summary>
    public const float PushAt = 0.5f;
    /// <summary>The dead zone: the stick counts as at rest inside it.</summary>
    public const float ReleaseAt = 0.3f;

    private static readonly PadButton[] _buttons = [PadButton.Up, PadButton.Down, PadButton.Left, PadButton.Right,
        PadButton.A, PadButton.B, PadButton.X, PadButton.Y, PadButton.LeftBumper, PadButton.RightBumper, PadButton.Start];

    private int _held;
    private PadButton _stick;
    private bool _connected;

    /// <summary>A pad is there now.</summary>
    public bool IsConnected => _connected;

    /// <summary>Said when a pad comes (true, with its name) or goes (false).</summary>
    public event Action<bool, string>? Connected;

    /// <summary>Reads this frame's state into the input's pad presses (in the order of <see cref="PadButton"/>).</summary>
    public void Read(in PadState state, InputState input)
    {
        if (state.Connected != _connected)
        {
            _connected = state.Connected;
            // Whatever is held as the pad comes (or went) is taken as held: nothing presses until let go.
            _stick = state.Connected ? StickDirection(state, PadButton.None) : PadButton.None;
            _held = state.Connected ? Holds(state.Buttons, _stick) : 0;
            input.PadConnected = state.Connected;
            Connected?.Invoke(state.Connected, state.Name);
            return;
        }
        if (!state.Connected) return;
        _stick = StickDirection(state, _stick);
        int now = Holds(state.Buttons, _stick);
        foreach (var button in _buttons)
        {
            int bit = PadState.Bit(button);
            if ((now & bit) != 0 && (_held & bit) == 0) input.PressPad(button);
        }
        _held = now;
    }

    private static int Holds(int buttons, PadButton stick) => buttons | (stick != PadButton.None ? PadState.Bit(stick) : 0);

    /// <summary>The direction the stick holds: the one it held while it stays out of the dead zone along that axis,
    /// else a new one once it is pushed past <see cref="PushAt"/> along its stronger axis, else none.</summary>
    private static PadButton StickDirection(in PadState state, PadButton held)
    {
        float x = state.StickX, y = state.StickY;
        switch (held)
        {
            case PadButton.Left when x < -ReleaseAt:
            case PadButton.Right when x > ReleaseAt:
            case PadButton.Up when y > ReleaseAt:
            case PadButton.Down when y < -ReleaseAt:
                return held;
        }
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < PushAt) return PadButton.None;
        return MathF.Abs(x) >= MathF.Abs(y) ? (x < 0 ? PadButton.Left : PadButton.Right) : (y > 0 ? PadButton.Up : PadButton.Down);
    }
}

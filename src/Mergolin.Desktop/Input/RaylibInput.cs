using System.Numerics;
using Mergolin.Engine.Input;
using Raylib_cs;
using Key = Mergolin.Engine.Input.Key;

namespace Mergolin.Desktop.Input;

/// <summary>
/// Fills the engine's input each frame from raylib: the mouse as touch 0 and the pointer, real touch
/// points when the device has them, and the keys the game reads (the key queue is drained, so quick
/// presses are not lost). Positions are in canvas units, origin bottom-left. F11 and Alt+Enter are the
/// window's (fullscreen), not the game's.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>Every key the game knows (a key added to the list is tracked without more to do here).</summary>
    private static readonly Key[] _allKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly PointerTracker _mouse = new();
    private readonly bool[] _keyDown = new bool[Enum.GetValues<Key>().Length];
    private readonly TouchTracker _touches = new();
    private readonly int[] _touchIds = new int[TouchTracker.MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[TouchTracker.MaxTouches];
    private bool _rawDown;
    private bool _altLastFrame;
    private bool _ctrlLastFrame;
    private Vector2 _lastMouse;
    private readonly PadReader _pad = new();

    /// <summary>Raylib's pad slots looked at: the first one with a pad in it is read.</summary>
    private const int PadSlots = 4;

    /// <summary>The gamepad's presses and its coming and going (the host logs it).</summary>
    public PadReader Pad => _pad;

    /// <summary>F11 or Alt+Enter went down in this frame: the host toggles fullscreen (desktop extension).</summary>
    public bool FullscreenAsked { get; private set; }

    /// <summary>Whether quick clicks are caught by the button hook (else frame-by-frame states).</summary>
    public bool HookedButtons { get; private set; }

    public string? InstallHook()
    {
        // A switch to fall back to raylib's own button states, should the hook ever misbehave.
        if (Environment.GetEnvironmentVariable("MERGOLIN_NO_BUTTON_HOOK") == "1") return "MERGOLIN_NO_BUTTON_HOOK is set";
        var why = OperatingSystem.IsWindows() ? WindowsMessageHook.TryInstall() : MouseButtonHook.TryInstall(_mouse);
        if (why == null && OperatingSystem.IsWindows()) WindowsMessageHook.SendButtonsTo(_mouse);
        HookedButtons = why == null;
        return why;
    }

    public void Feed(InputState input, in CanvasView view)
    {
        input.BeginFrame();
        FeedKeys(input);
        if (Raylib.GetTouchPointCount() > 0 || _touches.Count > 0) FeedTouches(input, view);
        else FeedMouse(input, view);
        _pad.Read(ReadPad(nameIt: !_pad.IsConnected), input);
    }

    /// <summary>The first connected pad's buttons and left stick (raylib's y axis points down; ours up); its name
    /// only as it comes (reading it makes a string).</summary>
    private static PadState ReadPad(bool nameIt)
    {
        for (int slot = 0; slot < PadSlots; slot++)
        {
            if (!Raylib.IsGamepadAvailable(slot)) continue;
            int bits = 0;
            foreach (var (button, ours) in _padButtons)
                if (Raylib.IsGamepadButtonDown(slot, button)) bits |= PadState.Bit(ours);
            return new PadState(true, bits, Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY),
                nameIt ? Raylib.GetGamepadName_(slot) : "");
        }
        return default;
    }

    private static readonly (GamepadButton, PadButton)[] _padButtons =
    [
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper),
        (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.MiddleRight, PadButton.Start),
    ];

    private void FeedMouse(InputState input, in CanvasView view)
    {
        // Window pixels; the hook records presses and releases in the same units.
        var now = Raylib.GetMousePosition();
        if (!HookedButtons)
        {
            // Seen a frame late: a press is taken where the pointer was in the frame before (the pointer
            // rests while the button goes down; the stroke's motion comes after), a release where it is now.
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down != _rawDown) _mouse.Enqueue(down, down ? _lastMouse : now);
            _rawDown = down;
        }
        _lastMouse = now;
        var frame = _mouse.Next(now);
        input.PointerPosition = view.ToCanvas(now);
        input.PointerHovers = Raylib.IsCursorOnScreen();
        input.PointerDown = frame.Down;
        input.PointerPressed = frame.Pressed;
        input.PointerReleased = frame.Released;
        if (frame.HasTouch) input.AddTouch(new Touch { FingerId = 0, Phase = frame.Phase, Position = view.ToCanvas(frame.Position) });
    }

    private void FeedTouches(InputState input, in CanvasView view)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), TouchTracker.MaxTouches);
        bool wasDown = _touches.Count > 0;
        for (int i = 0; i < count; i++)
        {
            _touchIds[i] = Raylib.GetTouchPointId(i);
            _touchPositions[i] = view.ToCanvas(Raylib.GetTouchPosition(i));
        }
        _touches.Next(_touchIds.AsSpan(0, count), _touchPositions.AsSpan(0, count), input);
        if (input.TouchCount > 0) input.PointerPosition = input.GetTouch(0).Position;
        input.PointerHovers = false;
        input.PointerDown = count > 0;
        input.PointerPressed = count > 0 && !wasDown;
        input.PointerReleased = count == 0 && wasDown;
    }

    private void FeedKeys(InputState input)
    {
        FullscreenAsked = false;
        // Only the latest key states are known: Alt counts as held if it is down, was down or went down in the last
        // frame, or went down earlier in this one (a quick chord may let go of Alt before the frame sees Enter).
        bool altNow = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool alt = altNow || _altLastFrame;
        _altLastFrame = altNow;
        // Ctrl the same way, so a quick Ctrl+Z is not taken for a Z.
        bool ctrlNow = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool ctrl = ctrlNow || _ctrlLastFrame;
        _ctrlLastFrame = ctrlNow;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)code is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = _altLastFrame = true;
            if ((KeyboardKey)code is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = _ctrlLastFrame = true;
            if (IsFullscreenKey((KeyboardKey)code, alt))
            {
                FullscreenAsked = true;
                continue;
            }
            var key = Map((KeyboardKey)code);
            if (key == Key.None) continue;
            input.PressKey(key);
            _keyDown[(int)key] = true;
        }
        // Held Backspace repeats, as in any text field (the key queue above has only the first press).
        if (_keyDown[(int)Key.Backspace] && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.Type(c);
        for (int i = 0; i < _allKeys.Length; i++)
        {
            var key = _allKeys[i];
            if (_keyDown[(int)key] && !IsHeld(key))
            {
                _keyDown[(int)key] = false;
                input.ReleaseKey(key);
            }
        }
        input.Ctrl = ctrl;
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
    }

    /// <summary>F11, or Enter with Alt held: the window's own keys, which the game never sees.</summary>
    internal static bool IsFullscreenKey(KeyboardKey key, bool alt) =>
        key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter);

    internal static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.W => Key.W,
        KeyboardKey.A => Key.A,
        KeyboardKey.S => Key.S,
        KeyboardKey.D => Key.D,
        KeyboardKey.Z => Key.Z,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.H => Key.H,
        KeyboardKey.P => Key.P,
        KeyboardKey.One or KeyboardKey.Kp1 => Key.One,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Two,
        KeyboardKey.Four or KeyboardKey.Kp4 => Key.Four,
        KeyboardKey.Zero or KeyboardKey.Kp0 => Key.Zero,
        KeyboardKey.End => Key.End,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.N => Key.N,
        KeyboardKey.Comma => Key.Comma,
        KeyboardKey.Slash => Key.Slash,
        KeyboardKey.Equal or KeyboardKey.KpAdd => Key.Equal,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
        _ when IsQuiet(key) => Key.None,
        _ => Key.Other,
    };

    /// <summary>Keys that are no press of their own: modifiers and locks alone, and the screenshot key (a
    /// picture of the game must not change what it shows).</summary>
    private static bool IsQuiet(KeyboardKey key) => key is KeyboardKey.Null
        or KeyboardKey.LeftShift or KeyboardKey.RightShift or KeyboardKey.LeftControl or KeyboardKey.RightControl
        or KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.LeftSuper or KeyboardKey.RightSuper
        or KeyboardKey.KeyboardMenu or KeyboardKey.CapsLock or KeyboardKey.NumLock or KeyboardKey.ScrollLock
        or KeyboardKey.PrintScreen or KeyboardKey.F12;

    private static bool IsHeld(Key key) => key switch
    {
        Key.Enter => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
        Key.One => Raylib.IsKeyDown(KeyboardKey.One) || Raylib.IsKeyDown(KeyboardKey.Kp1),
        Key.Two => Raylib.IsKeyDown(KeyboardKey.Two) || Raylib.IsKeyDown(KeyboardKey.Kp2),
        Key.Four => Raylib.IsKeyDown(KeyboardKey.Four) || Raylib.IsKeyDown(KeyboardKey.Kp4),
        Key.Zero => Raylib.IsKeyDown(KeyboardKey.Zero) || Raylib.IsKeyDown(KeyboardKey.Kp0),
        Key.Equal => Raylib.IsKeyDown(KeyboardKey.Equal) || Raylib.IsKeyDown(KeyboardKey.KpAdd),
        Key.Minus => Raylib.IsKeyDown(KeyboardKey.Minus) || Raylib.IsKeyDown(KeyboardKey.KpSubtract),
        _ => Raylib.IsKeyDown(Unmap(key)),
    };

    private static KeyboardKey Unmap(Key key) => key switch
    {
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.W => KeyboardKey.W,
        Key.A => KeyboardKey.A,
        Key.S => KeyboardKey.S,
        Key.D => KeyboardKey.D,
        Key.Z => KeyboardKey.Z,
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.H => KeyboardKey.H,
        Key.P => KeyboardKey.P,
        Key.End => KeyboardKey.End,
        Key.Home => KeyboardKey.Home,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.F1 => KeyboardKey.F1,
        Key.N => KeyboardKey.N,
        Key.Comma => KeyboardKey.Comma,
        Key.Slash => KeyboardKey.Slash,
        _ => KeyboardKey.Null,   // Other: seen as released in the next frame
    };
}

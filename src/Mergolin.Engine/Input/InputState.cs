using System.Numerics;

namespace Mergolin.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    /// <summary>Canvas pixels, origin bottom-left, y up.</summary>
    public Vector2 Position;
}

/// <summary>Keys the game reads; the host maps its own key codes onto these. <see cref="Other"/> is any other
/// key a player presses (not a modifier alone, nor the host's own keys): the game acts on none of them, but a
/// press is a press (it stops the autoplay).</summary>
public enum Key { None, Up, Down, Left, Right, W, A, S, D, Z, Enter, Space, Escape, Tab, Backspace, H, P, One, Two, Four, Zero, End, PageUp, PageDown, F1, N, Comma, Slash, Equal, Minus, Home, Other }

/// <summary>This frame's input, filled by the host before each step (touches, pointer, keys).</summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[10];
    private readonly List<Key> _pressed = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _used = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<PadButton> _padPressed = new();
    private readonly HashSet<PadButton> _padUsed = new();
    private Vector2 _pointerPosition;

    public int TouchCount { get; private set; }
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The pointer (mouse) in canvas pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition
    {
        get => _pointerPosition;
        set
        {
            // A mouse that moves is the mouse in use (a pointer at rest, set again each frame, is not).
            if (Vector2.DistanceSquared(value, _pointerPosition) > PointerMoved * PointerMoved) LastDevice = InputDevice.KeyboardMouse;
            _pointerPosition = value;
        }
    }

    /// <summary>How far (canvas pixels) the pointer must move in a frame to count as the mouse in use.</summary>
    private const float PointerMoved = 3;

    public bool PointerDown { get; set; }
    public bool PointerPressed
    {
        get => _pointerPressed;
        set
        {
            _pointerPressed = value;
            if (value) LastDevice = InputDevice.KeyboardMouse;
        }
    }
    private bool _pointerPressed;
    public bool PointerReleased { get; set; }
    /// <summary>The pointer is a mouse over the window, so what lies under it is hovered; false for a touch (a
    /// finger that lifted hovers nothing) and for a mouse outside the window.</summary>
    public bool PointerHovers { get; set; } = true;
    public bool Ctrl { get; set; }
    public bool Shift { get; set; }
    /// <summary>The window lost the focus or was minimised since the last frame (the player went elsewhere).</summary>
    public bool WindowLeft { get; set; }

    /// <summary>Keys that went down this frame, in order (quick presses are not lost), used or not.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressed;

    /// <summary>The characters typed this frame, in order (what the keyboard layout made of the keys: letters with
    /// their accents, digits, a space), for a text field.</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Something was typed this frame.</summary>
    public bool HasTyped => _typed.Length > 0;

    /// <summary>The key went down this frame and nothing has acted on it yet.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key) && !_used.Contains(key);

    /// <summary>Something already acted on this key in this frame.</summary>
    public bool IsUsed(Key key) => _used.Contains(key);

    /// <summary>Acts on a key: true when it went down this frame and nothing has acted on it yet. From then on
    /// it counts as used for everyone for the rest of the frame, so one press does one thing (a panel that
    /// closes on a key does not also press a button of the panel that comes to the front).</summary>
    public bool Use(Key key) => WasPressed(key) && _used.Add(key);

    public bool IsDown(Key key) => _down.Contains(key);

    // ---- the gamepad ----

    /// <summary>What the player used last (the focus ring and the button names shown follow it).</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>A gamepad is connected.</summary>
    public bool PadConnected { get; set; }

    /// <summary>Gamepad buttons that went down this frame (a stick pushed as a d-pad direction), in order.</summary>
    public IReadOnlyList<PadButton> PadPressed => _padPressed;

    /// <summary>Acts on a pad button as <see cref="Use"/> does on a key: true once, when it went down this frame.</summary>
    public bool UsePad(PadButton button) => _padPressed.Contains(button) && _padUsed.Add(button);

    public bool IsPadUsed(PadButton button) => _padUsed.Contains(button);

    public void PressPad(PadButton button)
    {
        _padPressed.Add(button);
        LastDevice = InputDevice.Pad;
    }

    /// <summary>Clears what lasts one frame; call before feeding a new frame.</summary>
    public void BeginFrame()
    {
        TouchCount = 0;
        _pressed.Clear();
        _used.Clear();
        _typed.Clear();
        _padPressed.Clear();
        _padUsed.Clear();
        _pointerPressed = false;
        PointerReleased = false;
        WindowLeft = false;
    }

    public void AddTouch(Touch touch)
    {
        LastDevice = InputDevice.KeyboardMouse;
        if (TouchCount < _touches.Length) _touches[TouchCount++] = touch;
    }

    public void PressKey(Key key)
    {
        LastDevice = InputDevice.KeyboardMouse;
        _pressed.Add(key);
        _down.Add(key);
    }

    public void ReleaseKey(Key key) => _down.Remove(key);

    /// <summary>A character typed (a Unicode code point); control characters are not text and are left out.</summary>
    public void Type(int codepoint)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Type(rune.Value);
    }
}

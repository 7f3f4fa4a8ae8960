using System.Runtime.InteropServices;

namespace Mergolin.Desktop.Input;

/// <summary>
/// On Windows the window's own procedure is put in front of the one raylib's windowing layer gave it
/// (the window handle comes from raylib; the procedure is swapped with SetWindowLongPtr, the documented
/// way to subclass a window). It sees every message before raylib does: the left button's presses and
/// releases with the position each happened at (so a click shorter than a frame and the press point of a
/// quick stroke are kept, as <see cref="MouseButtonHook"/> does on Linux), WM_PAINT (the window's picture
/// was lost: <see cref="WindowRefreshHook"/>) and F12 (kept from raylib for <see cref="ScreenshotKey"/>).
/// Every message is passed on unchanged except F12's.
/// </summary>
internal static unsafe partial class WindowsMessageHook
{
    private const int WindowProcedureIndex = -4;   // GWLP_WNDPROC
    private const uint Paint = 0x000F, KeyDown = 0x0100, KeyUp = 0x0101, SystemKeyDown = 0x0104, SystemKeyUp = 0x0105;
    private const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202;
    private const nuint F12 = 0x7B;
    private const long WasDown = 1L << 30;   // in a key message: the key was already down (a repeat)

    private static nint _previous;
    private static string? _problem;
    private static volatile PointerTracker? _buttons;

    public static bool Installed { get; private set; }

    /// <summary>The window asked to be drawn again (WM_PAINT).</summary>
    public static event Action? Exposed;

    /// <summary>F12 went down (not a repeat).</summary>
    public static event Action? ScreenshotPressed;

    /// <summary>Subclasses raylib's window once it exists (later calls give the first answer); why not on failure.</summary>
    public static string? TryInstall()
    {
        if (Installed || _problem != null) return _problem;
        if (!OperatingSystem.IsWindows()) return _problem = "not on Windows";
        nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0) return _problem = "no window handle";
        delegate* unmanaged<nint, uint, nuint, nint, nint> procedure = &OnMessage;
        nint previous = SetWindowLongPtrW(window, WindowProcedureIndex, (nint)procedure);
        if (previous == 0) return _problem = $"the window procedure could not be replaced (error {Marshal.GetLastPInvokeError()})";
        _previous = previous;
        Installed = true;
        return null;
    }

    /// <summary>Where the left button's presses and releases go, in window pixels (null: raylib's alone).</summary>
    public static void SendButtonsTo(PointerTracker? tracker) => _buttons = tracker;

    /// <summary>The signed client coordinates packed in a mouse message's lParam.</summary>
    internal static System.Numerics.Vector2 Position(nint lParam) => new((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));

    [UnmanagedCallersOnly]
    private static nint OnMessage(nint window, uint message, nuint wParam, nint lParam)
    {
        switch (message)
        {
            case LeftButtonDown or LeftButtonUp:
                _buttons?.Enqueue(message == LeftButtonDown, Position(lParam));
                break;
            case Paint:
                Exposed?.Invoke();
                break;
            case KeyDown or SystemKeyDown when wParam == F12:
                if (((long)lParam & WasDown) == 0) ScreenshotPressed?.Invoke();
                return 0;   // raylib never sees it, so it takes no second picture
            case KeyUp or SystemKeyUp when wParam == F12:
                return 0;
        }
        return CallWindowProcW(_previous, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);
}

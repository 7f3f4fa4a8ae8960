using System.Runtime.InteropServices;

namespace Mergolin.Desktop.Input;

/// <summary>
/// raylib keeps only the latest mouse button state, so a press and release that arrive between two
/// frames (a touchpad tap, a quick click) vanish. On Linux the bundled library keeps its full symbol
/// table, so we can find its windowing layer's button-callback setter, put our own callback in front
/// of raylib's, record every transition in order and pass each one on. Every address is checked
/// against an exported function first; anything unexpected leaves raylib untouched and the host
/// falls back to comparing button states frame by frame.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int LeftButton = 0;
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static PointerTracker? _tracker;

    public static bool Installed { get; private set; }

    /// <summary>Installs the hook after the window exists; returns why not on failure.</summary>
    public static string? TryInstall(PointerTracker tracker)
    {
        if (Installed) return null;
        if (!RaylibInternals.TryFind(["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "MouseButtonCallback"], out var at, out var problem))
            return problem;
        var getContext = (delegate* unmanaged<nint>)at[0];
        var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)at[1];
        nint window = getContext();
        if (window == 0) return "no current window";

        _tracker = tracker;
        var previous = setCallback(window, &OnMouseButton);
        if ((nint)previous != at[2])
        {
            setCallback(window, previous);   // not raylib's own callback: put it back
            _tracker = null;
            return "unexpected button callback";
        }
        _previous = previous;
        Installed = true;
        return null;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // raylib's pointer position has seen every motion before this button event: it is where the button went.
        if (button == LeftButton && (action == 0 || action == 1)) _tracker?.Enqueue(action == 1, Raylib_cs.Raylib.GetMousePosition());
        if (_previous != null) _previous(window, button, action, mods);
    }
}

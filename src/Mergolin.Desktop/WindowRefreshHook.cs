using System.Runtime.InteropServices;

namespace Mergolin.Desktop;

/// <summary>
/// The host draws only frames that changed, so it must hear when the window system has lost the window's
/// picture (uncovered, or shown again without a compositor). raylib does not listen for that; on Linux we set
/// the windowing layer's refresh callback (found by <see cref="RaylibInternals"/>). Elsewhere (or if
/// anything is unexpected) nothing is installed and the periodic redraw covers it.
/// </summary>
internal static unsafe class WindowRefreshHook
{
    private static volatile bool _exposed;

    public static bool Installed { get; private set; }

    /// <summary>Installs the callback after the window exists; returns why not on failure.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (OperatingSystem.IsWindows()) return InstallOnWindows();
        if (!RaylibInternals.TryFind(["glfwGetCurrentContext", "glfwSetWindowRefreshCallback"], out var at, out var problem)) return problem;
        var getContext = (delegate* unmanaged<nint>)at[0];
        var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, void>, delegate* unmanaged<nint, void>>)at[1];
        nint window = getContext();
        if (window == 0) return "no current window";
        var previous = setCallback(window, &OnRefresh);
        if (previous != null)
        {
            setCallback(window, previous);   // someone else listens already: leave it to them
            return "a refresh callback is already set";
        }
        Installed = true;
        return null;
    }

    private static string? InstallOnWindows()
    {
        var problem = Input.WindowsMessageHook.TryInstall();
        if (problem != null) return problem;
        Input.WindowsMessageHook.Exposed += () => _exposed = true;
        Installed = true;
        return null;
    }

    /// <summary>Whether the window asked to be drawn again since the last call.</summary>
    public static bool TakeExposed()
    {
        if (!_exposed) return false;
        _exposed = false;
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnRefresh(nint window) => _exposed = true;
}

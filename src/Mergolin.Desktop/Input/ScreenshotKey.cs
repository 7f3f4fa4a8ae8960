using System.Globalization;

namespace Mergolin.Desktop.Input;

/// <summary>
/// F12 saves a screenshot. raylib takes its own only for a press it sees while finishing a drawn frame, and the
/// host draws no frame on a still screen, so there the key did nothing. On Linux we put a key callback in front
/// of raylib's (as <see cref="MouseButtonHook"/> does for the buttons), on Windows the window procedure
/// (<see cref="WindowsMessageHook"/>) keeps F12 for the host: the host
/// draws the next frame and saves it under the first free screenshotNNN.png of the working folder, so no earlier
/// picture is overwritten. Anything unexpected leaves raylib's own F12 in place.
/// </summary>
internal static unsafe class ScreenshotKey
{
    private const int F12 = 301, Press = 1;
    private static delegate* unmanaged<nint, int, int, int, int, void> _previous;
    private static volatile bool _pressed;

    public static bool Installed { get; private set; }

    /// <summary>Installs the callback after the window exists; returns why not on failure.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (OperatingSystem.IsWindows()) return InstallOnWindows();
        if (!RaylibInternals.TryFind(["glfwGetCurrentContext", "glfwSetKeyCallback", "KeyCallback"], out var at, out var problem)) return problem;
        var getContext = (delegate* unmanaged<nint>)at[0];
        var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)at[1];
        nint window = getContext();
        if (window == 0) return "no current window";
        var previous = setCallback(window, &OnKey);
        if ((nint)previous != at[2])
        {
            setCallback(window, previous);   // not raylib's own callback: put it back
            return "unexpected key callback";
        }
        _previous = previous;
        Installed = true;
        return null;
    }

    private static string? InstallOnWindows()
    {
        var problem = WindowsMessageHook.TryInstall();
        if (problem != null) return problem;
        WindowsMessageHook.ScreenshotPressed += () => _pressed = true;
        Installed = true;
        return null;
    }

    /// <summary>Whether F12 was pressed since the last call.</summary>
    public static bool TakePressed()
    {
        if (!_pressed) return false;
        _pressed = false;
        return true;
    }

    /// <summary>The first screenshotNNN.png (000 to 999) not yet in the folder; null when all are taken.</summary>
    public static string? NextFreeName(string folder)
    {
        for (int i = 0; i < 1000; i++)
        {
            var name = "screenshot" + i.ToString("000", CultureInfo.InvariantCulture) + ".png";
            if (!File.Exists(Path.Combine(folder, name)) && !Directory.Exists(Path.Combine(folder, name))) return name;
        }
        return null;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == F12)
        {
            if (action == Press) _pressed = true;
            return;   // raylib never sees it, so it takes no second picture
        }
        if (_previous != null) _previous(window, key, scancode, action, mods);
    }
}

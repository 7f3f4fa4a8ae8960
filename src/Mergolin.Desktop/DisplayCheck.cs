using System.Runtime.InteropServices;

namespace Mergolin.Desktop;

/// <summary>
/// raylib crashes (it does not return) when its window cannot be made, so on Linux we first open the X
/// display and load OpenGL ourselves and say plainly what is missing. The check's connection stays open
/// until the window has its own: an X server resets when its last client leaves and drops a connection that
/// arrives meanwhile, so closing it just before the window connects could lose the window's connection (a
/// start among several at once did, one in a few dozen). A connection refused during such a reset (another
/// program just closed) is tried again for about a second.
/// </summary>
internal static unsafe class DisplayCheck
{
    private const int Attempts = 20;
    private const int RetryMilliseconds = 50;

    /// <summary>The X display named by DISPLAY, for messages.</summary>
    public static string DisplayName => Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    /// <summary>An open connection to the display (nothing to hold off Linux), or null with what stops a window.</summary>
    public static IDisposable? Open(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return new Held(0, 0, null);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "cannot load the X11 library (install the Debian package libx11-6)";
            return null;
        }
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint display = open(null);
        for (int i = 1; display == 0 && MayBeResetting() && i < Attempts; i++)
        {
            Thread.Sleep(RetryMilliseconds);
            display = open(null);
        }
        if (display == 0)
        {
            NativeLibrary.Free(x11);
            problem = DisplayName.Length == 0
                ? "no display to open a window on (DISPLAY is not set; on a server run under xvfb-run)"
                : $"cannot open the X display '{DisplayName}'";
            return null;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            close(display);
            NativeLibrary.Free(x11);
            problem = "cannot load OpenGL (install the Debian packages libgl1 libglx-mesa0 libgl1-mesa-dri)";
            return null;
        }
        NativeLibrary.Free(gl);
        return new Held(x11, display, close);
    }

    /// <summary>A local display whose socket is there: a refusal may be a reset in progress, worth another try.</summary>
    private static bool MayBeResetting()
    {
        var name = DisplayName;
        if (!name.StartsWith(':')) return false;
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        var number = dot < 0 ? name[1..] : name[1..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) && File.Exists("/tmp/.X11-unix/X" + number);
    }

    private sealed class Held(nint library, nint display, delegate* unmanaged<nint, int> close) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed || display == 0) return;
            _closed = true;
            close(display);
            NativeLibrary.Free(library);
        }
    }
}

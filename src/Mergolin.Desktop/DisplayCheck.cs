using System.Runtime.InteropServices;

namespace Mergolin.Desktop;

/// <summary>
/// raylib crashes (it does not return) when its window cannot be made, so on Linux we first check
/// that the X display can be opened and OpenGL loaded, and say plainly what is missing.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise what stops it.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "cannot load the X11 library (install the Debian package libx11-6)";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint display = open(null);
            if (display == 0)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                return string.IsNullOrEmpty(name)
                    ? "no display to open a window on (DISPLAY is not set; on a server run under xvfb-run)"
                    : $"cannot open the X display '{name}'";
            }
            close(display);
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "cannot load OpenGL (install the Debian packages libgl1 libglx-mesa0 libgl1-mesa-dri)";
        NativeLibrary.Free(gl);
        return null;
    }
}

using System.Runtime.InteropServices;

namespace Mergolin.Desktop;

/// <summary>
/// Whether OpenGL draws on the CPU (Mesa's llvmpipe or softpipe, Windows' basic render driver...). There,
/// multisampling costs a large share of every frame, so it is off by default. The driver names itself once a
/// window is open; since the multisampling choice is made when the window opens, a guess comes first: on Linux
/// a forced software driver, or an X server without direct rendering (Xvfb, VNC, a remote display) and without
/// NVIDIA's own GLX, means software. The window is opened again only when the guess was wrong.
/// </summary>
internal static unsafe class SoftwareRenderer
{
    private const uint GlRenderer = 0x1F01;
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software", "basic render", "gdi generic"];

    /// <summary>Whether a renderer string (GL_RENDERER) names a software rasterizer.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The guess before any window exists.</summary>
    public static bool Guess(Func<string, string?> environment)
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" or "yes") return true;
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(environment("DISPLAY"))) return false;
        return XServerHas("DRI3", "DRI2", "NV-GLX") == false;
    }

    /// <summary>The current context's GL_RENDERER string, or null when it cannot be read.</summary>
    public static string? CurrentName()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetString", out var address)) return null;
            var glGetString = (delegate* unmanaged<uint, byte*>)address;
            var text = glGetString(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }

    /// <summary>Whether the X server offers any of these extensions; null when it cannot be asked.</summary>
    private static bool? XServerHas(params string[] extensions)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            nint display = open(null);
            if (display == 0) return null;
            try
            {
                foreach (var name in extensions)
                {
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    int opcode, firstEvent, firstError;
                    fixed (byte* p = bytes)
                        if (query(display, p, &opcode, &firstEvent, &firstError) != 0) return true;
                }
                return false;
            }
            finally
            {
                close(display);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}

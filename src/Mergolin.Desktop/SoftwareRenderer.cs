using System.Runtime.InteropServices;

namespace Mergolin.Desktop;

/// <summary>
/// Whether OpenGL draws on the CPU (Mesa's llvmpipe or softpipe, Windows' basic render driver...). There,
/// multisampling costs a large share of every frame, so it is off by default. The driver names itself once a
/// window is open; since the multisampling choice is made when the window opens, a guess comes first: on Linux
/// a forced software driver, or an X server without direct rendering (Xvfb, VNC, a remote display) and without
/// NVIDIA's own GLX, means software. The window is opened again only when the guess was wrong.
/// Mesa's llvmpipe starts a rasteriser thread per core and wakes them all for every frame; at this game's
/// window sizes that waking costs more processor time than the drawing it shares out, so before a software
/// window opens the game asks for one thread per <see cref="PixelsPerThread"/> pixels of the X screen (the most
/// the window can grow to), at most <see cref="MaxThreads"/>, unless LP_NUM_THREADS is set.
/// </summary>
internal static unsafe class SoftwareRenderer
{
    /// <summary>One rasteriser thread draws a 1280x1000 frame of the game in about 14 ms (two in 9, fifteen in 4,
    /// but a still screen then costs twice the processor time, the autoplay half as much again).</summary>
    public const int PixelsPerThread = 1_500_000;
    public const int MaxThreads = 4;
    private const string ThreadsVariable = "LP_NUM_THREADS";
    private const uint GlRenderer = 0x1F01;
    private static readonly string[] _softwareNames = ["llvmpipe", "softpipe", "swrast", "software", "basic render", "gdi generic"];

    /// <summary>Whether a renderer string (GL_RENDERER) names a software rasterizer.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var name in _softwareNames)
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

    /// <summary>The rasteriser threads to ask Mesa for before a window opens, for an X screen of this many pixels
    /// (0 when unknown: one thread per core would be the driver's choice, so two): a number on Linux with a
    /// software renderer guessed and none asked for already, else null (the driver's own choice stands).</summary>
    public static string? ThreadsToAsk(bool softwareGuessed, Func<string, string?> environment, long screenPixels)
    {
        if (!softwareGuessed || !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(environment(ThreadsVariable))) return null;
        long threads = screenPixels <= 0 ? 2 : Math.Clamp((screenPixels + PixelsPerThread - 1) / PixelsPerThread, 1, MaxThreads);
        return threads.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Asks Mesa for fewer rasteriser threads (see <see cref="ThreadsToAsk"/>): set in the process's
    /// own environment, where the driver reads it when the window's context is made (.NET's environment
    /// variables are a copy that native code does not see).</summary>
    public static void LimitThreads(bool softwareGuessed)
    {
        if (!softwareGuessed || !OperatingSystem.IsLinux()) return;
        if (ThreadsToAsk(softwareGuessed, Environment.GetEnvironmentVariable, ScreenPixels()) is not { } threads) return;
        if (SetEnv(ThreadsVariable, threads, 0) == 0) Environment.SetEnvironmentVariable(ThreadsVariable, threads);
    }

    /// <summary>The pixels of the X display's default screen; 0 when it cannot be asked.</summary>
    private static long ScreenPixels() => AskX((x11, display) =>
    {
        var screen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var width = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
        var height = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
        int n = screen(display);
        return (long?)width(display, n) * height(display, n);
    }) ?? 0;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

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
    private static bool? XServerHas(params string[] extensions) => AskX((x11, display) =>
    {
        var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        foreach (var name in extensions)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            int opcode, firstEvent, firstError;
            fixed (byte* p = bytes)
                if (query(display, p, &opcode, &firstEvent, &firstError) != 0) return (bool?)true;
        }
        return false;
    });

    /// <summary>Asks the X server (a connection of its own, closed after); null when it cannot be asked.</summary>
    private static T? AskX<T>(Func<nint, nint, T?> ask) where T : struct
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint display = open(null);
            if (display == 0) return null;
            try
            {
                return ask(x11, display);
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

using System.Runtime.InteropServices;

namespace Mergolin.Desktop;

/// <summary>
/// raylib 5.5 goes on into its OpenGL set-up when its windowing layer (GLFW) fails to start, and crashes.
/// On Linux we start GLFW ourselves first, through the library's own (internal) functions: when it starts,
/// raylib's own start finds it running and goes on as usual; when it cannot (the display refused the
/// connection), the host says so and exits instead of crashing. Where the functions cannot be found it is
/// left to raylib.
/// </summary>
internal static unsafe class GlfwStart
{
    private const int Attempts = 3;
    private static string? _lastError;

    /// <summary>False, with GLFW's own reason, when GLFW cannot start; true when it started or cannot be checked.</summary>
    public static bool TryStart(out string error)
    {
        error = "";
        if (!RaylibInternals.TryFind(["glfwInit", "glfwSetErrorCallback"], out var at, out _)) return true;
        var init = (delegate* unmanaged<int>)at[0];
        var setErrorCallback = (delegate* unmanaged<delegate* unmanaged<int, byte*, void>, nint>)at[1];
        setErrorCallback(&OnError);   // raylib puts its own in when it starts
        for (int i = 0; i < Attempts; i++)
        {
            if (init() != 0) return true;
            Thread.Sleep(100);
        }
        error = _lastError ?? "the windowing layer did not start";
        return false;
    }

    [UnmanagedCallersOnly]
    private static void OnError(int code, byte* description) =>
        _lastError = description == null ? $"error {code}" : Marshal.PtrToStringUTF8((nint)description);
}

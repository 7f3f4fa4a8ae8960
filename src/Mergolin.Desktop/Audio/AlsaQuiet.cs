using System.Runtime.InteropServices;

namespace Mergolin.Desktop.Audio;

/// <summary>On a Linux machine without a sound card, ALSA prints a screenful of errors while the audio device
/// is probed. We give ALSA an error handler that drops them; our own log says "running silent" once.</summary>
internal static unsafe class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // ALSA's handler also takes printf-style variable arguments, which a callee that never reads them may ignore.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}

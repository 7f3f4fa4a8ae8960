using System.Runtime.InteropServices;

namespace Mergolin.Desktop;

/// <summary>
/// glibc raises its threshold for giving large blocks straight back to the system each time one is freed,
/// so after decoding pictures (each a few hundred kilobytes to a few megabytes, freed right after upload) the
/// memory stays in the process. A fixed threshold returns those blocks at once.
/// </summary>
internal static unsafe class NativeMemory
{
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt))
            ((delegate* unmanaged<int, int, int>)mallopt)(MmapThreshold, 256 * 1024);
    }
}

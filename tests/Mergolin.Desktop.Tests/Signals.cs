using System.Runtime.InteropServices;

namespace Mergolin.Desktop.Tests;

/// <summary>Asks a process to end as the system asks it at shutdown (SIGTERM).</summary>
internal static partial class Signals
{
    private const int Sigterm = 15;

    public static int Terminate(int pid) => Kill(pid, Sigterm);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

using System.Runtime.InteropServices;

namespace Mergolin.Desktop.Tests;

/// <summary>Asks a process to end as the system asks it at shutdown (SIGTERM).</summary>
internal static partial class Signals
{
    private const int SIGTERM = 15;

    public static int Terminate(int pid) => kill(pid, SIGTERM);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}

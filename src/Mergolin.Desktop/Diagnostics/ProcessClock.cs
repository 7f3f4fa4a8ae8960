using System.Diagnostics;
using System.Globalization;

namespace Mergolin.Desktop.Diagnostics;

/// <summary>
/// How long the process has run, for the first frame's time in smoke and bench runs. The side-by-side bench
/// starts the game and a bare raylib window in turn and sets <see cref="LaunchVariable"/> to its own Stopwatch
/// reading just before each start, so both first frames are timed from the same moment with the same clock
/// (the system's start time of a process is known only to 10 ms).
/// </summary>
internal static class ProcessClock
{
    public const string LaunchVariable = "MERGOLIN_LAUNCH_TIMESTAMP";

    /// <summary>Milliseconds since the launcher started this process, or null when it did not say.</summary>
    public static double? SinceLaunchMs() =>
        long.TryParse(Environment.GetEnvironmentVariable(LaunchVariable), NumberStyles.None, CultureInfo.InvariantCulture, out long launched)
            ? Stopwatch.GetElapsedTime(launched).TotalMilliseconds
            : null;

    /// <summary>Milliseconds since the operating system started this process (runtime start-up included).</summary>
    public static double SinceStartMs()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Mergolin.Desktop.Bench;

/// <summary>
/// The side-by-side bench starts the game and a bare raylib window in turn and sets MERGOLIN_LAUNCH_TIMESTAMP
/// to its own Stopwatch reading just before each start, so both first frames are timed from the same moment
/// with the same clock (the system's start time of a process is known only to 10 ms).
/// </summary>
internal static class LaunchStamp
{
    public const string Variable = "MERGOLIN_LAUNCH_TIMESTAMP";

    /// <summary>Milliseconds since the launcher started this process, or null when it did not say.</summary>
    public static double? SinceLaunchMs() =>
        long.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out long launched)
            ? Stopwatch.GetElapsedTime(launched).TotalMilliseconds
            : null;
}

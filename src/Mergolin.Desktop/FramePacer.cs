using System.Diagnostics;

namespace Mergolin.Desktop;

/// <summary>
/// Keeps the frame loop at the display's rate by sleeping after every frame, drawn or not (raylib's own cap
/// is off: it only waits in frames that draw, and part of its wait is a busy loop). Frames are due on a fixed
/// schedule, so sleeping to whole milliseconds keeps the average rate; after a long frame the schedule
/// starts again from now instead of hurrying. With a rate of 0 it never waits.
/// </summary>
internal sealed class FramePacer
{
    private readonly long _interval;
    private long _due;
    private long _last;

    public FramePacer(int framesPerSecond)
    {
        _interval = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;
        _last = _due = Stopwatch.GetTimestamp();
    }

    /// <summary>Seconds since the previous call (or since the pacer was made).</summary>
    public double NextDelta()
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        return seconds;
    }

    /// <summary>Sleeps until the next frame is due.</summary>
    public void Wait()
    {
        if (_interval == 0) return;
        long now = Stopwatch.GetTimestamp();
        _due += _interval;
        if (_due < now - _interval) _due = now;
        long ahead = _due - now;
        if (ahead <= 0) return;
        Thread.Sleep((int)Math.Ceiling(ahead * 1000.0 / Stopwatch.Frequency));
    }
}

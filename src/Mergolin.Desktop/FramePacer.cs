using System.Diagnostics;

namespace Mergolin.Desktop;

/// <summary>
/// Keeps the frame loop at the display's rate by sleeping after every frame, drawn or not (raylib's own cap
/// is off: it only waits in frames that draw, and part of its wait is a busy loop). Frames are due on a fixed
/// schedule, so sleeping to whole milliseconds keeps the average rate; after a long frame the schedule
/// starts again from now instead of hurrying. While the window is minimised or hidden the loop slows to
/// <see cref="UnseenRate"/> frames a second. With a rate of 0 it never waits.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames a second while nobody can see the window (desktop extension).</summary>
    public const int UnseenRate = 10;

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

    /// <summary>Sleeps until the next frame is due; with <paramref name="unseen"/> (the window minimised or hidden)
    /// frames come at most <see cref="UnseenRate"/> times a second.</summary>
    public void Wait(bool unseen = false)
    {
        int ms = SleepMilliseconds(Stopwatch.GetTimestamp(), unseen);
        if (ms > 0) Thread.Sleep(ms);
    }

    /// <summary>Moves the schedule on by one frame from <paramref name="now"/> (stopwatch ticks) and says how long
    /// to sleep until that frame is due.</summary>
    internal int SleepMilliseconds(long now, bool unseen)
    {
        if (_interval == 0) return 0;
        long interval = unseen ? Math.Max(_interval, Stopwatch.Frequency / UnseenRate) : _interval;
        _due += interval;
        if (_due < now - interval) _due = now;
        long ahead = _due - now;
        return ahead <= 0 ? 0 : (int)Math.Ceiling(ahead * 1000.0 / Stopwatch.Frequency);
    }
}

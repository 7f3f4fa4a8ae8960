namespace Mergolin.Server;

/// <summary>A warning that may come with every request while something outside is down (the database): written at
/// most once a second, with how many like it were left out since the last.</summary>
public sealed class ThrottledLog(ILogger log)
{
    private long _last = long.MinValue / 2;
    private int _skipped;

    public void Warn(string message, string reason)
    {
        long now = Environment.TickCount64, last = Volatile.Read(ref _last);
        if (now - last < 1000 || Interlocked.CompareExchange(ref _last, now, last) != last)
        {
            Interlocked.Increment(ref _skipped);
            return;
        }
        int skipped = Interlocked.Exchange(ref _skipped, 0);
#pragma warning disable CA2254 // the message is one of the callers' constant templates
        if (skipped == 0) log.LogWarning(message, reason);
        else log.LogWarning(message + " ({Skipped} more like it in the last second)", reason, skipped);
#pragma warning restore CA2254
    }
}

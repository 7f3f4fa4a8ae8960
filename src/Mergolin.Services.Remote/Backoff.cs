namespace Mergolin.Services.Remote;

/// <summary>
/// How long to wait before the next try after failed ones: the first wait, doubled with each further failure up
/// to a ceiling, each wait drawn between half and all of that (so clients that failed together do not come back
/// together). A server's Retry-After, when longer, wins.
/// </summary>
public sealed record Backoff(TimeSpan First, TimeSpan Ceiling)
{
    public static readonly Backoff Default = new(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(5));

    /// <summary>The wait after <paramref name="failures"/> failures in a row (1 or more); <paramref name="unit"/> is a
    /// uniform draw from [0, 1).</summary>
    public TimeSpan After(int failures, double unit, TimeSpan? retryAfter = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(failures, 1);
        double full = Math.Min(Ceiling.TotalMilliseconds, First.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 30)));
        var wait = TimeSpan.FromMilliseconds(full * (0.5 + 0.5 * Math.Clamp(unit, 0, 1)));
        return retryAfter is { } after && after > wait ? after : wait;
    }
}

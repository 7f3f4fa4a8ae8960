using Mergolin.Server.Games;

namespace Mergolin.Server.Tests.Games;

public class MemoryTrimTests
{
    private const long Mb = 1 << 20;

    /// <summary>Memory is given back only once the long records are done, after some came, above the threshold, and
    /// not again within 30 s: a collection while replays run would pause them, and one over a large live heap every
    /// few seconds would cost for nothing.</summary>
    [Theory]
    [InlineData(true, true, 300, 128, 60, true)]
    [InlineData(false, true, 300, 128, 60, false)]   // a long record is still held
    [InlineData(true, false, 300, 128, 60, false)]   // none came since the last time
    [InlineData(true, true, 100, 128, 60, false)]    // little is committed
    [InlineData(true, true, 300, 128, 10, false)]    // too soon after the last time
    [InlineData(true, true, 300, 0, 60, false)]      // switched off
    public void Memory_is_given_back_after_long_records_only(bool idle, bool longRecords, long committedMb, long thresholdMb, int secondsSince, bool due) =>
        Assert.Equal(due, MemoryTrim.Due(idle, longRecords, committedMb * Mb, thresholdMb * Mb, TimeSpan.FromSeconds(secondsSince)));
}

namespace Mergolin.FrameBench;

/// <summary>
/// Per-frame times in milliseconds, counted into fixed bins (0.01 ms wide up to 100 ms, 1 ms wide up to 10 s,
/// one bin beyond) made up front: recording allocates nothing and the memory stays the same however long the
/// run, where an array of every sample grows the process by 8 bytes a frame as it is filled in. The report
/// prints two decimals, which the bins hold exactly below 100 ms. At most <c>capacity</c> samples are kept.
/// </summary>
internal sealed class FrameSamples
{
    private const int FineBins = 10_000;         // 0.00 to 99.99 ms by 0.01
    private const int CoarseBins = 9_900;        // 100 to 9,999 ms by 1
    private readonly int[] _bins = new int[FineBins + CoarseBins + 1];
    private readonly long _capacity;

    public FrameSamples(long capacity) => _capacity = Math.Max(1, capacity);

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (Count >= _capacity) return;
        _bins[Bin(milliseconds)]++;
        Count++;
    }

    public double Median => Percentile(50);
    public double P99 => Percentile(99);

    /// <summary>The nearest-rank percentile (0 when empty): the smallest sample with at least p% of them at or
    /// below it, as the lower edge of its bin.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p / 100 * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return LowerEdge(i);
        }
        return LowerEdge(_bins.Length - 1);
    }

    private static int Bin(double ms)
    {
        if (!(ms > 0)) return 0;
        if (ms < 100) return Math.Min(FineBins - 1, (int)Math.Floor(ms * 100 + 1e-6));
        return FineBins + Math.Min(CoarseBins, (int)Math.Floor(ms - 100 + 1e-6));
    }

    private static double LowerEdge(int bin) => bin < FineBins ? bin / 100.0 : 100 + (bin - FineBins);
}

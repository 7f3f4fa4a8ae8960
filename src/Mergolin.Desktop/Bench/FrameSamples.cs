namespace Mergolin.Desktop.Bench;

/// <summary>Per-frame times in milliseconds, kept in an array made up front so recording allocates nothing.</summary>
internal sealed class FrameSamples
{
    private readonly double[] _values;

    public FrameSamples(int capacity) => _values = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (Count < _values.Length) _values[Count++] = milliseconds;
    }

    public double Median => Percentile(50);
    public double P99 => Percentile(99);

    /// <summary>The nearest-rank percentile (0 when empty): the smallest sample with at least p% of them at or below it.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var sorted = _values.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100 * Count);
        return sorted[Math.Clamp(rank, 1, Count) - 1];
    }
}

/*
 * Sorts the samples once and reads median, 99th percentile and maximum off the sorted array.
 */
namespace Mergolin.SideBySide;

/// <summary>Median and 99th percentile of a set of samples.</summary>
internal readonly record struct Spread(double Median, double P99, double Max, int Count)
{
    public static Spread Of(IReadOnlyCollection<double> samples)
    {
        if (samples.Count == 0) return default;
        var sorted = samples.Order().ToArray();
        return new Spread(At(sorted, 0.5), At(sorted, 0.99), sorted[^1], sorted.Length);
    }

    private static double At(double[] sorted, double q)
    {
        // With 5 samples, q = 0.99 gives rank 3.96: 96 % of the way from sorted[3] to sorted[4].
        double rank = q * (sorted.Length - 1);
        int low = (int)Math.Floor(rank), high = (int)Math.Ceiling(rank);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }
}

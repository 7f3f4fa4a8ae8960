using System.Numerics;

namespace Mergolin.Server.Data;

/// <summary>
/// Score buckets for fast ranks: scores below 512 have a bucket each; above, every doubling of the score is
/// cut into 256 equal buckets (a bucket is about 0.4 % of its score wide). Buckets rise with the score, so
/// every score in a higher bucket is higher. The database's <c>bucket_floor</c> is the inverse of the lower
/// edge and must agree with this.
/// </summary>
public static class RankBuckets
{
    public static int Of(int score)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        if (score < 512) return score;
        int shift = 31 - BitOperations.LeadingZeroCount((uint)score) - 8;   // bit length minus 9
        return ((shift + 1) << 8) | ((score >> shift) & 255);
    }

    /// <summary>The lowest score in the bucket (the same formula as the database's <c>bucket_floor</c>).</summary>
    public static long Floor(int bucket) => bucket < 512 ? bucket : (long)(256 | (bucket & 255)) << ((bucket >> 8) - 1);
}

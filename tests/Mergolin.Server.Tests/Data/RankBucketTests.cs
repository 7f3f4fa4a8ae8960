/*
 * Checks RankBuckets, where Of turns a score into a bucket number and Floor gives the lowest score
 * of a bucket. The first test checks the two against each other over many scores, the second
 * checks Floor against the database's own bucket_floor function, since both sides must draw the
 * same borders.
 */
using Mergolin.Server.Data;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Data;

public sealed class RankBucketTests
{
    private static IEnumerable<int> Scores()
    {
        // All small scores, then two to either side of each power of two from 512 to 2^30, then
        // random ones. int.MaxValue is added by hand because random.Next never returns its upper
        // bound.
        for (int s = 0; s < 5000; s++) yield return s;
        for (int bit = 9; bit < 31; bit++)
            foreach (var d in new[] { -2, -1, 0, 1, 2 }) yield return (1 << bit) + d;
        var random = new Random(7);
        for (int i = 0; i < 20000; i++) yield return random.Next(int.MaxValue);
        yield return int.MaxValue;
    }

    [Fact]
    public void Every_score_lies_between_its_buckets_floor_and_the_next_ones_and_buckets_rise_with_the_score()
    {
        int last = -1, lastScore = -1;
        // In sorted order, comparing neighbours is enough to show that buckets never fall.
        foreach (var s in Scores().Order())
        {
            int b = RankBuckets.Of(s);
            Assert.InRange(s, RankBuckets.Floor(b), RankBuckets.Floor(b + 1) - 1);
            if (s > lastScore) Assert.True(b >= last, $"bucket of {s} is below the bucket of {lastScore}");
            (last, lastScore) = (b, s);
        }
        Assert.Equal(511, RankBuckets.Of(511));
        Assert.Equal(512, RankBuckets.Of(512));
        Assert.Equal(RankBuckets.Of(512), RankBuckets.Of(513));   // wider buckets from 512 on
    }

    [Fact]
    public async Task The_databases_bucket_floor_agrees_with_the_servers_for_every_bucket()
    {
        await using var db = await Databases.MigratedAsync();
        // One past the bucket of int.MaxValue, because a bucket's upper end is read from the floor
        // of the next.
        int top = RankBuckets.Of(int.MaxValue) + 1;
        await using var cmd = db.CreateCommand("SELECT b, bucket_floor(b) FROM generate_series(0, @top) AS b");
        cmd.Parameters.AddWithValue("top", top);
        await using var reader = await cmd.ExecuteReaderAsync();
        int rows = 0;
        while (await reader.ReadAsync())
        {
            Assert.Equal(RankBuckets.Floor(reader.GetInt32(0)), reader.GetInt64(1));
            rows++;
        }
        // generate_series includes both ends, so 0 to top gives top + 1 rows; this also catches a
        // query that returned none.
        Assert.Equal(top + 1, rows);
    }
}

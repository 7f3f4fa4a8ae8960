/*
 * Times leaderboard pages from two sides and prints percentiles in milliseconds. One row from the
 * middle of the board is read first and becomes the cursor for a page request. Three API pages are
 * then fetched through the given client, and two SQL variants run directly on the database. Both
 * loops drop their opening rounds as warm-up and sort the remaining times before
 * LoadPhase.Percentile reads them. The board must be seeded before the call, because the cursor
 * comes from a stored row.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Mergolin.LoadBench;

/// <summary>What a page of the Classic board costs at the top and deep down: through the API (an offset at the top and
/// at the deepest allowed, a page after a line half-way down), and the database time of the offset query as it was
/// before (names joined before the offset) against the one now, at the deepest offset.</summary>
public static class DeepPages
{
    public static async Task MeasureAsync(HttpClient client, string database, int scores)
    {
        await using var db = NpgsqlDataSource.Create(database);
        string cursor;
        await using (var cmd = db.CreateCommand("SELECT score, game_id FROM leaderboard_best WHERE mode = 1 ORDER BY score DESC, game_id OFFSET $1 LIMIT 1"))
        {
            // The unnamed parameter binds to $1. With 1,000,000 scores it skips 500,000 rows, so
            // the row read is number 500,001, the rank printed in the label below.
            cmd.Parameters.Add(new NpgsqlParameter { Value = scores / 2 });
            await using var reader = await cmd.ExecuteReaderAsync();
            await reader.ReadAsync();
            // The cursor joins the two columns of the ORDER BY, so game_id settles where the page
            // starts among equal scores.
            cursor = string.Create(CultureInfo.InvariantCulture, $"{reader.GetInt32(0)}.{reader.GetInt64(1)}");
        }
        foreach (var (what, path) in new[] { ("offset 0", "/v1/leaderboards/classic?limit=10"), ("offset 10,000", "/v1/leaderboards/classic?limit=10&offset=10000"),
                     ($"after a line at rank {scores / 2 + 1:N0}", "/v1/leaderboards/classic?limit=10&after=" + cursor) })
        {
            var times = new List<double>();
            for (int i = 0; i < 220; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var answer = await client.GetAsync(path);
                answer.EnsureSuccessStatusCode();
                await answer.Content.ReadAsByteArrayAsync();
                // The first 20 of 220 requests are dropped, leaving 200 times. The clock is read
                // after the body has arrived, so transfer is included.
                if (i >= 20) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"   page {what}: ms p50 {LoadPhase.Percentile(times, 0.5):F2}  p99 {LoadPhase.Percentile(times, 0.99):F2}");
        }
        foreach (var (what, sql) in new[]
                 {
                     ("before (join, then offset)", "SELECT b.player_id, p.name, b.score, b.reached_at FROM leaderboard_best b JOIN players p ON p.id = b.player_id WHERE b.mode = 1 ORDER BY b.score DESC, b.game_id OFFSET 10000 LIMIT 10"),
                     ("now (offset, then join)", "SELECT b.player_id, p.name, b.score, b.reached_at, b.game_id FROM (SELECT player_id, score, reached_at, game_id FROM leaderboard_best WHERE mode = 1 ORDER BY score DESC, game_id OFFSET 10000 LIMIT 10) b JOIN players p ON p.id = b.player_id ORDER BY b.score DESC, b.game_id"),
                 })
        {
            var times = new List<double>();
            for (int i = 0; i < 25; i++)
            {
                // ANALYZE really executes the query, and the time it reports is measured inside
                // PostgreSQL, without the round trip.
                await using var cmd = db.CreateCommand("EXPLAIN (ANALYZE, FORMAT JSON) " + sql);
                var plan = (string)(await cmd.ExecuteScalarAsync())!;
                int at = plan.IndexOf("\"Execution Time\":", StringComparison.Ordinal) + "\"Execution Time\":".Length;
                // The number runs from after the key to the next comma, newline or brace: "
                // 12.345\n" gives 12.345. Five of the 25 rounds are warm-up.
                if (i >= 5) times.Add(double.Parse(plan[at..].TrimStart().Split([',', '\n', '}'])[0], CultureInfo.InvariantCulture));
            }
            times.Sort();
            Console.WriteLine($"   offset 10,000 in the database, {what}: ms p50 {LoadPhase.Percentile(times, 0.5):F2}");
        }
    }
}

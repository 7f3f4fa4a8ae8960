/*
 * Draws every score in memory first, then streams three COPY imports over one connection: players,
 * their games, and their best scores. Row i uses the same id, score and time in all three, so each
 * best score points at the game that earned it. Only then do the closing SQL statements run, since
 * they read the copied rows: they count buckets and move the id sequences. ConsistentAsync is a
 * separate check that recounts the buckets and compares them with the stored counts, through a
 * connection of its own.
 */
using System.Security.Cryptography;
using System.Text;
using Mergolin.Server.Data;
using Npgsql;
using NpgsqlTypes;

namespace Mergolin.LoadBench;

/// <summary>Fills the Classic leaderboard with seeded players, each with one stored game and its best score
/// (log-normal around 2,500, as a board full of casual players would be), through binary COPY, and counts the
/// rank buckets from them. The seeded games carry no record: they stand only for scores.</summary>
public static class Seeding
{
    public static async Task SeedClassicAsync(string connectionString, int count)
    {
        // Finishing the copy of ten million rows (their indexes) takes longer than a command's usual 30 s.
        await using var db = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { CommandTimeout = 0 }.ConnectionString);
        await using var conn = await db.OpenConnectionAsync();
        // The fixed seed makes the scores repeatable: a larger count begins with the same scores
        // as a smaller one.
        var random = new Random(1);
        var scores = new int[count];
        for (int i = 0; i < count; i++)
        {
            // Box-Muller: two uniform draws give one standard normal value. NextDouble can return
            // 0 but not 1, so 1 minus it is never 0 and the logarithm stays finite.
            double z = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            // Halving, rounding and doubling keeps each score even, within 4 to 1,000,000. With z
            // = 0 the score is 2500; with z = 1 it is 2500 * e^0.9, about 6149.0, whose half
            // rounds to 3075, giving 6150.
            scores[i] = 2 * (int)Math.Round(Math.Clamp(Math.Exp(Math.Log(2500) + 0.9 * z), 4, 1_000_000) / 2);
        }
        var since = DateTime.UtcNow.AddDays(-365);
        var noRecord = Array.Empty<byte>();

        await using (var players = await conn.BeginBinaryImportAsync("COPY players (id, name, name_key, token_hash) FROM STDIN (FORMAT BINARY)"))
        {
            var hash = new byte[32];
            for (int i = 1; i <= count; i++)
            {
                // Values must follow the column order of the COPY statement. The binary format
                // converts nothing, so each value's type has to match its column's, hence the
                // casts to long and short.
                await players.StartRowAsync();
                await players.WriteAsync((long)i, NpgsqlDbType.Bigint);
                await players.WriteAsync("Seeded " + i, NpgsqlDbType.Text);
                await players.WriteAsync("seeded " + i, NpgsqlDbType.Text);
                await players.WriteAsync(hash, NpgsqlDbType.Bytea);
            }
            // Without this call, disposing the importer cancels the COPY and none of its rows are
            // kept.
            await players.CompleteAsync();
        }
        await using (var games = await conn.BeginBinaryImportAsync(
            "COPY games (id, player_id, mode, game_key, score, highest_level, moves, record, submitted_at, random_source, seed) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 1; i <= count; i++)
            {
                await games.StartRowAsync();
                await games.WriteAsync((long)i, NpgsqlDbType.Bigint);
                await games.WriteAsync((long)i, NpgsqlDbType.Bigint);
                await games.WriteAsync((short)1, NpgsqlDbType.Smallint);
                // Hashing the numbered text gives each game its own 32-byte key, the same on each
                // run.
                await games.WriteAsync(SHA256.HashData(Encoding.ASCII.GetBytes("seeded " + i)), NpgsqlDbType.Bytea);
                await games.WriteAsync(scores[i - 1], NpgsqlDbType.Integer);
                // A plausible highest level that grows with the score's logarithm: 2500 gives 625
                // + 8 = 633, whose log2 is about 9.3, so 9. A score of 1,000,000 would give 17 and
                // is held at 14.
                await games.WriteAsync((short)Math.Min(14, Math.Max(2, (int)Math.Log2(scores[i - 1] / 4 + 8))), NpgsqlDbType.Smallint);
                // Integer division: a score of 2500 is stored with 156 moves.
                await games.WriteAsync(scores[i - 1] / 16, NpgsqlDbType.Integer);
                await games.WriteAsync(noRecord, NpgsqlDbType.Bytea);
                // Games lie 31.5 s apart, so a million of them span about 365 days. The best
                // scores below repeat this expression to carry the same time as their game.
                await games.WriteAsync(since.AddSeconds(i * 31.5), NpgsqlDbType.TimestampTz);
                // A random source of their own: no submitted game's seed collides with theirs.
                await games.WriteAsync("seeded", NpgsqlDbType.Text);
                await games.WriteAsync((long)i, NpgsqlDbType.Bigint);
            }
            await games.CompleteAsync();
        }
        await using (var best = await conn.BeginBinaryImportAsync(
            "COPY leaderboard_best (mode, player_id, score, game_id, bucket, reached_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 1; i <= count; i++)
            {
                await best.StartRowAsync();
                await best.WriteAsync((short)1, NpgsqlDbType.Smallint);
                await best.WriteAsync((long)i, NpgsqlDbType.Bigint);
                await best.WriteAsync(scores[i - 1], NpgsqlDbType.Integer);
                await best.WriteAsync((long)i, NpgsqlDbType.Bigint);
                // The bucket is stored with the row; the counts below group by this column and do
                // not work it out again.
                await best.WriteAsync(RankBuckets.Of(scores[i - 1]), NpgsqlDbType.Integer);
                await best.WriteAsync(since.AddSeconds(i * 31.5), NpgsqlDbType.TimestampTz);
            }
            await best.CompleteAsync();
        }
        // Explicit ids do not advance the sequences, so setval moves them to the highest id and
        // the next insert gets a fresh one. VACUUM cannot run inside a transaction, so each
        // statement is a command of its own.
        foreach (var sql in new[]
                 {
                     "INSERT INTO rank_buckets (mode, bucket, players) SELECT mode, bucket, count(*) FROM leaderboard_best GROUP BY mode, bucket",
                     "SELECT setval(pg_get_serial_sequence('players', 'id'), (SELECT max(id) FROM players))",
                     "SELECT setval(pg_get_serial_sequence('games', 'id'), (SELECT max(id) FROM games))",
                     "VACUUM ANALYZE",
                 })
        {
            await using var cmd = new NpgsqlCommand(sql, conn) { CommandTimeout = 600 };
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>True when every bucket count equals the number of best scores in that bucket.</summary>
    public static async Task<bool> ConsistentAsync(string connectionString)
    {
        await using var db = NpgsqlDataSource.Create(connectionString);
        // The full join keeps buckets found on one side only, with the missing count read as 0:
        // three best scores without a count row are a mismatch, a count row of 0 without scores is
        // not.
        await using var cmd = db.CreateCommand("""
            SELECT count(*) FROM (SELECT mode, bucket, count(*) AS n FROM leaderboard_best GROUP BY mode, bucket) real
            FULL JOIN rank_buckets r USING (mode, bucket) WHERE coalesce(real.n, 0) <> coalesce(r.players, 0)
            """);
        return (long)(await cmd.ExecuteScalarAsync())! == 0;
    }
}

using Mergolin.Server.Games;
using Npgsql;
using NpgsqlTypes;

namespace Mergolin.Server.Data;

/// <summary>How storing a verified game went.</summary>
public enum StoreOutcome
{
    /// <summary>A new game: stored, the best score and achievements updated.</summary>
    Stored,
    /// <summary>The player had already submitted this very game; nothing changed.</summary>
    AlreadyStored,
    /// <summary>Another player had already submitted this very game; nothing changed.</summary>
    OwnedByAnother,
    /// <summary>Another game was already stored on this seed (of this mode and random source); nothing changed.</summary>
    SeedTaken,
}

/// <summary>The stored game (the earlier one when it was a repeat) and what it changed.</summary>
public sealed record StoredGame(
    StoreOutcome Outcome,
    long GameId,
    Mode Mode,
    int Score,
    int HighestLevel,
    int Moves,
    bool NewBest,
    IReadOnlyList<Achievement> Unlocked,
    bool Ranked = true,
    DateOnly? DailyDay = null);

/// <summary>
/// Verified games and everything derived from them, written in one transaction: the game, the player's best
/// score of the mode with the rank buckets, and the achievements. Rows are locked in one order everywhere (the
/// player's best, then buckets from low to high, then the player's achievements), so two submissions never
/// wait on each other in a circle. A game on a day's seed (see <see cref="DailyStore"/>) is a daily game: it holds no
/// seed, is on no mode board, and enters its day's board instead (the entry, then its bucket, before the achievements).
/// </summary>
public sealed class GameStore(NpgsqlDataSource db, DailyStore? daily = null)
{
    /// <summary>The game already stored on this record's seed, judged against the record: the same game of the same
    /// player, the same game of another, or another game; null when the seed is free (a day's seed is never taken: only
    /// the same game is found there). Asked before any replay, so a game sent again costs one lookup.</summary>
    public async Task<StoredGame?> FindBySeedAsync(long playerId, Mode mode, string randomSource, ulong seed, byte[] key, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        return await BySeed(conn, playerId, mode, randomSource, seed, key, ct);
    }


    /// <summary>Stores a verified game, with its undo count and flag. A game that may rank is ranked when it was played
    /// on a seed the server dealt to this player, unspent and not expired (the seed is then spent), or on any seed when
    /// <paramref name="undealtRanked"/>; else it is kept in the player's history and earns its achievements, but does
    /// not count for a best score (nor spend a dealt seed, when it may not rank).</summary>
    public async Task<StoredGame> StoreAsync(long playerId, VerifiedGame game, CancellationToken ct, bool undealtRanked = true)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StoreOnce(conn, playerId, game, undealtRanked, ct);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 3)
            {
                // Should not happen given the lock order; retried rather than lost if it does.
            }
        }
    }

    private async Task<StoredGame> StoreOnce(NpgsqlConnection conn, long playerId, VerifiedGame game, bool undealtRanked, CancellationToken ct)
    {
        await using var tx = await conn.BeginTransactionAsync(ct);
        long gameId;
        DateTime at;
        bool ranked;
        DateOnly? dailyDay;
        // The player's dealt seed is spent in the same statement; a game that conflicts rolls that back. A game on a day's
        // seed spends none and is not ranked on the mode's board.
        await using (var insert = new NpgsqlCommand("""
            WITH daily AS (SELECT day FROM daily_seeds WHERE mode = @mode AND seed = @seed),
            dealt AS (
                UPDATE dealt_seeds SET spent_at = now()
                WHERE @rankable AND seed = @seed AND player_id = @player AND spent_at IS NULL AND expires_at > now() AND NOT EXISTS (SELECT 1 FROM daily)
                RETURNING seed
            )
            INSERT INTO games(player_id, mode, game_key, score, highest_level, moves, record, random_source, seed, undos, flag, ranked, daily_day)
            SELECT @player, @mode, @key, @score, @level, @moves, @record, @random, @seed, @undos, @flag,
                @rankable AND NOT EXISTS (SELECT 1 FROM daily) AND (@undealt OR EXISTS (SELECT 1 FROM dealt)), (SELECT day FROM daily)
            ON CONFLICT DO NOTHING
            RETURNING id, submitted_at, ranked, daily_day
            """, conn, tx))
        {
            insert.Parameters.AddWithValue("player", playerId);
            insert.Parameters.AddWithValue("mode", (short)game.Mode);
            insert.Parameters.AddWithValue("key", game.GameKey);
            insert.Parameters.AddWithValue("score", game.Score);
            insert.Parameters.AddWithValue("level", (short)game.HighestLevel);
            insert.Parameters.AddWithValue("moves", game.Moves);
            insert.Parameters.AddWithValue("record", game.Record);
            insert.Parameters.AddWithValue("random", game.RandomSource);
            insert.Parameters.AddWithValue("seed", SeedColumn(game.Seed));
            insert.Parameters.AddWithValue("undealt", undealtRanked);
            insert.Parameters.AddWithValue("rankable", game.Rankable);
            insert.Parameters.AddWithValue("undos", game.Undos);
            insert.Parameters.Add(new NpgsqlParameter("flag", NpgsqlDbType.Text) { Value = (object?)game.Flag ?? DBNull.Value });
            await using var reader = await insert.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct))
            {
                await reader.DisposeAsync();
                await tx.RollbackAsync(ct);
                return await BySeed(conn, playerId, game.Mode, game.RandomSource, game.Seed, game.GameKey, ct)
                    ?? throw new InvalidOperationException("a game that conflicted on its key is not there");
            }
            gameId = reader.GetInt64(0);
            at = reader.GetDateTime(1);
            ranked = reader.GetBoolean(2);
            dailyDay = reader.IsDBNull(3) ? null : reader.GetFieldValue<DateOnly>(3);
        }

        bool newBest = ranked && await RaiseBest(conn, tx, playerId, game.Mode, game.Score, gameId, at, ct);
        if (dailyDay is { } day)
            await (daily ?? throw new InvalidOperationException("a daily game needs the daily store")).EnterAsync(conn, tx, playerId, game, gameId, day, ct);
        var unlocked = await Earn(conn, tx, playerId, gameId, at, game.Earned, ct);
        await tx.CommitAsync(ct);
        return new StoredGame(StoreOutcome.Stored, gameId, game.Mode, game.Score, game.HighestLevel, game.Moves, newBest, unlocked, ranked, dailyDay);
    }

    private static async Task<StoredGame?> BySeed(NpgsqlConnection conn, long playerId, Mode mode, string randomSource, ulong seed, byte[] key, CancellationToken ct)
    {
        // The same game wherever it is, else the game that holds the seed (there is none on a day's seed).
        await using var cmd = new NpgsqlCommand("""
            SELECT id, player_id, mode, score, highest_level, moves, true, ranked, daily_day FROM games
            WHERE game_key = @key AND NOT seed_reused
            UNION ALL
            SELECT id, player_id, mode, score, highest_level, moves, false, ranked, daily_day FROM games
            WHERE mode = @mode AND random_source = @random AND seed = @seed AND NOT seed_reused AND daily_day IS NULL AND game_key <> @key
              AND NOT EXISTS (SELECT 1 FROM daily_seeds WHERE mode = @mode AND seed = @seed)
            LIMIT 1
            """, conn);
        cmd.Parameters.AddWithValue("mode", (short)mode);
        cmd.Parameters.AddWithValue("random", randomSource);
        cmd.Parameters.AddWithValue("seed", SeedColumn(seed));
        cmd.Parameters.AddWithValue("key", key);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        var outcome = !reader.GetBoolean(6) ? StoreOutcome.SeedTaken
            : reader.GetInt64(1) == playerId ? StoreOutcome.AlreadyStored
            : StoreOutcome.OwnedByAnother;
        return new StoredGame(outcome, reader.GetInt64(0), (Mode)reader.GetInt16(2), reader.GetInt32(3), reader.GetInt16(4), reader.GetInt32(5), false, [], reader.GetBoolean(7),
            reader.IsDBNull(8) ? null : reader.GetFieldValue<DateOnly>(8));
    }

    /// <summary>A seed is a 64-bit unsigned number, kept in a bigint with the same bits.</summary>
    public static long SeedColumn(ulong seed) => unchecked((long)seed);

    /// <summary>Makes the score the player's best of the mode when it is higher than the best so far (an equal
    /// score keeps the earlier game, which reached it first), keeping the bucket counts in step.</summary>
    private static async Task<bool> RaiseBest(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, Mode mode, int score, long gameId, DateTime at, CancellationToken ct)
    {
        int bucket = RankBuckets.Of(score);
        while (true)
        {
            int? oldScore = null, oldBucket = null;
            await using (var select = new NpgsqlCommand(
                "SELECT score, bucket FROM leaderboard_best WHERE mode = @mode AND player_id = @player FOR UPDATE", conn, tx))
            {
                select.Parameters.AddWithValue("mode", (short)mode);
                select.Parameters.AddWithValue("player", playerId);
                await using var reader = await select.ExecuteReaderAsync(ct);
                if (await reader.ReadAsync(ct))
                {
                    oldScore = reader.GetInt32(0);
                    oldBucket = reader.GetInt32(1);
                }
            }
            if (oldScore >= score) return false;

            if (oldScore == null)
            {
                // A first score of the mode. The same player's other submission may insert it at the same time;
                // then nothing is written here and the step is taken again against the row that one made.
                await using var first = new NpgsqlCommand("""
                    WITH best AS (
                        INSERT INTO leaderboard_best(mode, player_id, score, game_id, bucket, reached_at)
                        VALUES (@mode, @player, @score, @game, @bucket, @at)
                        ON CONFLICT (mode, player_id) DO NOTHING
                        RETURNING bucket
                    )
                    INSERT INTO rank_buckets(mode, bucket, players) SELECT @mode, bucket, 1 FROM best
                    ON CONFLICT (mode, bucket) DO UPDATE SET players = rank_buckets.players + 1
                    """, conn, tx);
                Add(first.Parameters, ("mode", (short)mode), ("player", playerId), ("score", score), ("game", gameId), ("bucket", bucket), ("at", at));
                if (await first.ExecuteNonQueryAsync(ct) == 1) return true;
                continue;
            }

            await using var batch = new NpgsqlBatch(conn, tx);
            var raise = new NpgsqlBatchCommand("""
                UPDATE leaderboard_best SET score = @score, game_id = @game, bucket = @bucket, reached_at = @at
                WHERE mode = @mode AND player_id = @player
                """);
            Add(raise.Parameters, ("mode", (short)mode), ("player", playerId), ("score", score), ("game", gameId), ("bucket", bucket), ("at", at));
            batch.BatchCommands.Add(raise);
            if (oldBucket != bucket)
            {
                // The old bucket is the lower one: buckets are always locked from low to high.
                var leave = new NpgsqlBatchCommand("UPDATE rank_buckets SET players = players - 1 WHERE mode = @mode AND bucket = @bucket");
                Add(leave.Parameters, ("mode", (short)mode), ("bucket", oldBucket!.Value));
                var enter = new NpgsqlBatchCommand("""
                    INSERT INTO rank_buckets(mode, bucket, players) VALUES (@mode, @bucket, 1)
                    ON CONFLICT (mode, bucket) DO UPDATE SET players = rank_buckets.players + 1
                    """);
                Add(enter.Parameters, ("mode", (short)mode), ("bucket", bucket));
                batch.BatchCommands.Add(leave);
                batch.BatchCommands.Add(enter);
            }
            await batch.ExecuteNonQueryAsync(ct);
            return true;
        }
    }

    /// <summary>Adds the game's achievements to the player's (a count stops at the largest integer rather than
    /// overflowing); returns those unlocked for the first time.</summary>
    private static async Task<IReadOnlyList<Achievement>> Earn(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, long gameId, DateTime at,
        IReadOnlyList<(Achievement achievement, int times)> earned, CancellationToken ct)
    {
        if (earned.Count == 0) return [];
        var ids = new short[earned.Count];
        var times = new int[earned.Count];
        for (int i = 0; i < earned.Count; i++) (ids[i], times[i]) = ((short)earned[i].achievement, earned[i].times);
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO achievements(player_id, achievement, first_game_id, unlocked_at, times)
            SELECT @player, a, @game, @at, t FROM unnest(@ids, @times) AS e(a, t)
            ON CONFLICT (player_id, achievement) DO UPDATE SET times = LEAST(achievements.times::bigint + excluded.times, 2147483647)::integer
            RETURNING achievement, xmax = 0 AS first
            """, conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        cmd.Parameters.AddWithValue("game", gameId);
        cmd.Parameters.AddWithValue("at", at);
        cmd.Parameters.Add(new NpgsqlParameter("ids", NpgsqlDbType.Array | NpgsqlDbType.Smallint) { Value = ids });
        cmd.Parameters.Add(new NpgsqlParameter("times", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = times });
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var unlocked = new List<Achievement>();
        while (await reader.ReadAsync(ct))
            if (reader.GetBoolean(1)) unlocked.Add((Achievement)reader.GetInt16(0));
        unlocked.Sort();
        return unlocked;
    }

    private static void Add(NpgsqlParameterCollection to, params (string name, object value)[] parameters)
    {
        foreach (var (name, value) in parameters) to.AddWithValue(name, value);
    }
}

using Mergolin.Server.Games;
using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>A place in a board's order: a score and the game that reached it (an earlier game is ahead on a tie).</summary>
public readonly record struct BoardPosition(int Score, long GameId)
{
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Score}.{GameId}");

    public static bool TryParse(string? text, out BoardPosition position)
    {
        position = default;
        var parts = (text ?? "").Split('.');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int score)
            || !long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long game))
            return false;
        position = new BoardPosition(score, game);
        return true;
    }
}

/// <summary>One line of a leaderboard: the player's best score, and how many turns the game that made it took back.</summary>
public sealed record LeaderboardRow(long Rank, long PlayerId, string Name, int Score, DateTime ReachedAt, int Undos);

/// <summary>A player's place on a mode's board: rank and best (with its game's undos; all absent without a score),
/// the number of players on it, and the lines just above and below.</summary>
public sealed record Standing(long? Rank, int? Best, DateTime? ReachedAt, long Players, IReadOnlyList<LeaderboardRow> Around, int? Undos = null);

/// <summary>
/// Reads of the leaderboards, in the board's order: score descending, then the game that reached the score
/// first. Ranks are positions in that order (no two players share one). A rank is the number of players in
/// higher score buckets (a sum over <c>rank_buckets</c>) plus those ahead inside the player's own bucket (a
/// short range of the <c>leaderboard_order</c> index), so it costs about the same at rank 1 and rank 1,000,000.
/// The pages of a board are read on the replica when there is one (a moment behind the primary); a player's own
/// standing is read on the primary, so that a game just submitted is in it.
/// </summary>
public sealed class LeaderboardStore(NpgsqlDataSource db, ReadReplica? replica = null)
{
    private readonly NpgsqlDataSource _pages = replica?.Source ?? db;

    private const string Players = "SELECT coalesce(sum(players), 0)::bigint FROM rank_buckets WHERE mode = @mode";

    /// <summary>A page of the board from the <paramref name="offset"/>th line.</summary>
    public async Task<(long players, IReadOnlyList<LeaderboardRow> rows)> TopAsync(Mode mode, int offset, int limit, CancellationToken ct)
    {
        var (players, rows, _) = await TopAsync(mode, offset, limit, null, ct);
        return (players, rows);
    }

    /// <summary>A page of the board: from the <paramref name="offset"/>th line, or, with <paramref name="after"/>,
    /// from just after that line (the board's order: a score and the game that reached it). Either way the names are
    /// read for the page's lines only: the lines skipped by an offset are counted in the index alone, and a page after a
    /// line is a short index range that costs the same at any depth; its first rank comes from the bucket counts.
    /// Returns the number of players, the lines, and where the next page starts (null after the last line).</summary>
    public async Task<(long players, IReadOnlyList<LeaderboardRow> rows, BoardPosition? next)> TopAsync(Mode mode, int offset, int limit, BoardPosition? after, CancellationToken ct)
    {
        await using var batch = _pages.CreateBatch();
        batch.BatchCommands.Add(Command(Players, mode));
        if (after is { } from)
        {
            int bucket = RankBuckets.Of(from.Score);
            batch.BatchCommands.Add(Command("""
                SELECT coalesce((SELECT sum(players) FROM rank_buckets WHERE mode = @mode AND bucket > @bucket), 0)::bigint
                     + (SELECT count(*) FROM leaderboard_best o
                        WHERE o.mode = @mode AND o.score >= @score AND o.score < bucket_floor(@bucket + 1)
                          AND (o.score > @score OR o.game_id <= @game))
                """, mode, ("bucket", bucket), ("score", from.Score), ("game", from.GameId)));
            batch.BatchCommands.Add(Command("""
                SELECT b.player_id, p.name, b.score, b.reached_at, g.undos, b.game_id
                FROM (SELECT player_id, score, reached_at, game_id FROM leaderboard_best
                      WHERE mode = @mode AND score <= @score AND (score < @score OR game_id > @game)
                      ORDER BY score DESC, game_id LIMIT @limit) b
                JOIN players p ON p.id = b.player_id
                JOIN games g ON g.id = b.game_id
                ORDER BY b.score DESC, b.game_id
                """, mode, ("score", from.Score), ("game", from.GameId), ("limit", limit)));
        }
        else
        {
            batch.BatchCommands.Add(Command("SELECT @offset::bigint", mode, ("offset", (long)offset)));
            batch.BatchCommands.Add(Command("""
                SELECT b.player_id, p.name, b.score, b.reached_at, g.undos, b.game_id
                FROM (SELECT player_id, score, reached_at, game_id FROM leaderboard_best
                      WHERE mode = @mode ORDER BY score DESC, game_id OFFSET @offset LIMIT @limit) b
                JOIN players p ON p.id = b.player_id
                JOIN games g ON g.id = b.game_id
                ORDER BY b.score DESC, b.game_id
                """, mode, ("offset", offset), ("limit", limit)));
        }
        await using var reader = await batch.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        long players = reader.GetInt64(0);
        await reader.NextResultAsync(ct);
        await reader.ReadAsync(ct);
        long before = reader.GetInt64(0);
        await reader.NextResultAsync(ct);
        var rows = new List<LeaderboardRow>(limit);
        BoardPosition? next = null;
        while (await reader.ReadAsync(ct))
        {
            rows.Add(Row(reader, before + rows.Count + 1));
            next = new BoardPosition(reader.GetInt32(2), reader.GetInt64(5));
        }
        return (players, rows, rows.Count == limit && before + limit < players ? next : null);
    }

    /// <summary>The player's rank and best, with up to <paramref name="around"/> lines above and below.</summary>
    public async Task<Standing> StandingAsync(Mode mode, long playerId, int around, CancellationToken ct)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Command("""
            SELECT me.score, me.reached_at, p.name, b.total, 1 + coalesce(b.above, 0)
                + (SELECT count(*) FROM leaderboard_best o
                   WHERE o.mode = me.mode AND o.score >= me.score AND o.score < bucket_floor(me.bucket + 1)
                     AND (o.score > me.score OR o.game_id < me.game_id)), g.undos
            FROM leaderboard_best me
            JOIN players p ON p.id = me.player_id
            JOIN games g ON g.id = me.game_id
            CROSS JOIN LATERAL (SELECT sum(players) FILTER (WHERE bucket > me.bucket) AS above, sum(players)::bigint AS total
                                FROM rank_buckets WHERE mode = me.mode) b
            WHERE me.mode = @mode AND me.player_id = @player
            """, mode, ("player", playerId)));
        // Lines ahead of the player, nearest first, then lines behind, nearest first. LATERAL makes each a short
        // index range that starts at the player's score.
        if (around > 0)
        {
            batch.BatchCommands.Add(Command("""
                SELECT o.player_id, p.name, o.score, o.reached_at, g.undos
                FROM leaderboard_best me
                CROSS JOIN LATERAL (SELECT player_id, score, reached_at, game_id FROM leaderboard_best o
                                    WHERE o.mode = me.mode AND o.score >= me.score AND (o.score > me.score OR o.game_id < me.game_id)
                                    ORDER BY o.score, o.game_id DESC LIMIT @around) o
                JOIN players p ON p.id = o.player_id
                JOIN games g ON g.id = o.game_id
                WHERE me.mode = @mode AND me.player_id = @player
                ORDER BY o.score, o.game_id DESC
                """, mode, ("player", playerId), ("around", around)));
            batch.BatchCommands.Add(Command("""
                SELECT o.player_id, p.name, o.score, o.reached_at, g.undos
                FROM leaderboard_best me
                CROSS JOIN LATERAL (SELECT player_id, score, reached_at, game_id FROM leaderboard_best o
                                    WHERE o.mode = me.mode AND o.score <= me.score AND (o.score < me.score OR o.game_id > me.game_id)
                                    ORDER BY o.score DESC, o.game_id LIMIT @around) o
                JOIN players p ON p.id = o.player_id
                JOIN games g ON g.id = o.game_id
                WHERE me.mode = @mode AND me.player_id = @player
                ORDER BY o.score DESC, o.game_id
                """, mode, ("player", playerId), ("around", around)));
        }

        long rank = 0, players = 0;
        int best = 0, undos = 0;
        DateTime reachedAt = default;
        string name;
        var lines = new List<LeaderboardRow>(2 * around + 1);
        bool ranked;
        // The reader is disposed exactly once, here: Npgsql reuses a connection's reader object, so disposing it again
        // after the connection went back to the pool would close another request's reader on that connection.
        await using (var reader = await batch.ExecuteReaderAsync(ct))
        {
            ranked = await reader.ReadAsync(ct);
            if (ranked)
            {
                (best, reachedAt, name, players, rank, undos) =
                    (reader.GetInt32(0), reader.GetDateTime(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt32(5));
                var ahead = new List<LeaderboardRow>(around);
                if (around > 0 && await reader.NextResultAsync(ct))
                    while (await reader.ReadAsync(ct)) ahead.Add(Row(reader, rank - ahead.Count - 1));
                for (int i = ahead.Count - 1; i >= 0; i--) lines.Add(ahead[i]);
                lines.Add(new LeaderboardRow(rank, playerId, name, best, reachedAt, undos));
                int mine = lines.Count - 1;
                if (around > 0 && await reader.NextResultAsync(ct))
                    while (await reader.ReadAsync(ct)) lines.Add(Row(reader, rank + lines.Count - mine));
            }
        }
        return ranked ? new Standing(rank, best, reachedAt, players, lines, undos) : new Standing(null, null, null, await PlayersAsync(mode, ct), []);
    }

    private async Task<long> PlayersAsync(Mode mode, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand(Players);
        cmd.Parameters.AddWithValue("mode", (short)mode);
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    private static LeaderboardRow Row(NpgsqlDataReader reader, long rank) =>
        new(rank, reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetDateTime(3), reader.GetInt32(4));

    private static NpgsqlBatchCommand Command(string sql, Mode mode, params (string name, object value)[] parameters)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        cmd.Parameters.AddWithValue("mode", (short)mode);
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}

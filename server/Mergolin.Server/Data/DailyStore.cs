using System.Collections.Concurrent;
using System.Security.Cryptography;
using Mergolin.Server.Games;
using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>A day's seed of one mode.</summary>
public sealed record DailySeedRow(Mode Mode, ulong Seed);

/// <summary>One line of a day's board.</summary>
public sealed record DailyRow(long Rank, long PlayerId, string Name, int Score, int HighestLevel, long GameId, DateTime ReachedAt);

/// <summary>A player's first daily game of a day and mode: its place on the day's board (none when it is unranked,
/// with the reason: "version" (an older random version, whose tiles differ), "undo" or "late").</summary>
public sealed record DailyPlace(long GameId, int Score, long? Rank, string? Unranked);

/// <summary>Days in a row with a daily game (the run that reaches today or yesterday), the longest run, and the last day.</summary>
public sealed record DailyStreakRow(int Current, int Longest, DateOnly? LastDay);

/// <summary>
/// The daily challenge on the server. Each UTC day has one random seed per mode, drawn by the first request of that
/// day (so no seed exists, or can be known, before its day) and the same for every player. A game on a day's seed is
/// a daily game of that day, whenever it arrives; a player's first one of a day and mode is their entry on the day's
/// board (see <see cref="GameStore"/>), ranked unless it took a turn back or arrived after the day stopped taking
/// games (<see cref="ServerSettings.DailyGraceHours"/> after it ended). The boards rank as the mode boards do (score
/// descending, then the earlier game; counts per score bucket), and are kept <see cref="ServerSettings.DailyDaysKept"/>
/// days with their records; the days each player played are kept for good, for the streaks.
/// </summary>
public sealed class DailyStore(NpgsqlDataSource db, ServerSettings settings, TimeProvider time)
{
    private const string Players = "SELECT coalesce(sum(players), 0)::bigint FROM daily_rank_buckets WHERE day = @day AND mode = @mode";
    private readonly ConcurrentDictionary<DateOnly, IReadOnlyList<DailySeedRow>> _seeds = new();

    public DateOnly Today => Rules.DailySeeds.DayOf(time.GetUtcNow());

    /// <summary>When a day's board stops taking games.</summary>
    public DateTime ClosesAt(DateOnly day) => day.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc).AddHours(settings.DailyGraceHours);

    /// <summary>Whether a day's board (and its records) is still kept: neither older than the days kept nor a day to come.</summary>
    public bool Kept(DateOnly day) => day <= Today && day >= Today.AddDays(-settings.DailyDaysKept);

    /// <summary>Today's seeds of every mode, drawn now when this is the day's first request. A day's seeds never change,
    /// so once read they are answered from memory.</summary>
    public async Task<(DateOnly day, IReadOnlyList<DailySeedRow> seeds)> TodayAsync(CancellationToken ct)
    {
        var day = Today;
        if (_seeds.TryGetValue(day, out var known)) return (day, known);
        var modes = Enum.GetValues<Mode>();
        List<DailySeedRow> rows = [];
        // A seed already some mode's on another day is drawn again (the insert skips it).
        for (int attempt = 0; attempt < 3 && rows.Count < modes.Length; attempt++)
        {
            var bytes = RandomNumberGenerator.GetBytes(8 * modes.Length);
            await using var batch = db.CreateBatch();
            var draw = new NpgsqlBatchCommand("""
                INSERT INTO daily_seeds(day, mode, seed) SELECT @day, m, s FROM unnest(@modes, @seeds) AS t(m, s)
                ON CONFLICT DO NOTHING
                """);
            draw.Parameters.AddWithValue("day", day);
            draw.Parameters.AddWithValue("modes", modes.Select(m => (short)m).ToArray());
            draw.Parameters.AddWithValue("seeds", Enumerable.Range(0, modes.Length).Select(i => BitConverter.ToInt64(bytes, 8 * i)).ToArray());
            var read = new NpgsqlBatchCommand("SELECT mode, seed FROM daily_seeds WHERE day = @day ORDER BY mode");
            read.Parameters.AddWithValue("day", day);
            batch.BatchCommands.Add(draw);
            batch.BatchCommands.Add(read);
            await using var reader = await batch.ExecuteReaderAsync(ct);
            rows.Clear();
            while (await reader.ReadAsync(ct)) rows.Add(new DailySeedRow((Mode)reader.GetInt16(0), unchecked((ulong)reader.GetInt64(1))));
        }
        if (rows.Count < modes.Length) throw new InvalidOperationException("the day's seeds could not be drawn");
        foreach (var old in _seeds.Keys)
            if (old < day.AddDays(-2)) _seeds.TryRemove(old, out _);
        _seeds[day] = rows;
        return (day, rows);
    }

    /// <summary>Enters a daily game just stored (in its transaction): the player's first of the day and mode becomes their
    /// entry, counted on the board unless it has an undo or came late; later ones stay practice. The day is marked played.</summary>
    internal async Task EnterAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, VerifiedGame game, long gameId, DateOnly day, CancellationToken ct)
    {
        var now = time.GetUtcNow().UtcDateTime;
        string? unranked = !game.Rankable ? "version" : game.Undos > 0 ? "undo" : now >= ClosesAt(day) ? "late" : null;
        await using var batch = new NpgsqlBatch(conn, tx);
        var entry = new NpgsqlBatchCommand("""
            WITH entry AS (
                INSERT INTO daily_entries(day, mode, player_id, game_id, score, bucket, unranked, reached_at)
                VALUES (@day, @mode, @player, @game, @score, @bucket, @unranked, @at)
                ON CONFLICT (day, mode, player_id) DO NOTHING
                RETURNING bucket, unranked
            )
            INSERT INTO daily_rank_buckets(day, mode, bucket, players) SELECT @day, @mode, bucket, 1 FROM entry WHERE unranked IS NULL
            ON CONFLICT (day, mode, bucket) DO UPDATE SET players = daily_rank_buckets.players + 1
            """);
        entry.Parameters.AddWithValue("day", day);
        entry.Parameters.AddWithValue("mode", (short)game.Mode);
        entry.Parameters.AddWithValue("player", playerId);
        entry.Parameters.AddWithValue("game", gameId);
        entry.Parameters.AddWithValue("score", game.Score);
        entry.Parameters.AddWithValue("bucket", RankBuckets.Of(game.Score));
        entry.Parameters.AddWithValue("unranked", (object?)unranked ?? DBNull.Value);
        entry.Parameters.AddWithValue("at", now);
        var played = new NpgsqlBatchCommand("INSERT INTO daily_days(player_id, day) VALUES (@player, @day) ON CONFLICT DO NOTHING");
        played.Parameters.AddWithValue("player", playerId);
        played.Parameters.AddWithValue("day", day);
        batch.BatchCommands.Add(entry);
        batch.BatchCommands.Add(played);
        await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Takes the entries of a removed game, or of a banned player, off the days' boards (marked "removed" or
    /// "banned"), with the bucket counts, in the operator's transaction.</summary>
    internal static async Task WithdrawAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long? gameId, long? playerId, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("""
            WITH off AS (
                UPDATE daily_entries SET unranked = CASE WHEN @game IS NULL THEN 'banned' ELSE 'removed' END
                WHERE (game_id = @game OR player_id = @player) AND unranked IS NULL
                RETURNING day, mode, bucket
            )
            UPDATE daily_rank_buckets b SET players = b.players - o.n
            FROM (SELECT day, mode, bucket, count(*) AS n FROM off GROUP BY day, mode, bucket) o
            WHERE b.day = o.day AND b.mode = o.mode AND b.bucket = o.bucket
            """, conn, tx);
        cmd.Parameters.Add(new NpgsqlParameter<long?>("game", gameId) { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        cmd.Parameters.Add(new NpgsqlParameter<long?>("player", playerId) { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Puts an unbanned player's entries back on the days' boards.</summary>
    internal static async Task RestoreAsync(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("""
            WITH back AS (
                UPDATE daily_entries SET unranked = NULL WHERE player_id = @player AND unranked = 'banned' RETURNING day, mode, bucket
            )
            INSERT INTO daily_rank_buckets(day, mode, bucket, players) SELECT day, mode, bucket, count(*) FROM back GROUP BY day, mode, bucket
            ON CONFLICT (day, mode, bucket) DO UPDATE SET players = daily_rank_buckets.players + excluded.players
            """, conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>A page of a day's board, and how many players are ranked on it.</summary>
    public async Task<(long players, IReadOnlyList<DailyRow> rows)> TopAsync(DateOnly day, Mode mode, int offset, int limit, CancellationToken ct)
    {
        await using var batch = db.CreateBatch();
        batch.BatchCommands.Add(Command(Players, day, mode));
        batch.BatchCommands.Add(Command("""
            SELECT e.player_id, p.name, e.score, g.highest_level, e.game_id, e.reached_at
            FROM (SELECT player_id, score, game_id, reached_at FROM daily_entries
                  WHERE day = @day AND mode = @mode AND unranked IS NULL ORDER BY score DESC, game_id OFFSET @offset LIMIT @limit) e
            JOIN players p ON p.id = e.player_id
            JOIN games g ON g.id = e.game_id
            ORDER BY e.score DESC, e.game_id
            """, day, mode, ("offset", offset), ("limit", limit)));
        await using var reader = await batch.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        long players = reader.GetInt64(0);
        await reader.NextResultAsync(ct);
        var rows = new List<DailyRow>(limit);
        while (await reader.ReadAsync(ct))
            rows.Add(new DailyRow(offset + rows.Count + 1, reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt16(3),
                reader.GetInt64(4), reader.GetDateTime(5)));
        return (players, rows);
    }

    /// <summary>How many players are ranked on a day's board.</summary>
    public async Task<long> PlayersAsync(DateOnly day, Mode mode, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand(Players);
        cmd.Parameters.AddWithValue("day", day);
        cmd.Parameters.AddWithValue("mode", (short)mode);
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    /// <summary>The player's entry on a day's board of a mode, with its rank; null when they have none.</summary>
    public Task<DailyPlace?> PlaceAsync(DateOnly day, Mode mode, long playerId, CancellationToken ct) =>
        Place("me.day = @day AND me.mode = @mode AND me.player_id = @player", ct, ("day", day), ("mode", (short)mode), ("player", playerId));

    /// <summary>A game's entry on its day's board, with its rank and day; null when it is no entry.</summary>
    public async Task<(DateOnly day, Mode mode, DailyPlace place)?> EntryAsync(long gameId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT day, mode FROM daily_entries WHERE game_id = @game");
        cmd.Parameters.AddWithValue("game", gameId);
        DateOnly day;
        Mode mode;
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return null;
            (day, mode) = (reader.GetFieldValue<DateOnly>(0), (Mode)reader.GetInt16(1));
        }
        return await Place("me.game_id = @game", ct, ("game", gameId)) is { } place ? (day, mode, place) : null;
    }

    /// <summary>The rank is the count of ranked entries in higher buckets plus those ahead in the entry's own bucket.</summary>
    private async Task<DailyPlace?> Place(string which, CancellationToken ct, params (string name, object value)[] parameters)
    {
        await using var cmd = db.CreateCommand($"""
            SELECT me.game_id, me.score, me.unranked,
                CASE WHEN me.unranked IS NULL THEN 1
                    + coalesce((SELECT sum(players) FROM daily_rank_buckets b WHERE b.day = me.day AND b.mode = me.mode AND b.bucket > me.bucket), 0)::bigint
                    + (SELECT count(*) FROM daily_entries o
                       WHERE o.day = me.day AND o.mode = me.mode AND o.unranked IS NULL
                         AND o.score >= me.score AND o.score < bucket_floor(me.bucket + 1) AND (o.score > me.score OR o.game_id < me.game_id))
                END
            FROM daily_entries me WHERE {which}
            """);
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new DailyPlace(reader.GetInt64(0), reader.GetInt32(1), reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.IsDBNull(2) ? null : reader.GetString(2));
    }

    /// <summary>The stored record of a game, empty once its day's records were cleared.</summary>
    public async Task<byte[]?> RecordAsync(long gameId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT record FROM games WHERE id = @game AND removed_at IS NULL AND length(record) > 0");
        cmd.Parameters.AddWithValue("game", gameId);
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>The player's streak of days with a daily game, counted from the days kept for good.</summary>
    public async Task<DailyStreakRow> StreakAsync(long playerId, CancellationToken ct)
    {
        // Each run of consecutive days has the same day less its position.
        await using var cmd = db.CreateCommand("""
            SELECT max(day), count(*)::integer FROM (
                SELECT day, day - (row_number() OVER (ORDER BY day))::integer AS run FROM daily_days WHERE player_id = @player) d
            GROUP BY run ORDER BY max(day)
            """);
        cmd.Parameters.AddWithValue("player", playerId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        int longest = 0, last = 0;
        DateOnly? lastDay = null;
        while (await reader.ReadAsync(ct))
        {
            (lastDay, last) = (reader.GetFieldValue<DateOnly>(0), reader.GetInt32(1));
            longest = Math.Max(longest, last);
        }
        // A run that ended before yesterday is broken; one that reaches yesterday can still go on today.
        int current = lastDay is { } d && d >= Today.AddDays(-1) ? last : 0;
        return new DailyStreakRow(current, longest, lastDay);
    }

    /// <summary>Removes the boards of the days no longer kept and clears their games' records (the games stay in their
    /// players' histories, with their figures). Returns the records cleared.</summary>
    public async Task<int> RemoveOldAsync(CancellationToken ct)
    {
        var before = Today.AddDays(-settings.DailyDaysKept);
        await using (var boards = db.CreateBatch())
        {
            boards.BatchCommands.Add(Command("DELETE FROM daily_entries WHERE day < @day", before, null));
            boards.BatchCommands.Add(Command("DELETE FROM daily_rank_buckets WHERE day < @day", before, null));
            await boards.ExecuteNonQueryAsync(ct);
        }
        int cleared = 0;
        // In short steps, so that a backlog never holds many rows locked at once.
        while (true)
        {
            await using var clear = db.CreateCommand("""
                UPDATE games SET record = ''::bytea WHERE id IN (
                    SELECT id FROM games WHERE daily_day < @day AND record <> ''::bytea ORDER BY daily_day, id LIMIT 1000)
                """);
            clear.Parameters.AddWithValue("day", before);
            int n = await clear.ExecuteNonQueryAsync(ct);
            cleared += n;
            if (n == 0) return cleared;
        }
    }

    private static NpgsqlBatchCommand Command(string sql, DateOnly day, Mode? mode, params (string name, object value)[] parameters)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        cmd.Parameters.AddWithValue("day", day);
        if (mode is { } m) cmd.Parameters.AddWithValue("mode", (short)m);
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}

/// <summary>Removes the daily boards and records no longer kept: at start (once the schema is current) and every hour.
/// A request never shows them meanwhile: the endpoints refuse days that are not kept.</summary>
public sealed class DailySweep(DailyStore daily, SchemaState schema, ILogger<DailySweep> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var wait = TimeSpan.FromSeconds(1);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(wait, stoppingToken);
                if (!schema.Current) continue;
                int cleared = await daily.RemoveOldAsync(stoppingToken);
                if (cleared > 0) log.LogInformation("Cleared the records of {Games} daily games whose day is no longer kept", cleared);
                wait = TimeSpan.FromHours(1);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (NpgsqlException e)
            {
                log.LogWarning("The daily boards no longer kept were not removed ({Reason}); trying again in a minute", e.Message);
                wait = TimeSpan.FromMinutes(1);
            }
        }
    }
}

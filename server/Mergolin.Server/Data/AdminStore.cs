using Mergolin.Server.Games;
using Mergolin.Server.Players;
using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>A game waiting for an operator's look.</summary>
public sealed record FlaggedGame(long GameId, long PlayerId, string Name, Mode Mode, int Score, int Moves, string Flag, DateTime SubmittedAt);

/// <summary>
/// What an operator does to players and games (the admin tool's commands), each in one transaction. A change to a
/// player is announced on the <see cref="PlayerChanges.Channel"/> channel, so that running servers forget what they
/// cached about that player at once (a revoked token stops working on the next request, not minutes later). Best
/// scores are recomputed from the games that still count, with the rank buckets in step, in the same lock order as a
/// submission (the player's best, then buckets from low to high).
/// </summary>
public sealed class AdminStore(NpgsqlDataSource db)
{
    public async Task<long?> FindPlayerAsync(string name, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("SELECT id FROM players WHERE name_key = @key");
        cmd.Parameters.AddWithValue("key", DisplayName.Key(name.Trim().Normalize(System.Text.NormalizationForm.FormC)));
        return await cmd.ExecuteScalarAsync(ct) as long?;
    }

    /// <summary>Bans the player: their token is refused and their best scores (and daily entries) leave the boards.
    /// False when there is no such player.</summary>
    public Task<bool> BanAsync(long playerId, string reason, CancellationToken ct = default) =>
        ChangePlayer(playerId, "UPDATE players SET banned_at = coalesce(banned_at, now()), banned_reason = @reason WHERE id = @player",
            ("reason", reason), ct, (conn, tx) => DailyStore.WithdrawAsync(conn, tx, null, playerId, ct));

    /// <summary>Lifts a ban; the player's best scores come back from their games.</summary>
    public Task<bool> UnbanAsync(long playerId, CancellationToken ct = default) =>
        ChangePlayer(playerId, "UPDATE players SET banned_at = NULL, banned_reason = NULL WHERE id = @player", null, ct,
            (conn, tx) => DailyStore.RestoreAsync(conn, tx, playerId, ct));

    /// <summary>Renames the player: null when done, else why not (the name is not allowed or is taken).</summary>
    public async Task<string?> RenameAsync(long playerId, string newName, CancellationToken ct = default)
    {
        var name = DisplayName.Validate(newName, out var reason);
        if (name == null) return reason;
        try
        {
            await using var conn = await db.OpenConnectionAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            await using var cmd = new NpgsqlCommand("UPDATE players SET name = @name, name_key = @key WHERE id = @player", conn, tx);
            cmd.Parameters.AddWithValue("name", name);
            cmd.Parameters.AddWithValue("key", DisplayName.Key(name));
            cmd.Parameters.AddWithValue("player", playerId);
            if (await cmd.ExecuteNonQueryAsync(ct) == 0) return "no such player";
            await Announce(conn, tx, playerId, ct);
            await tx.CommitAsync(ct);
            return null;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return $"the name \"{name}\" is taken";
        }
    }

    /// <summary>A new token for the player (the old one stops working); null when there is no such player.</summary>
    public async Task<Token?> RotateTokenAsync(long playerId, CancellationToken ct = default)
    {
        var secret = Token.NewSecret();
        return await ChangePlayer(playerId, "UPDATE players SET token_hash = @hash WHERE id = @player", ("hash", Token.Hash(secret)), ct)
            ? new Token(playerId, secret) : null;
    }

    /// <summary>Revokes the player's token: its hash is replaced by that of a secret nobody keeps, so no token works
    /// until the next rotation. False when there is no such player.</summary>
    public Task<bool> RevokeTokenAsync(long playerId, CancellationToken ct = default) =>
        ChangePlayer(playerId, "UPDATE players SET token_hash = @hash WHERE id = @player", ("hash", Token.Hash(Token.NewSecret())), ct);

    /// <summary>Removes a game from the boards: it no longer counts for its player's best score, which is recomputed
    /// from their other games (the achievements it earned stay). False when there is no such game or it was removed.</summary>
    public async Task<bool> RemoveGameAsync(long gameId, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using var cmd = new NpgsqlCommand("UPDATE games SET removed_at = now() WHERE id = @game AND removed_at IS NULL RETURNING player_id, mode", conn, tx);
        cmd.Parameters.AddWithValue("game", gameId);
        long player;
        Mode mode;
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return false;
            (player, mode) = (reader.GetInt64(0), (Mode)reader.GetInt16(1));
        }
        await Recompute(conn, tx, player, mode, ct);
        await DailyStore.WithdrawAsync(conn, tx, gameId, null, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>Marks a game for review (or clears the mark with null). False when there is no such game.</summary>
    public async Task<bool> FlagAsync(long gameId, string? flag, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("UPDATE games SET flag = @flag WHERE id = @game");
        cmd.Parameters.AddWithValue("game", gameId);
        cmd.Parameters.AddWithValue("flag", (object?)flag ?? DBNull.Value);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>Flagged games that still count, oldest first.</summary>
    public async Task<IReadOnlyList<FlaggedGame>> FlaggedAsync(int limit = 100, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("""
            SELECT g.id, g.player_id, p.name, g.mode, g.score, g.moves, g.flag, g.submitted_at
            FROM games g JOIN players p ON p.id = g.player_id
            WHERE g.flag IS NOT NULL AND g.removed_at IS NULL
            ORDER BY g.id LIMIT @limit
            """);
        cmd.Parameters.AddWithValue("limit", limit);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var games = new List<FlaggedGame>();
        while (await reader.ReadAsync(ct))
            games.Add(new FlaggedGame(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), (Mode)reader.GetInt16(3), reader.GetInt32(4),
                reader.GetInt32(5), reader.GetString(6), reader.GetDateTime(7)));
        return games;
    }

    /// <summary>Puts every player's name key in the current form (names registered before the look-alike check, or by a
    /// server that did not fold names, have keys of an older form): returns how many keys changed, and the players
    /// whose name now looks like an older player's (they keep their old key until an operator renames one of them).</summary>
    public async Task<(int rekeyed, IReadOnlyList<(long player, string name, long lookalikeOf)> clashes)> RekeyAsync(CancellationToken ct = default)
    {
        var stale = new List<(long id, string name, string key)>();
        await using (var cmd = db.CreateCommand("SELECT id, name, name_key FROM players ORDER BY id"))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
            {
                var key = DisplayName.Key(reader.GetString(1));
                if (key != reader.GetString(2)) stale.Add((reader.GetInt64(0), reader.GetString(1), key));
            }
        int rekeyed = 0;
        var clashes = new List<(long, string, long)>();
        // Oldest first: of two names that look alike, the one registered first gets the key.
        foreach (var (id, name, key) in stale)
        {
            await using var update = db.CreateCommand("""
                UPDATE players SET name_key = @key WHERE id = @player AND NOT EXISTS (SELECT 1 FROM players WHERE name_key = @key)
                """);
            update.Parameters.AddWithValue("key", key);
            update.Parameters.AddWithValue("player", id);
            if (await update.ExecuteNonQueryAsync(ct) == 1)
            {
                rekeyed++;
                continue;
            }
            await using var holder = db.CreateCommand("SELECT id FROM players WHERE name_key = @key");
            holder.Parameters.AddWithValue("key", key);
            if (await holder.ExecuteScalarAsync(ct) is long other) clashes.Add((id, name, other));
        }
        return (rekeyed, clashes);
    }

    /// <summary>Runs a change to one player's row, recomputes their best scores (a ban takes them off, an unban brings
    /// them back) and tells the servers.</summary>
    private async Task<bool> ChangePlayer(long playerId, string sql, (string name, object value)? parameter, CancellationToken ct,
        Func<NpgsqlConnection, NpgsqlTransaction, Task>? daily = null)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        if (parameter is var (name, value)) cmd.Parameters.AddWithValue(name, value);
        if (await cmd.ExecuteNonQueryAsync(ct) == 0) return false;
        foreach (var mode in Enum.GetValues<Mode>()) await Recompute(conn, tx, playerId, mode, ct);
        if (daily != null) await daily(conn, tx);
        await Announce(conn, tx, playerId, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    private static async Task Announce(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, CancellationToken ct)
    {
        await using var notify = new NpgsqlCommand($"SELECT pg_notify('{PlayerChanges.Channel}', @player::text)", conn, tx);
        notify.Parameters.AddWithValue("player", playerId);
        await notify.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Sets the player's best of the mode to the best game that still counts (none for a banned player), the
    /// earliest of equal scores, and moves the bucket counts with it.</summary>
    private static async Task Recompute(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, Mode mode, CancellationToken ct)
    {
        while (true)
        {
            int? oldBucket = null;
            await using (var select = new NpgsqlCommand("SELECT bucket FROM leaderboard_best WHERE mode = @mode AND player_id = @player FOR UPDATE", conn, tx))
            {
                select.Parameters.AddWithValue("mode", (short)mode);
                select.Parameters.AddWithValue("player", playerId);
                if (await select.ExecuteScalarAsync(ct) is int b) oldBucket = b;
            }
            (long game, int score, DateTime at)? best = null;
            await using (var find = new NpgsqlCommand("""
                SELECT g.id, g.score, g.submitted_at FROM games g JOIN players p ON p.id = g.player_id
                WHERE g.player_id = @player AND g.mode = @mode AND g.ranked AND g.removed_at IS NULL AND p.banned_at IS NULL
                ORDER BY g.score DESC, g.id LIMIT 1
                """, conn, tx))
            {
                find.Parameters.AddWithValue("mode", (short)mode);
                find.Parameters.AddWithValue("player", playerId);
                await using var reader = await find.ExecuteReaderAsync(ct);
                if (await reader.ReadAsync(ct)) best = (reader.GetInt64(0), reader.GetInt32(1), reader.GetDateTime(2));
            }
            int? newBucket = best is { } n ? RankBuckets.Of(n.score) : null;

            if (best is { } row)
            {
                // Without a row to lock, a submission may insert the player's first best meanwhile: then nothing is
                // written here and the step is taken again against the row it made.
                await using var write = new NpgsqlCommand(oldBucket == null
                    ? """
                      INSERT INTO leaderboard_best(mode, player_id, score, game_id, bucket, reached_at) VALUES (@mode, @player, @score, @game, @bucket, @at)
                      ON CONFLICT (mode, player_id) DO NOTHING
                      """
                    : """
                      UPDATE leaderboard_best SET score = @score, game_id = @game, bucket = @bucket, reached_at = @at
                      WHERE mode = @mode AND player_id = @player
                      """, conn, tx);
                foreach (var (k, v) in new (string, object)[] { ("mode", (short)mode), ("player", playerId), ("score", row.score), ("game", row.game), ("bucket", newBucket!.Value), ("at", row.at) })
                    write.Parameters.AddWithValue(k, v);
                if (await write.ExecuteNonQueryAsync(ct) == 0) continue;
            }
            else if (oldBucket != null)
            {
                await using var delete = new NpgsqlCommand("DELETE FROM leaderboard_best WHERE mode = @mode AND player_id = @player", conn, tx);
                delete.Parameters.AddWithValue("mode", (short)mode);
                delete.Parameters.AddWithValue("player", playerId);
                await delete.ExecuteNonQueryAsync(ct);
            }

            // The bucket counts, low bucket first (the lock order of every writer).
            if (oldBucket == newBucket) return;
            var moves = new List<(int bucket, int delta)>();
            if (oldBucket is { } o) moves.Add((o, -1));
            if (newBucket is { } nb) moves.Add((nb, +1));
            await using var batch = new NpgsqlBatch(conn, tx);
            foreach (var (bucket, delta) in moves.OrderBy(m => m.bucket))
            {
                // A bucket left is there (its count includes this player); a bucket entered may be new.
                var count = new NpgsqlBatchCommand(delta < 0
                    ? "UPDATE rank_buckets SET players = players + @delta WHERE mode = @mode AND bucket = @bucket"
                    : """
                      INSERT INTO rank_buckets(mode, bucket, players) VALUES (@mode, @bucket, @delta)
                      ON CONFLICT (mode, bucket) DO UPDATE SET players = rank_buckets.players + @delta
                      """);
                count.Parameters.AddWithValue("mode", (short)mode);
                count.Parameters.AddWithValue("bucket", bucket);
                count.Parameters.AddWithValue("delta", (long)delta);
                batch.BatchCommands.Add(count);
            }
            await batch.ExecuteNonQueryAsync(ct);
            return;
        }
    }
}

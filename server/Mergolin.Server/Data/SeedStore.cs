using System.Security.Cryptography;
using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>A seed dealt to a player: good for one ranked game until it expires.</summary>
public sealed record DealtSeed(ulong Seed, DateTime ExpiresAt);

/// <summary>
/// The seeds the server deals: random 64-bit numbers, each bound to one player and spent by the first game stored
/// on it (see <see cref="GameStore.StoreAsync"/>). A player holds at most a stock of unspent, unexpired seeds; asking
/// again tops it up and answers the whole stock, so a client that lost an answer loses no seed.
/// </summary>
public sealed class SeedStore(NpgsqlDataSource db, ServerSettings settings)
{
    public async Task<IReadOnlyList<DealtSeed>> DealAsync(long playerId, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // The player's row is locked so that two batches asked for at once do not both top the stock up.
        await using (var lockPlayer = new NpgsqlCommand("SELECT 1 FROM players WHERE id = @player FOR UPDATE", conn, tx))
        {
            lockPlayer.Parameters.AddWithValue("player", playerId);
            await lockPlayer.ExecuteScalarAsync(ct);
        }
        var stock = await Stock(conn, tx, playerId, ct);
        int missing = settings.DealtSeedStock - stock.Count;
        if (missing > 0)
        {
            var seeds = new long[missing];
            var bytes = new byte[8 * missing];
            RandomNumberGenerator.Fill(bytes);
            for (int i = 0; i < missing; i++) seeds[i] = BitConverter.ToInt64(bytes, 8 * i);
            await using var deal = new NpgsqlCommand("""
                INSERT INTO dealt_seeds(seed, player_id, expires_at)
                SELECT s, @player, now() + make_interval(secs => @seconds) FROM unnest(@seeds) AS s
                ON CONFLICT DO NOTHING
                """, conn, tx);
            deal.Parameters.AddWithValue("player", playerId);
            deal.Parameters.AddWithValue("seconds", settings.DealtSeedDays * 86400);
            deal.Parameters.AddWithValue("seeds", seeds);
            await deal.ExecuteNonQueryAsync(ct);
            stock = await Stock(conn, tx, playerId, ct);
        }
        await tx.CommitAsync(ct);
        return stock;
    }

    private static async Task<List<DealtSeed>> Stock(NpgsqlConnection conn, NpgsqlTransaction tx, long playerId, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("""
            SELECT seed, expires_at FROM dealt_seeds
            WHERE player_id = @player AND spent_at IS NULL AND expires_at > now()
            ORDER BY dealt_at, seed
            """, conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var stock = new List<DealtSeed>();
        while (await reader.ReadAsync(ct)) stock.Add(new DealtSeed(unchecked((ulong)reader.GetInt64(0)), reader.GetDateTime(1)));
        return stock;
    }
}

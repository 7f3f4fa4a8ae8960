using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>A registered player as the server knows them.</summary>
public sealed record PlayerRow(long Id, string Name, byte[] TokenHash);

/// <summary>Players: registration under a unique name, and the lookup behind every authenticated call.</summary>
public sealed class PlayerStore(NpgsqlDataSource db)
{
    /// <summary>The new player's id, or null when the name (by its folded key) is taken.</summary>
    public async Task<long?> RegisterAsync(string name, string nameKey, byte[] tokenHash, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("""
            INSERT INTO players(name, name_key, token_hash) VALUES (@name, @key, @hash)
            ON CONFLICT (name_key) DO NOTHING
            RETURNING id
            """);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("key", nameKey);
        cmd.Parameters.AddWithValue("hash", tokenHash);
        return await cmd.ExecuteScalarAsync(ct) is long id ? id : null;
    }

    /// <summary>The player behind a token; a banned player is not found.</summary>
    public async Task<PlayerRow?> FindAsync(long id, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT name, token_hash FROM players WHERE id = @id AND banned_at IS NULL");
        cmd.Parameters.AddWithValue("id", id);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new PlayerRow(id, reader.GetString(0), (byte[])reader[1]);
    }
}

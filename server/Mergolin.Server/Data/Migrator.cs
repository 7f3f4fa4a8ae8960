using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>
/// Brings a database up to the newest schema this server knows, one migration per transaction, in version
/// order; a step missing below one already applied (it landed later) is applied then. Forward-only: a database whose schema is newer than the server, or whose applied migrations differ
/// from the server's, is refused with a clear message, never changed. Servers that start together take turns
/// through an advisory lock, so each migration is applied exactly once.
/// </summary>
public static class Migrator
{
    /// <summary>The advisory lock key shared by every server on one database ("mergolin" in ASCII).</summary>
    private const long LockKey = 0x6d6572676f6c696e;

    /// <summary>Applies what is missing; returns the versions it applied (empty when the schema was current).</summary>
    public static async Task<IReadOnlyList<int>> MigrateAsync(NpgsqlDataSource db, IReadOnlyList<Migration> migrations, CancellationToken ct = default)
    {
        CheckOrder(migrations);
        await using var conn = await db.OpenConnectionAsync(ct);
        await Exec(conn, null, "SELECT pg_advisory_lock(@key)", ct, ("key", LockKey));
        try
        {
            await Exec(conn, null, """
                CREATE TABLE IF NOT EXISTS schema_migrations (
                    version integer PRIMARY KEY,
                    description text NOT NULL,
                    checksum text NOT NULL,
                    applied_at timestamptz NOT NULL DEFAULT now()
                )
                """, ct);
            var applied = await Applied(conn, ct);
            var known = migrations.ToDictionary(m => m.Version);
            foreach (var (version, checksum) in applied)
            {
                if (!known.TryGetValue(version, out var m))
                    throw new SchemaException($"the database has schema version {version}, newer than this server knows (up to {Latest(migrations)}); run a newer server");
                if (m.Checksum != checksum)
                    throw new SchemaException($"migration {version} ({m.Description}) was applied with different SQL than this server has; migrations never change once applied");
            }
            var done = new List<int>();
            foreach (var m in migrations)
            {
                if (applied.ContainsKey(m.Version)) continue;
                await using var tx = await conn.BeginTransactionAsync(ct);
                await Exec(conn, tx, m.Sql, ct);
                await Exec(conn, tx, "INSERT INTO schema_migrations(version, description, checksum) VALUES (@v, @d, @c)", ct,
                    ("v", m.Version), ("d", m.Description), ("c", m.Checksum));
                await tx.CommitAsync(ct);
                done.Add(m.Version);
            }
            return done;
        }
        finally
        {
            await Exec(conn, null, "SELECT pg_advisory_unlock(@key)", CancellationToken.None, ("key", LockKey));
        }
    }

    /// <summary>The highest version applied to the database, 0 when none.</summary>
    public static async Task<int> CurrentVersionAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        await using var cmd = db.CreateCommand("SELECT coalesce(max(version), 0) FROM schema_migrations");
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static int Latest(IReadOnlyList<Migration> migrations) => migrations.Count == 0 ? 0 : migrations[^1].Version;

    /// <summary>Versions from 1 up, each higher than the one before; a gap is a step that has not landed yet.</summary>
    private static void CheckOrder(IReadOnlyList<Migration> migrations)
    {
        for (int i = 0; i < migrations.Count; i++)
            if (migrations[i].Version < 1 || (i > 0 && migrations[i].Version <= migrations[i - 1].Version))
                throw new ArgumentException($"migrations must be numbered from 1 up, in order; found {migrations[i].Version} at position {i + 1}", nameof(migrations));
    }

    private static async Task<Dictionary<int, string>> Applied(NpgsqlConnection conn, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT version, checksum FROM schema_migrations ORDER BY version", conn);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var applied = new Dictionary<int, string>();
        while (await reader.ReadAsync(ct)) applied[reader.GetInt32(0)] = reader.GetString(1);
        return applied;
    }

    private static async Task Exec(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, CancellationToken ct, params (string name, object value)[] parameters)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}

/// <summary>The database's schema cannot be used by this server; the message says why.</summary>
public sealed class SchemaException(string message) : Exception(message);

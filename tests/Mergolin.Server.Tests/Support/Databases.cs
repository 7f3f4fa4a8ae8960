/*
 * Gives tests a migrated database and a one-number query to check it with.
 */
using Mergolin.Server.Data;
using Npgsql;

namespace Mergolin.Server.Tests.Support;

public static class Databases
{
    /// <summary>A fresh database at the server's schema.</summary>
    public static async Task<NpgsqlDataSource> MigratedAsync()
    {
        var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        await Migrator.MigrateAsync(db, Schema.Migrations);
        return db;
    }

    /// <summary>
    /// A query without rows yields null, which converts to 0; a SQL NULL arrives as DBNull and
    /// throws.
    /// </summary>
    public static async Task<long> Scalar(NpgsqlDataSource db, string sql)
    {
        await using var cmd = db.CreateCommand(sql);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }
}

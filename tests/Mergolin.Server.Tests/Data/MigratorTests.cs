/*
 * Runs Migrator.MigrateAsync on new, empty databases, with the server's own Schema.Migrations and
 * with two small migrations made for these tests. The call returns the versions it applied itself,
 * and CurrentVersionAsync tells how far the database has come. Each test makes its own database,
 * because migrations change it for good.
 */
using Mergolin.Server.Data;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Data;

public sealed class MigratorTests
{
    private static readonly Migration First = new(1, "a table", "CREATE TABLE things (id int PRIMARY KEY, name text NOT NULL)");
    /// <summary>
    /// Needs the table from First, and the default is what lets a NOT NULL column be added to rows
    /// that exist already.
    /// </summary>
    private static readonly Migration Second = new(2, "a column", "ALTER TABLE things ADD COLUMN size int NOT NULL DEFAULT 0");

    [Fact]
    public async Task The_servers_schema_is_applied_once_and_a_second_start_changes_nothing()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        var first = await Migrator.MigrateAsync(db, Schema.Migrations);
        // Versions must count up from 1 without gaps, or this comparison fails.
        Assert.Equal(Enumerable.Range(1, Schema.Migrations.Count), first);
        Assert.Empty(await Migrator.MigrateAsync(db, Schema.Migrations));
        Assert.Equal(Schema.Migrations.Count, await Migrator.CurrentVersionAsync(db));
        // The query throws if the table is missing, and the 0 shows that migrating puts no rows
        // in.
        foreach (var table in new[] { "players", "games", "leaderboard_best", "rank_buckets", "achievements" })
            Assert.Equal(0, await Databases.Scalar(db, $"SELECT count(*) FROM {table}"));
    }

    [Fact]
    public async Task A_later_migration_is_applied_on_top_of_existing_rows()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        await Migrator.MigrateAsync(db, [First]);
        await using (var insert = db.CreateCommand("INSERT INTO things VALUES (1, 'kept')")) await insert.ExecuteNonQueryAsync();

        Assert.Equal([2], await Migrator.MigrateAsync(db, [First, Second]));
        Assert.Equal(1, await Databases.Scalar(db, "SELECT count(*) FROM things WHERE name = 'kept' AND size = 0"));
    }

    [Fact]
    public async Task Servers_starting_together_apply_each_migration_exactly_once()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        // Six runs race on one database. Put together, their results must hold each version once:
        // one applied twice would show up twice, one left out would be missing.
        var runs = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => Migrator.MigrateAsync(db, Schema.Migrations))));
        Assert.Equal(Enumerable.Range(1, Schema.Migrations.Count), runs.SelectMany(r => r).Order());
    }

    /// <summary>
    /// Each list is what the server knows, set against a database already at version 2. The edit
    /// only adds an SQL comment, so the migration's text counts, not its effect.
    /// </summary>
    public static TheoryData<string, Migration[], string> Refused => new()
    {
        { "the database is newer than the server", [First], "newer than this server knows" },
        { "an applied migration was edited", [First with { Sql = First.Sql + " -- edited" }, Second], "different SQL" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_database_the_server_cannot_use_is_refused_untouched(string why, Migration[] server, string message)
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        await Migrator.MigrateAsync(db, [First, Second]);
        var e = await Assert.ThrowsAsync<SchemaException>(() => Migrator.MigrateAsync(db, server));
        // Assert.True is used so that the failure message can name the case.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), why + ": " + e.Message);
        Assert.Equal(2, await Migrator.CurrentVersionAsync(db));
    }

    [Fact]
    public async Task A_failing_migration_leaves_the_previous_version_in_place()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        // The ALTER succeeds before the SELECT fails, so a migration that was not rolled back as a
        // whole would leave the size column behind.
        var broken = new Migration(2, "broken", "ALTER TABLE things ADD COLUMN size int; SELECT no_such_function()");
        await Assert.ThrowsAsync<PostgresException>(() => Migrator.MigrateAsync(db, [First, broken]));
        Assert.Equal(1, await Migrator.CurrentVersionAsync(db));
        Assert.Equal(0, await Databases.Scalar(db, "SELECT count(*) FROM information_schema.columns WHERE table_name = 'things' AND column_name = 'size'"));
        // The proper version 2 adds the same column, so it can only succeed if nothing of the
        // broken one remained.
        Assert.Equal([2], await Migrator.MigrateAsync(db, [First, Second]));
    }
}

/*
 * Runs `Migrator` on an empty PostgreSQL database made for the test. `MigrateAsync` takes the full
 * list of steps, applies those the database has not recorded and returns their versions, so a test
 * reads its result to see what was done. Small hand-written steps check the rules on order, edits
 * and failure. The real `Schema.Migrations` are used for start-up and for two upgrades of old
 * rows, where the schema is first built part of the way, filled by plain SQL and then brought up
 * to date.
 */
using Mergolin.Server.Data;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Data;

public sealed class MigratorTests
{
    /// <summary>
    /// Creates the table that `_second` alters, so the two work in this order alone.
    /// </summary>
    private static readonly Migration _first = new(1, "a table", "CREATE TABLE things (id int PRIMARY KEY, name text NOT NULL)");
    private static readonly Migration _second = new(2, "a column", "ALTER TABLE things ADD COLUMN size int NOT NULL DEFAULT 0");

    [Fact]
    public async Task The_servers_schema_is_applied_once_and_a_second_start_changes_nothing()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        var first = await Migrator.MigrateAsync(db, Schema.Migrations);
        Assert.Equal(Schema.Migrations.Select(m => m.Version), first);
        // An empty result means no step ran; running one again would fail on tables that already
        // exist.
        Assert.Empty(await Migrator.MigrateAsync(db, Schema.Migrations));
        Assert.Equal(Migrator.Latest(Schema.Migrations), await Migrator.CurrentVersionAsync(db));
        // Counting the rows proves that the table exists, since the query would throw otherwise,
        // and that migrating put nothing in it.
        foreach (var table in new[] { "players", "games", "leaderboard_best", "rank_buckets", "achievements" })
            Assert.Equal(0, await Databases.Scalar(db, $"SELECT count(*) FROM {table}"));
    }

    [Fact]
    public async Task A_later_migration_is_applied_on_top_of_existing_rows()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        await Migrator.MigrateAsync(db, [_first]);
        // Inserted between the steps, so `_second` has to add its NOT NULL column to a table that
        // already has a row; the default of 0 fills it.
        await using (var insert = db.CreateCommand("INSERT INTO things VALUES (1, 'kept')")) await insert.ExecuteNonQueryAsync();

        Assert.Equal([2], await Migrator.MigrateAsync(db, [_first, _second]));
        Assert.Equal(1, await Databases.Scalar(db, "SELECT count(*) FROM things WHERE name = 'kept' AND size = 0"));
    }

    [Fact]
    public async Task Servers_starting_together_apply_each_migration_exactly_once()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        // Six runs start together on one database. Their results are joined and sorted: a step
        // applied twice would appear twice, and one applied by nobody would be missing.
        var runs = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => Migrator.MigrateAsync(db, Schema.Migrations))));
        Assert.Equal(Schema.Migrations.Select(m => m.Version), runs.SelectMany(r => r).Order());
    }

    /// <summary>Steps made at the same time elsewhere take their own numbers: whichever lands first is applied first,
    /// and the other after it, even below it.</summary>
    [Fact]
    public async Task Steps_made_apart_are_applied_in_whichever_order_they_land()
    {
        var third = new Migration(3, "another table", "CREATE TABLE others (id int PRIMARY KEY)");
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        Assert.Equal([1, 3], await Migrator.MigrateAsync(db, [_first, third]));
        Assert.Equal(3, await Migrator.CurrentVersionAsync(db));
        // Step 2 is still applied although the database already stands at version 3, so what is
        // pending is decided by the recorded steps and not by the highest number.
        Assert.Equal([2], await Migrator.MigrateAsync(db, [_first, _second, third]));
        Assert.Equal(3, await Databases.Scalar(db, "SELECT count(*) FROM schema_migrations"));

        // Steps may land in any order, but the list itself must ascend by version; 1, 3, 2 is
        // rejected as a bad argument.
        await Assert.ThrowsAsync<ArgumentException>(() => Migrator.MigrateAsync(db, [_first, third, _second]));
    }

    /// <summary>
    /// The database is at version 2 in both cases. In the first the server knows step 1 alone; in
    /// the second it knows both, but the text of step 1 has changed. The change is a mere SQL
    /// comment, so it is the text that is compared and not its effect.
    /// </summary>
    public static TheoryData<string, Migration[], string> Refused => new()
    {
        { "the database is newer than the server", [_first], "newer than this server knows" },
        { "an applied migration was edited", [_first with { Sql = _first.Sql + " -- edited" }, _second], "different SQL" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_database_the_server_cannot_use_is_refused_untouched(string why, Migration[] server, string message)
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        await Migrator.MigrateAsync(db, [_first, _second]);
        var e = await Assert.ThrowsAsync<SchemaException>(() => Migrator.MigrateAsync(db, server));
        // `why` is used in the failure message, to tell which case went wrong and what was said
        // instead.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), why + ": " + e.Message);
        Assert.Equal(2, await Migrator.CurrentVersionAsync(db));
    }

    [Fact]
    public async Task A_failing_migration_leaves_the_previous_version_in_place()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        // The first statement is valid and the second fails, so the new column exists for a moment
        // and must be undone with the rest of the step.
        var broken = new Migration(2, "broken", "ALTER TABLE things ADD COLUMN size int; SELECT no_such_function()");
        // Step 1 is applied in the same call and stays: a failure undoes its own step, not the
        // ones before it.
        await Assert.ThrowsAsync<PostgresException>(() => Migrator.MigrateAsync(db, [_first, broken]));
        Assert.Equal(1, await Migrator.CurrentVersionAsync(db));
        Assert.Equal(0, await Databases.Scalar(db, "SELECT count(*) FROM information_schema.columns WHERE table_name = 'things' AND column_name = 'size'"));
        // A sound step 2 now goes through, which it could not if the column or a record of the
        // broken step had been left behind.
        Assert.Equal([2], await Migrator.MigrateAsync(db, [_first, _second]));
    }

    [Fact]
    public async Task Games_stored_before_seeds_were_unique_get_their_seed_and_the_first_on_a_seed_keeps_it()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        // Stops after the first step, so the games below are stored in a table that has no seed
        // columns yet.
        await Migrator.MigrateAsync(db, [Schema.Migrations[0]]);
        // Records as they were stored, byte for byte as sent: spaces, a junk field holding "seed", a seed past 2^63.
        string[] records =
        [
            """{"format":"mergolin-record","mode":"Classic","seed":7,"events":"LD"}""",
            """{"format":"mergolin-record","mode":"Classic", "junk":"\"seed\":99", "seed" : 7,"events":"CLD"}""",
            """{"format":"mergolin-record","mode":"Super","seed":7,"events":"LD"}""",
            """{"format":"mergolin-record","mode":"Classic","seed":18446744073709551615,"events":"LD"}""",
        ];
        // Matched to the records by index. The third is on another board, which is why its seed 7
        // does not clash with the first two.
        short[] modes = [1, 1, 2, 1];
        // The first player in a new database gets id 1, which the inserts below write as a
        // literal.
        await using (var seed = db.CreateCommand("INSERT INTO players(name, name_key, token_hash) VALUES ('Old', 'old', '\\x00')"))
            await seed.ExecuteNonQueryAsync();
        for (int i = 0; i < records.Length; i++)
        {
            await using var insert = db.CreateCommand("INSERT INTO games(player_id, mode, game_key, score, highest_level, moves, record) VALUES (1, $1, $2, 4, 1, 2, $3)");
            insert.Parameters.Add(new NpgsqlParameter { Value = modes[i] });
            // The index serves as a one-byte game key, which keeps the keys distinct.
            insert.Parameters.Add(new NpgsqlParameter { Value = new[] { (byte)i } });
            insert.Parameters.Add(new NpgsqlParameter { Value = System.Text.Encoding.UTF8.GetBytes(records[i]) });
            await insert.ExecuteNonQueryAsync();
        }

        // The full list is given; the first step is already recorded, so the later ones run over
        // the stored rows.
        await Migrator.MigrateAsync(db, Schema.Migrations);
        await using var cmd = db.CreateCommand("SELECT random_source, seed, seed_reused FROM games ORDER BY id");
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<(string, long, bool)>();
        while (await reader.ReadAsync()) rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetBoolean(2)));
        // In order of id: the first Classic game keeps seed 7, the second on it is marked reused,
        // the Super game is not. The last seed, 2^64 - 1, does not fit a signed column and is
        // stored with the same bits, which read as -1.
        Assert.Equal([("pcg32-xsh-rr/1", 7L, false), ("pcg32-xsh-rr/1", 7L, true), ("pcg32-xsh-rr/1", 7L, false), ("pcg32-xsh-rr/1", -1L, false)], rows);
        // The SQL of the migration and the C# used for new games must map a seed alike, or an old
        // and a new game on one seed would not be seen as the same.
        Assert.Equal(-1L, GameStore.SeedColumn(ulong.MaxValue));
        // They were ranked before seeds were dealt, and stay so.
        Assert.Equal(records.Length, await Databases.Scalar(db, "SELECT count(*) FROM games WHERE ranked"));
    }

    [Fact]
    public async Task Games_stored_before_undo_counts_get_theirs_from_their_records()
    {
        await using var db = NpgsqlDataSource.Create(Postgres.NewDatabase());
        // Up to step 4 the table has its random source and seed but no undo count, the state these
        // rows are meant to be found in.
        await Migrator.MigrateAsync(db, [.. Schema.Migrations.Where(m => m.Version <= 4)]);
        // As stored: the server's own form, a record as sent with spaces, one whose events are written with escapes
        // (not counted: such a record was never the server's own form).
        string[] records =
        [
            """{"format":"mergolin-record","mode":"Classic","seed":1,"events":"LDZRZZU","ending":"left"}""",
            """{"format":"mergolin-record", "mode":"Classic","seed":2, "events" : "LD","note":"ZZZ"}""",
            """{"format":"mergolin-record","mode":"Classic","seed":3,"events":"L\u005A"}""",
        ];
        await using (var player = db.CreateCommand("INSERT INTO players(name, name_key, token_hash) VALUES ('Old', 'old', '\\x00')"))
            await player.ExecuteNonQueryAsync();
        for (int i = 0; i < records.Length; i++)
        {
            await using var insert = db.CreateCommand("INSERT INTO games(player_id, mode, game_key, score, highest_level, moves, record, random_source, seed) VALUES (1, 1, $1, 4, 1, 2, $2, 'pcg32-xsh-rr/1', $3)");
            insert.Parameters.Add(new NpgsqlParameter { Value = new[] { (byte)i } });
            insert.Parameters.Add(new NpgsqlParameter { Value = System.Text.Encoding.UTF8.GetBytes(records[i]) });
            // The index again, simply to keep the seeds distinct; the count under test comes from
            // the record's text.
            insert.Parameters.Add(new NpgsqlParameter { Value = (long)i });
            await insert.ExecuteNonQueryAsync();
        }

        await Migrator.MigrateAsync(db, Schema.Migrations);
        await using var cmd = db.CreateCommand("SELECT undos FROM games ORDER BY id");
        await using var reader = await cmd.ExecuteReaderAsync();
        var undos = new List<int>();
        while (await reader.ReadAsync()) undos.Add(reader.GetInt32(0));
        // The first record has three Z in LDZRZZU, hence 3. The second has its Zs in `note`,
        // outside the events, hence 0. The third spells its Z as an escape, which is not decoded,
        // hence 0.
        Assert.Equal([3, 0, 0], undos);
    }
}

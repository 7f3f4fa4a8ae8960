/*
 * Checks the SQLite history of finished games: records survive a restart, one game keeps one row,
 * pages run newest first, and damaged rows, damaged files and the first schema are each dealt with
 * in their own way. Finished plays a real headless game to supply the records. Many tests store
 * them, dispose the store and open the same path again, so that what they read comes from the
 * file. Some go round the store with a plain SqliteConnection to spoil or build the database;
 * pooling is off there so that the file is let go before the store opens it.
 */
using Mergolin.Desktop.Services;
using Mergolin.Engine;
using Mergolin.Rules;
using Mergolin.Services.Local;
using Microsoft.Data.Sqlite;

namespace Mergolin.Desktop.Tests.Services;

public class GameHistoryStoreTests
{
    /// <summary>
    /// A fixed time handed to Open, later than the start of the games made by Finished, so that no
    /// result depends on the day of the run.
    /// </summary>
    private static readonly DateTime _now = new(2026, 12, 23, 12, 0, 0);

    /// <summary>A finished game of a mode, played headless from a seed, started at the given minute.</summary>
    internal static GameRecord Finished(Mode mode, ulong seed, int minute, int turns = 40)
    {
        var game = HeadlessGame.New(mode, seed);
        // The minute is the one part of the start time that varies, so it decides a game's place
        // in the list. It must lie between 0 and 59.
        var record = new GameRecord(mode, seed, new DateTimeOffset(2026, 12, 20, 10, minute, 0, TimeSpan.FromHours(1)));
        // Each turn takes the first of left, down, right and up that moves the board, and records
        // that direction alone. The same mode and seed therefore give the same opening moves, and
        // turns is an upper limit on the move count.
        for (int i = 0; i < turns && !game.IsOver; i++)
            foreach (var d in (Direction[])[Direction.Left, Direction.Down, Direction.Right, Direction.Up])
                if (game.TryMove(d))
                {
                    record.Add(d);
                    break;
                }
        // A game that runs out of turns before it is over is stored as left by the player.
        record.Finish(game.IsOver ? RecordEnding.Over : RecordEnding.Left, game.Score, game.Board);
        return record;
    }

    [Fact]
    public void Finished_games_are_listed_newest_first_and_come_back_whole_after_a_restart()
    {
        using var dir = new TempFolder();
        var classic = Finished(Mode.Classic, 1, minute: 5);
        var extreme = Finished(Mode.Extreme, 2, minute: 9);
        // The inner block disposes the store before the path is opened again, which stands for the
        // restart.
        using (var store = GameHistoryStore.Open(dir[GameHistoryStore.FileName], _now, new MemoryLog()))
        {
            store.Add(classic);
            store.Add(extreme);
        }

        var log = new MemoryLog();
        using var again = GameHistoryStore.Open(dir[GameHistoryStore.FileName], _now, log);
        var list = again.Newest(10);
        Assert.Equal([Mode.Extreme, Mode.Classic], list.Select(e => e.Mode));
        // Classic started at 10:05 and Extreme at 10:09, so the classic game is second in the
        // list.
        var first = list[1];
        Assert.Equal((classic.Started, classic.FinalScore, classic.HighestTile, classic.MoveCount, classic.Ending),
            (first.Started, first.Score, first.HighestTile, first.Moves, first.Ending));
        Assert.True(again.TryGet(first.Id, out var read, out var problem), problem);
        // Comparing the written JSON covers the record as a whole, beyond the listed columns; the
        // replay then shows that the moves read back still lead to the recorded result.
        Assert.Equal(RecordJson.Write(classic), RecordJson.Write(read));
        Assert.True(Replay.Run(read).Ok);
        Assert.Single(again.Newest(1));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_same_game_kept_twice_keeps_one_row_with_the_later_figures()
    {
        using var dir = new TempFolder();
        using var store = GameHistoryStore.Open(dir[GameHistoryStore.FileName], _now, new MemoryLog());
        // Both records share seed and start time, the pair that identifies a game in the table.
        // The shorter is the first 10 turns of the longer, as when a game is stored and then
        // played on, so the second Add must update the row.
        var shorter = Finished(Mode.Super, 3, minute: 1, turns: 10);
        var longer = Finished(Mode.Super, 3, minute: 1, turns: 20);
        store.Add(shorter);
        store.Add(longer);

        var entry = Assert.Single(store.Newest(10));
        Assert.Equal(longer.MoveCount, entry.Moves);
    }

    /// <summary>
    /// The first text picks the SQL that spoils the row; the second is a part of the message that
    /// TryGet must then give.
    /// </summary>
    public static TheoryData<string, string> DamagedRows => new()
    {
        { "not json", "the record is not valid JSON" },
        { "another version", "version 7; this game reads versions 1 and 2" },
        { "huge", "more than the 10 MB" },
        { "a blob", "its record is not text" },
    };

    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void A_damaged_row_is_refused_with_one_line_naming_the_game(string damage, string says)
    {
        using var dir = new TempFolder();
        var path = dir[GameHistoryStore.FileName];
        using (var store = GameHistoryStore.Open(path, _now, new MemoryLog())) store.Add(Finished(Mode.Classic, 4, minute: 2));
        using (var db = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Each statement touches the record column alone. Cutting to 40 characters leaves
            // broken JSON; the blob of 10485760 bytes is 10 * 1024 * 1024, so together with the
            // text already there it passes the limit; the last one stores a real blob, which
            // SQLite keeps as such even in a TEXT column.
            cmd.CommandText = damage switch
            {
                "not json" => "UPDATE games SET record = substr(record, 1, 40)",
                "another version" => "UPDATE games SET record = replace(record, '\"version\":1', '\"version\":7')",
                "huge" => "UPDATE games SET record = record || zeroblob(10485760)",
                _ => "UPDATE games SET record = x'00ff7b'",
            };
            cmd.ExecuteNonQuery();
        }

        using var again = GameHistoryStore.Open(path, _now, new MemoryLog());
        // The row is still listed, because the list does not depend on a readable record; the
        // damage comes to light in TryGet.
        var entry = Assert.Single(again.Newest(5));
        Assert.False(again.TryGet(entry.Id, out var record, out var problem));
        Assert.Null(record);
        Assert.StartsWith($"game {entry.Id}", problem);
        Assert.Contains(says, problem);
        Assert.DoesNotContain('\n', problem);
        // The next id was never given out, so this shows that a missing game gets a different
        // message from a damaged one.
        Assert.False(again.TryGet(entry.Id + 1, out _, out problem));
        Assert.Contains("no game", problem);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("newer schema")]
    [InlineData("other tables")]
    public void A_damaged_file_is_moved_aside_and_a_fresh_history_started(string damage)
    {
        using var dir = new TempFolder();
        var path = dir[GameHistoryStore.FileName];
        if (damage == "garbage") File.WriteAllText(path, "this is not a database, just some text that is long enough to look like one");
        else
        {
            using var db = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            // The first statement gives a version number the store does not know. The second gives
            // a known number over a table with the wrong columns, so trusting the number alone
            // would let this file through.
            cmd.CommandText = damage == "newer schema" ? "PRAGMA user_version = 5" : "CREATE TABLE games (x INTEGER); PRAGMA user_version = 1";
            cmd.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        using var store = GameHistoryStore.Open(path, _now, log);

        var line = Assert.Single(log.Lines);
        Assert.Contains("was damaged", line);
        // The damaged file is kept under a new name beside the fresh one, so its contents are not
        // lost.
        Assert.Single(Directory.GetFiles(dir.Path, GameHistoryStore.FileName + ".damaged-*"));
        // Adding and listing a game proves that the fresh database at the old path has a working
        // schema.
        store.Add(Finished(Mode.Classic, 5, minute: 3));
        Assert.Single(store.Newest(5));
    }

    [Fact]
    public void The_list_is_paged_newest_first_and_carries_the_assisted_mark()
    {
        using var dir = new TempFolder();
        using var store = GameHistoryStore.Open(dir[GameHistoryStore.FileName], _now, new MemoryLog());
        for (int minute = 0; minute < 12; minute++)
        {
            // The modes cycle through the enum values 1, 2 and 3, and each minute has its own
            // seed, so the twelve games are distinct rows.
            var record = Finished((Mode)(minute % 3 + 1), (ulong)minute + 10, minute, turns: 5);
            // Minutes 0, 4 and 8 are marked.
            if (minute % 4 == 0) record.MarkAssisted();
            store.Add(record);
        }

        Assert.Equal(12, store.Count);
        // The second argument is the number of rows to skip: skipping 0, 5 and 10 of 12 rows gives
        // pages of 5, 5 and 2.
        var pages = new[] { store.Newest(5), store.Newest(5, 5), store.Newest(5, 10) };
        Assert.Equal([5, 5, 2], pages.Select(p => p.Count));
        var minutes = pages.SelectMany(p => p).Select(e => e.Started.Minute).ToList();
        Assert.Equal(Enumerable.Range(0, 12).Reverse(), minutes);
        // The expected marks are worked out from the minutes just read, so this checks that each
        // mark stays with its own game. The first page holds minutes 11 to 7, of which 8 alone is
        // marked.
        Assert.Equal(minutes.Select(m => m % 4 == 0), pages.SelectMany(p => p).Select(e => e.Assisted));
        // Skipping exactly as many rows as there are gives an empty page, not an error.
        Assert.Empty(store.Newest(5, 12));
    }

    [Fact]
    public void A_history_of_the_first_version_gains_the_assisted_mark_from_its_records()
    {
        using var dir = new TempFolder();
        var path = dir[GameHistoryStore.FileName];
        var plain = Finished(Mode.Classic, 6, minute: 1);
        var helped = Finished(Mode.Super, 7, minute: 2);
        helped.MarkAssisted();
        using (var db = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The first schema is written out by hand because it has no column for the assisted
            // mark; the upgrade can learn the mark only from the record's JSON.
            cmd.CommandText = """
                CREATE TABLE games (id INTEGER PRIMARY KEY, seed TEXT NOT NULL, started TEXT NOT NULL, mode TEXT NOT NULL,
                    ending TEXT NOT NULL, score INTEGER NOT NULL, highest_tile INTEGER NOT NULL, moves INTEGER NOT NULL,
                    record TEXT NOT NULL, UNIQUE (seed, started));
                PRAGMA user_version = 1;
                """;
            cmd.ExecuteNonQuery();
            foreach (var record in new[] { plain, helped })
            {
                using var insert = db.CreateCommand();
                // The ending and the figures are fixed fillers that no check here reads. What
                // matters is the record and the start time, which gives the order.
                insert.CommandText = "INSERT INTO games(seed, started, mode, ending, score, highest_tile, moves, record) VALUES ($seed, $started, $mode, 'left', 1, 2, 3, $record)";
                insert.Parameters.AddWithValue("$seed", record.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
                insert.Parameters.AddWithValue("$started", record.Started.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
                insert.Parameters.AddWithValue("$mode", Modes.NameOf(record.Mode));
                insert.Parameters.AddWithValue("$record", RecordJson.Write(record));
                insert.ExecuteNonQuery();
            }
        }

        var log = new MemoryLog();
        using (var store = GameHistoryStore.Open(path, _now, log))
        {
            Assert.Equal([true, false], store.Newest(10).Select(e => e.Assisted));   // newest first
            store.Add(Finished(Mode.Extreme, 8, minute: 3));
        }
        // A second opening shows that the upgrade is finished and does no harm when the file is
        // already current. The order is now Extreme, Super, Classic, and Super alone was assisted.
        using var again = GameHistoryStore.Open(path, _now, log);
        Assert.Equal([false, true, false], again.Newest(10).Select(e => e.Assisted));
        Assert.Empty(log.Lines);
        using var check = new SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        // SQLite integers come back as boxed long values, so without the cast an int would not
        // compare equal.
        Assert.Equal((long)GameHistoryStore.SchemaVersion, version.ExecuteScalar());
    }

    [Theory]
    [InlineData("kept", "")]
    [InlineData("missing game", "there is no game 2 in the history")]
    [InlineData("no history", "there is no game history in")]
    [InlineData("damaged file", "could not be read from the game history")]
    public void A_game_is_read_for_the_command_line_without_changing_the_folder(string situation, string says)
    {
        using var dir = new TempFolder();
        var path = dir[GameHistoryStore.FileName];
        var kept = Finished(Mode.Extreme, 9, minute: 4);
        if (situation is "kept" or "missing game")
            using (var store = GameHistoryStore.Open(path, _now, new MemoryLog())) store.Add(kept);
        if (situation == "damaged file") File.WriteAllText(path, "this is not a database, just some text that is long enough to look like one");
        // Names and bytes are taken beforehand because this way of reading must leave no trace: no
        // new database, no journal, and no damaged file moved aside as Open would do.
        var before = Directory.GetFiles(dir.Path).Select(f => (f, File.ReadAllBytes(f))).ToList();

        // The first stored game gets id 1, so id 2 is missing from a history that holds one game.
        bool read = GameHistoryStore.TryReadRecord(path, situation == "missing game" ? 2 : 1, out var record, out var problem);

        Assert.Equal(situation == "kept", read);
        if (read) Assert.Equal(RecordJson.Write(kept), RecordJson.Write(record));
        else Assert.Contains(says, problem);
        Assert.DoesNotContain('\n', problem);
        var after = Directory.GetFiles(dir.Path).Select(f => (f, File.ReadAllBytes(f))).ToList();
        // The names are compared before the bytes because Zip stops at the shorter list and would
        // pass over an added or removed file.
        Assert.Equal(before.Select(b => b.f), after.Select(a => a.f));
        Assert.True(before.Zip(after).All(p => p.First.Item2.AsSpan().SequenceEqual(p.Second.Item2)));
    }
}

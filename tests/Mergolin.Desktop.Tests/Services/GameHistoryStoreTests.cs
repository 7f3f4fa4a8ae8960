using Mergolin.Desktop.Services;
using Mergolin.Engine;
using Mergolin.Rules;
using Mergolin.Services.Local;
using Microsoft.Data.Sqlite;

namespace Mergolin.Desktop.Tests.Services;

public class GameHistoryStoreTests
{
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);

    /// <summary>A finished game of a mode, played headless from a seed, started at the given minute.</summary>
    private static GameRecord Finished(Mode mode, ulong seed, int minute, int turns = 40)
    {
        var game = HeadlessGame.New(mode, seed);
        var record = new GameRecord(mode, seed, new DateTimeOffset(2026, 12, 20, 10, minute, 0, TimeSpan.FromHours(1)));
        for (int i = 0; i < turns && !game.IsOver; i++)
            foreach (var d in (Direction[])[Direction.Left, Direction.Down, Direction.Right, Direction.Up])
                if (game.TryMove(d))
                {
                    record.Add(d);
                    break;
                }
        record.Finish(game.IsOver ? RecordEnding.Over : RecordEnding.Left, game.Score, game.Board);
        return record;
    }

    [Fact]
    public void Finished_games_are_listed_newest_first_and_come_back_whole_after_a_restart()
    {
        using var dir = new TempFolder();
        var classic = Finished(Mode.Classic, 1, minute: 5);
        var extreme = Finished(Mode.Extreme, 2, minute: 9);
        using (var store = GameHistoryStore.Open(dir[GameHistoryStore.FileName], Now, new MemoryLog()))
        {
            Assert.True(store.IsPersistent);
            store.Add(classic);
            store.Add(extreme);
        }

        var log = new MemoryLog();
        using var again = GameHistoryStore.Open(dir[GameHistoryStore.FileName], Now, log);
        var list = again.Newest(10);
        Assert.Equal([Mode.Extreme, Mode.Classic], list.Select(e => e.Mode));
        var first = list[1];
        Assert.Equal((classic.Started, classic.FinalScore, classic.HighestTile, classic.MoveCount, classic.Ending),
            (first.Started, first.Score, first.HighestTile, first.Moves, first.Ending));
        Assert.True(again.TryGet(first.Id, out var read, out var problem), problem);
        Assert.Equal(RecordJson.Write(classic), RecordJson.Write(read));
        Assert.True(Replay.Run(read).Ok);
        Assert.Single(again.Newest(1));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_same_game_kept_twice_keeps_one_row_with_the_later_figures()
    {
        using var dir = new TempFolder();
        using var store = GameHistoryStore.Open(dir[GameHistoryStore.FileName], Now, new MemoryLog());
        var shorter = Finished(Mode.Super, 3, minute: 1, turns: 10);
        var longer = Finished(Mode.Super, 3, minute: 1, turns: 20);
        store.Add(shorter);
        store.Add(longer);

        var entry = Assert.Single(store.Newest(10));
        Assert.Equal(longer.MoveCount, entry.Moves);
    }

    public static TheoryData<string, string> DamagedRows => new()
    {
        { "not json", "the record is not valid JSON" },
        { "another version", "version 7; this game reads version 1" },
        { "huge", "more than the 10 MB" },
        { "a blob", "its record is not text" },
    };

    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void A_damaged_row_is_refused_with_one_line_naming_the_game(string damage, string says)
    {
        using var dir = new TempFolder();
        var path = dir[GameHistoryStore.FileName];
        using (var store = GameHistoryStore.Open(path, Now, new MemoryLog())) store.Add(Finished(Mode.Classic, 4, minute: 2));
        using (var db = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = damage switch
            {
                "not json" => "UPDATE games SET record = substr(record, 1, 40)",
                "another version" => "UPDATE games SET record = replace(record, '\"version\":1', '\"version\":7')",
                "huge" => "UPDATE games SET record = record || zeroblob(10485760)",
                _ => "UPDATE games SET record = x'00ff7b'",
            };
            cmd.ExecuteNonQuery();
        }

        using var again = GameHistoryStore.Open(path, Now, new MemoryLog());
        var entry = Assert.Single(again.Newest(5));
        Assert.False(again.TryGet(entry.Id, out var record, out var problem));
        Assert.Null(record);
        Assert.StartsWith($"game {entry.Id}", problem);
        Assert.Contains(says, problem);
        Assert.DoesNotContain('\n', problem);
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
            cmd.CommandText = damage == "newer schema" ? "PRAGMA user_version = 5" : "CREATE TABLE games (x INTEGER); PRAGMA user_version = 1";
            cmd.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        using var store = GameHistoryStore.Open(path, Now, log);

        Assert.True(store.IsPersistent);
        var line = Assert.Single(log.Lines);
        Assert.Contains("was damaged", line);
        Assert.Single(Directory.GetFiles(dir.Path, GameHistoryStore.FileName + ".damaged-*"));
        store.Add(Finished(Mode.Classic, 5, minute: 3));
        Assert.Single(store.Newest(5));
    }
}

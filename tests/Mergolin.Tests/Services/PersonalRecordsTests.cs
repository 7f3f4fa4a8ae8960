using Mergolin.Engine;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Services.Local;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using Facts = Mergolin.Services.Local.PersonalRecordBook.GameFacts;

namespace Mergolin.Tests.Services;

/// <summary>
/// The personal records: a game takes a record only by beating it; the moves to the win tile are those at which it
/// first appeared; records.json keeps the records with their games for the next run; a first run fills them from
/// the history; a file that cannot be used is moved aside and the records found again.
/// </summary>
public class PersonalRecordsTests
{
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(15);
    private static ulong _seed = 1000;

    /// <summary>A Classic game with the given figures (for the book, which does not replay).</summary>
    private static GameRecord Game(int score, int tile, int moves)
    {
        var record = new GameRecord(Mode.Classic, Interlocked.Increment(ref _seed), new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero));
        for (int i = 0; i < moves; i++) record.Add(Direction.Left);
        record.Finish(RecordEnding.Over, score, Rules.Board.Empty(4).With(0, 0, Levels.OfValue(tile)));
        return record;
    }

    /// <summary>The held game's figures, and a second game differing from it only in one kind's figure.</summary>
    [Theory]
    [InlineData(RecordKind.BestScore, 500, 400, false)]
    [InlineData(RecordKind.BestScore, 500, 500, false)]
    [InlineData(RecordKind.BestScore, 500, 600, true)]
    [InlineData(RecordKind.HighestTile, 1024, 512, false)]
    [InlineData(RecordKind.HighestTile, 1024, 1024, false)]
    [InlineData(RecordKind.HighestTile, 1024, 2048, true)]
    [InlineData(RecordKind.FewestMovesToWin, 900, 950, false)]
    [InlineData(RecordKind.FewestMovesToWin, 900, 900, false)]
    [InlineData(RecordKind.FewestMovesToWin, 900, 850, true)]
    [InlineData(RecordKind.FewestMovesToWin, 900, -1, false)]   // never made the win tile
    [InlineData(RecordKind.LongestGame, 1000, 990, false)]
    [InlineData(RecordKind.LongestGame, 1000, 1000, false)]
    [InlineData(RecordKind.LongestGame, 1000, 1001, true)]
    public void A_record_goes_to_a_game_only_when_it_beats_it(RecordKind kind, int held, int offered, bool taken)
    {
        Facts Made(int figure) => new(
            Game(kind == RecordKind.BestScore ? figure : 500, kind == RecordKind.HighestTile ? figure : 1024, kind == RecordKind.LongestGame ? figure : 1000),
            kind == RecordKind.FewestMovesToWin ? (figure < 0 ? null : figure) : 900);
        var book = new PersonalRecordBook();
        var first = Made(held);
        var second = Made(offered);
        Assert.Equal(PersonalRecordBook.Kinds, book.Offer(first));

        Assert.Equal(taken ? [kind] : [], book.Offer(second));
        foreach (var k in PersonalRecordBook.Kinds)
            Assert.Same(taken && k == kind ? second.Game : first.Game, book.Held(Mode.Classic, k)!.Game);
        Assert.Equal(taken ? offered : held, book.Held(Mode.Classic, kind)!.Value);
    }

    /// <summary>A filled Classic board, then its moves (Z an undo); the record replays.</summary>
    private static GameRecord Filled(string moves, RecordOrigin origin, params (int X, int Y, int Value)[] tiles)
    {
        var board = Rules.Board.Empty(4);
        foreach (var (x, y, value) in tiles) board = board.With(x, y, Levels.OfValue(value));
        var game = HeadlessGame.FromBoard(Mode.Classic, board, 0, 7);
        var record = new GameRecord(Mode.Classic, 7, new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero), origin, board);
        foreach (char m in moves)
        {
            if (m == 'Z')
            {
                Assert.True(game.TryUndo());
                record.Add(RecordEvent.Undo);
                continue;
            }
            var d = m switch { 'L' => Direction.Left, 'U' => Direction.Up, _ => throw new ArgumentException(moves) };
            Assert.True(game.TryMove(d), $"{moves}: {m} changes nothing");
            record.Add(d);
        }
        record.Finish(RecordEnding.Left, game.Score, game.Board);
        return record;
    }

    private static readonly (int, int, int)[] _pair = [(0, 0, 1024), (1, 0, 1024)];
    private static readonly (int, int, int)[] _row512 = [(0, 0, 512), (1, 0, 512), (2, 0, 512), (3, 0, 512)];
    private static readonly (int, int, int)[] _rows256 = [.. Enumerable.Range(0, 8).Select(i => (i % 4, i / 4, 256))];

    public static TheoryData<string, (int, int, int)[], int?> WinMoves => new()
    {
        { "L", _pair, 1 },            // made at once
        { "LL", _row512, 2 },         // made at the second move
        { "LLU", _rows256, 3 },       // at the third
        { "LLUZU", _rows256, 3 },     // made, taken back and made again: the first time counts
        { "L", _row512, null },       // never made
    };

    [Theory]
    [MemberData(nameof(WinMoves))]
    public void The_moves_to_the_win_tile_are_those_at_which_it_first_appeared(string moves, (int, int, int)[] tiles, int? expected)
    {
        var record = Filled(moves, RecordOrigin.Filled, tiles);
        Assert.True(PersonalRecordBook.Replays(record, out int? toWin));
        Assert.Equal(expected, toWin);

        // A game taken up from a board has moves its record does not hold: it holds no record of moves to the win tile.
        Assert.True(PersonalRecordBook.TryFacts(Filled(moves, RecordOrigin.Continued, tiles), out var facts));
        Assert.Null(facts.MovesToWin);
    }

    /// <summary>Games kept a day apart, as the game would have kept them.</summary>
    private static KeptHistory HistoryOf(params (Mode Mode, int Turns, bool Assisted)[] games)
    {
        var history = new KeptHistory();
        for (int i = 0; i < games.Length; i++)
            history.Records.Add(Records.Played(games[i].Mode, (ulong)i + 1, games[i].Turns,
                new DateTimeOffset(2026, 11, 1 + i, 18, 0, 0, TimeSpan.Zero), games[i].Assisted));
        return history;
    }

    private static LocalPersonalRecords Open(TempDir dir, IGameHistory history, MemoryLog log)
    {
        var records = new LocalPersonalRecords(dir.File(LocalPersonalRecords.FileName), history, log, () => new DateTime(2026, 12, 23, 12, 0, 0));
        Assert.True(records.WaitIdle(_settle));
        Assert.False(records.Filling);
        return records;
    }

    /// <summary>What the records are: mode, kind, figure and the game's start (a game is told by its start).</summary>
    private static List<string> Shown(IPersonalRecords records) =>
        [.. records.Current.Select(r => $"{r.Mode} {r.Kind} {r.Value} {r.Game.Started:MMdd}")];

    /// <summary>The records worked out plainly from the games: the best of each, the first of equals.</summary>
    private static List<string> Expected(IEnumerable<GameRecord> games)
    {
        var list = new List<string>();
        foreach (var mode in (Mode[])[Mode.Classic, Mode.Super, Mode.Extreme])
        {
            var unaided = games.Where(g => g.Mode == mode && !g.Assisted).ToList();
            if (unaided.Count == 0) continue;
            foreach (var (kind, figure) in new (RecordKind, Func<GameRecord, int>)[]
                     { (RecordKind.BestScore, g => g.FinalScore), (RecordKind.HighestTile, g => g.HighestTile), (RecordKind.LongestGame, g => g.MoveCount) })
            {
                var best = unaided.First(g => figure(g) == unaided.Max(figure));
                list.Add($"{mode} {kind} {figure(best)} {best.Started:MMdd}");
            }
        }
        return list;
    }

    [Fact]
    public void A_first_run_fills_the_records_from_the_games_the_history_keeps()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // The assisted Classic game is the longest and best: it holds nothing.
        var history = HistoryOf((Mode.Classic, 40, false), (Mode.Super, 30, false), (Mode.Classic, 400, true), (Mode.Classic, 60, false),
            (Mode.Extreme, 20, false), (Mode.Classic, 60, false));
        using (var records = Open(dir, history, log))
        {
            Assert.Equal(Expected(history.Records), Shown(records));
            Assert.DoesNotContain(records.Current, r => r.Game.Assisted);
            Assert.Contains(log.Lines, l => l.StartsWith("There are no personal records yet (records.json): they are found among the games kept (6 games)", StringComparison.Ordinal));
        }

        // The next run reads them from the file, with their games, even with the history gone.
        log.Lines.Clear();
        using var again = Open(dir, new KeptHistory(), log);
        Assert.Equal(Expected(history.Records), Shown(again));
        Assert.All(again.Current, r => Assert.Equal(RecordJson.Write(history.Records.Single(g => g.Started == r.Game.Started)), RecordJson.Write(r.Game)));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_game_left_for_a_new_one_takes_the_records_it_beats_from_the_game_itself()
    {
        using var dir = new TempDir();
        using var session = new HeadlessSession(dataDir: dir.Path, localServices: true);
        session.StartGame(GameMode.Classic);
        foreach (var swipe in new[] { Presentation.SwipeManager.Swipe.Left, Presentation.SwipeManager.Swipe.Down, Presentation.SwipeManager.Swipe.Right })
        {
            session.Swipe(swipe);
            session.Step(60);
        }
        session.StartGame(GameMode.Classic);   // leaves the first
        var records = session.Services!.Records;
        Assert.True(records.WaitIdle(_settle));

        var left = session.Services.History.Newest(1).Single();
        Assert.Equal(RecordEnding.Left, left.Ending);
        Assert.Equal([$"Classic BestScore {left.Score}", $"Classic HighestTile {left.HighestTile}", $"Classic LongestGame {left.Moves}"],
            records.Current.Select(r => $"{r.Mode} {r.Kind} {r.Value}"));
        Assert.Same(session.Context.Platform.Records, records);
        Assert.True(File.Exists(dir.File(LocalPersonalRecords.FileName)));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"records\": [", "not JSON" },
        { "{\"version\": 1, \"games\": 3}", "it holds no lists of games and records" },
        { "{\"games\": [], \"records\": [{\"mode\": \"Classic\", \"kind\": \"best_score\", \"game\": 0}]}", "the Classic best_score names no game of the file" },
        { "{\"games\": [BROKEN], \"records\": []}", "game 1 is no finished, unaided game that replays" },
        { "{\"games\": [{\"format\": \"other\"}], \"records\": []}", "game 1: " },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_records_file_that_cannot_be_used_is_moved_aside_and_the_records_found_again(string content, string why)
    {
        using var dir = new TempDir();
        var history = HistoryOf((Mode.Classic, 40, false), (Mode.Super, 30, false));
        var broken = Screens.ReplayScreenTests.Broken(Records.Played(Mode.Classic, 5, 10));
        broken.Finish(RecordEnding.Left, 0, Rules.Board.Empty(4));
        File.WriteAllText(dir.File(LocalPersonalRecords.FileName), content.Replace("BROKEN", RecordJson.Write(broken)));
        var log = new MemoryLog();
        using var records = Open(dir, history, log);

        Assert.Equal(Expected(history.Records), Shown(records));
        Assert.Contains(log.Warnings, l => l.Contains($"could not be read ({why}", StringComparison.Ordinal) && l.Contains("moved aside as records.json.damaged-20261223-120000"));
        Assert.True(File.Exists(dir.File("records.json.damaged-20261223-120000")));
        Assert.True(File.Exists(dir.File(LocalPersonalRecords.FileName)));   // written again
    }

    [Fact]
    public void A_record_of_a_kind_or_mode_this_version_does_not_know_is_left_alone()
    {
        using var dir = new TempDir();
        var game = Records.Played(Mode.Super, 3, 25);
        File.WriteAllText(dir.File(LocalPersonalRecords.FileName), $$"""
            {"version": 1, "later": true, "games": [{{RecordJson.Write(game)}}], "records": [
              {"mode": "Super", "kind": "fastest_win", "value": 3, "game": 0},
              {"mode": "Huge", "kind": "best_score", "value": 3, "game": 0},
              {"mode": "Super", "kind": "longest_game", "value": 1, "game": 0}]}
            """);
        var log = new MemoryLog();
        using var records = Open(dir, new KeptHistory(), log);
        Assert.Equal([$"Super LongestGame {game.MoveCount} 1220"], Shown(records));   // the figure is the game's
        Assert.Empty(log.Lines);
    }
}

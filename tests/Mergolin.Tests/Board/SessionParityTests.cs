/*
 * Runs a GameHarness and a GameSession side by side and compares them after the start and after
 * each turn. The harness moves first, and the direction it chose is then handed to the session, so
 * the two stay in step as long as neither refuses a move. AssertSame is the shared check: it
 * flushes the game's stores, reads savegame.json from the temporary folder and holds the session's
 * state and bytes against it. The last test instead lays one prepared board in both and compares
 * what a single move to the left earns.
 */
using Mergolin.Rules;
using Mergolin.Services;
using Mergolin.Session;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

/// <summary>The game session against the real game: fed the game's seed and moves, it keeps the same board,
/// score, history and record, writes the game's savegame.json byte for byte, takes up the files the game leaves,
/// and earns what the game reports.</summary>
public class SessionParityTests
{
    [Theory]
    [InlineData(GameMode.Classic, 3)]
    [InlineData(GameMode.Super, 4)]
    [InlineData(GameMode.Extreme, 5)]
    public void A_session_fed_the_games_moves_and_undos_writes_the_games_saved_game_byte_for_byte_and_takes_it_up_after_a_restart(GameMode mode, int seed)
    {
        using var dir = new TempDir();
        // The block disposes the first game before another opens the same folder; dir is declared
        // outside it, so the saved file outlives the game.
        using (var h = new GameHarness(seed, dataDir: dir.Path))
        {
            h.Settings.EndFirstRun();
            h.StartGame(mode);
            var record = h.Game.Record!;
            // The session takes its time from the game's own record, since a start time of its own
            // would make the saved bytes differ.
            var session = new GameSession(() => record.Started);
            // The cast goes by number, so GameMode and Mode must keep equal values for the same
            // mode.
            session.Start((Mode)mode, record.Seed);
            AssertSame(h, session, dir, "after the start");
            for (int i = 1; i <= 30; i++)
            {
                // The argument is evaluated first: the game plays its turn, then the session gets
                // the direction it returned.
                Assert.True(session.TryMove((Direction)h.Turn(), out _));
                // Undoes after turns 7, 14, 21 and 28, so later moves are also played from boards
                // that were gone back to.
                if (i % 7 == 0)
                {
                    Assert.True(h.Game.UndoStep());
                    Assert.True(session.TryUndo());
                }
                AssertSame(h, session, dir, $"after turn {i}");
            }
            // Closed right after an undo: the continue below starts from the board it went back to.
            Assert.True(h.Game.UndoStep());
            Assert.True(session.TryUndo());
            AssertSame(h, session, dir, "after the last undo");
        }

        // A different seed: the continued game can match only through what the file holds, not
        // through the harness's own start.
        using var again = new GameHarness(seed + 50, dataDir: dir.Path);
        Assert.True(SavedGame.TryRead(File.ReadAllBytes(dir.File("savegame.json")), out var saved, out var problem), problem);
        again.ContinueFromMenu();
        // Looks the record up at each call, so it follows whichever record the continued game
        // holds.
        var continued = new GameSession(() => again.Game.Record!.Started);
        Assert.Null(continued.Continue(saved, 0));
        for (int i = 1; i <= 10; i++)
        {
            Assert.True(continued.TryMove((Direction)again.Turn(), out _));
            AssertSame(again, continued, dir, $"after turn {i} of the continued game");
        }
    }

    /// <summary>
    /// Plays until the game shows its game over panel, then checks that the session ended too,
    /// raised Finished exactly once, and handed over a record that serialises to the same JSON as
    /// the one the game's history kept.
    /// </summary>
    [Fact]
    public void A_session_fed_a_whole_game_ends_with_it_and_keeps_the_saved_game_the_game_leaves()
    {
        using var dir = new TempDir();
        using var h = new GameHarness(seed: 11, dataDir: dir.Path);
        var history = KeptHistory.Install(h.Platform);
        h.StartGame(GameMode.Classic);
        var record = h.Game.Record!;
        var session = new GameSession(() => record.Started);
        var finished = new List<GameRecord>();
        session.Finished += finished.Add;
        session.Start(Mode.Classic, record.Seed);
        while (!h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel))
        {
            // A session that ended before the game refuses the move; one that goes on past it fails below.
            Assert.True(session.TryMove((Direction)h.Turn(), out _));
            // Bounds the loop: a game that never reaches its panel fails at 2000 moves instead of
            // running on.
            Assert.True(session.Record.MoveCount < 2000);
        }
        h.Step();

        Assert.True(session.IsOver);
        var ended = Assert.Single(finished);
        var kept = Assert.Single(history.Records);
        Assert.Equal(RecordJson.Write(kept), RecordJson.Write(ended));
        AssertSame(h, session, dir, "after the game was over");
    }

    /// <summary>
    /// Compares both sides at one moment; the label in when appears in the board's failure message.
    /// </summary>
    private static void AssertSame(GameHarness h, GameSession session, TempDir dir, string when)
    {
        // Must come before the read, or the file could still hold an earlier turn.
        h.World.FlushStores();
        var file = File.ReadAllBytes(dir.File("savegame.json"));
        Assert.True(h.Game.Board == session.Board, $"{when}: the game's board {h.Game.Board}, the session's {session.Board}");
        Assert.Equal(h.Game.Score, session.Score);
        Assert.Equal(h.Game.HistoryCount, session.HistoryCount);
        Assert.Equal(h.Game.Record!.EventLetters.ToArray(), session.Record.EventLetters.ToArray());
        // Compared as text so that a mismatch shows readable JSON.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(file), System.Text.Encoding.UTF8.GetString(session.Saved!.ToBytes()));
        Assert.True(SavedGame.TryRead(file, out var read, out var problem), problem);
        // Reading the file and writing it again must give back the same bytes, so nothing in it is
        // lost in parsing.
        Assert.Equal(file, read.ToBytes());
    }

    /// <summary>
    /// Each line fills the start of the top row and is pushed left. Four 512s make two merges in
    /// one move: two 1024s and 2048 points.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, new[] { 512, 512, 512, 512 })]
    [InlineData(GameMode.Extreme, new[] { 512, 512 })]
    [InlineData(GameMode.Classic, new[] { 1024, 1024 })]
    [InlineData(GameMode.Super, new[] { 1024, 1024 })]
    [InlineData(GameMode.Super, new[] { 2048, 2048 })]
    [InlineData(GameMode.Super, new[] { 4096, 4096 })]
    [InlineData(GameMode.Classic, new[] { 2048, 2048 })]
    [InlineData(GameMode.Classic, new[] { 4096, 4096 })]
    [InlineData(GameMode.Extreme, new[] { 8192, 8192 })]
    [InlineData(GameMode.Extreme, new[] { 16384, 16384 })]
    public void A_session_earns_what_the_game_reports_for_a_merge(GameMode mode, int[] line)
    {
        var service = new RecordingGameService();
        using var h = new GameHarness(platform: service.Install);
        h.StartGame(mode);
        int n = Mergolin.Board.Game.SideOf(mode);
        var rows = Enumerable.Range(0, n).Select(y => new int[n]).ToArray();
        // The rest of the row stays 0, an empty cell; the line must not be longer than the mode's
        // side.
        line.CopyTo(rows[0], 0);
        var levels = GameHarness.Board(rows);
        h.SetBoard(levels);
        // Drops whatever starting the game and laying the board reported, leaving the move's own
        // achievements.
        service.Achievements.Clear();
        h.Game.Move(Swipe.Left);
        h.StepSeconds(Play.Settle);

        var session = new GameSession();
        var earned = new List<string>();
        // Subscribed before Continue, so an achievement raised by merely taking up the board would
        // show in the comparison.
        session.AchievementEarned += a => earned.Add(a.Name());
        session.Continue(new SavedGame((Mode)mode, Rules.Board.FromLevels(levels), 0), 1);
        Assert.True(session.TryMove(Direction.Left, out var turn));

        // Compares order as well as names.
        Assert.Equal(service.Achievements, earned);
        Assert.Equal(h.Game.Score, session.Score);
        Assert.Equal(h.Game.WinPopupShowed, turn.Won);
    }
}

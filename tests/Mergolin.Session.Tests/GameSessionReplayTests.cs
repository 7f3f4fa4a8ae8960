using CsCheck;
using Mergolin.Rules;
using Mergolin.Session;

namespace Mergolin.Session.Tests;

/// <summary>A session's own state against a replay of its record and against its saved game continued, after every
/// step of random play.</summary>
public sealed class GameSessionReplayTests
{
    private enum Step { Up, Down, Left, Right, Undo, Continue, Assist }

    private static readonly Gen<Step> _steps = Gen.Frequency(
        (12, Gen.Enum<Step>().Where(s => s <= Step.Right)), (4, Gen.Const(Step.Undo)), (1, Gen.Const(Step.Continue)), (1, Gen.Const(Step.Assist)));

    /// <summary>The saved game of an earlier version of the game: its record plays by random version 1.</summary>
    internal static SavedGame Version1Save()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "SavedFiles", "savegame-v1.json"));
        Assert.True(SavedGame.TryRead(bytes, out var saved, out var problem), problem);
        return saved;
    }

    [Fact]
    public void A_version_1_saved_game_continues_by_version_1_exactly_as_before_and_stays_untimed()
    {
        var now = Fixtures.Started;
        var session = new GameSession(() => now);
        Assert.Null(session.Continue(Version1Save(), 0));
        now = now.AddSeconds(2);
        // Pinned by the game as it was before version 2: this move's tile and board.
        Assert.True(session.TryMove(Direction.Up, out var turn));
        Assert.Equal((new SpawnedTile(0, 1, 0), "2 4 16 2|2 8 4 32|. 32 64 4|. 2 16 2", 652), (turn.Spawn, turn.Board.ToString(), turn.Score));

        var file = System.Text.Encoding.UTF8.GetString(session.Saved!.ToBytes());
        Assert.Contains("\"random_version\": 1", file);
        Assert.Contains("\"version\": 1", file);
        Assert.DoesNotContain("times", file);
    }

    /// <summary>From a new game (random version 2, timed) and from a saved game of version 1 (which goes on by version 1,
    /// untimed); the session's clock moves on by a random time between steps.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_session_fed_random_moves_undos_and_continues_equals_the_replay_of_its_record_and_its_saved_game_after_every_step(bool fromVersion1)
    {
        (from mode in Gen.Enum<Mode>() from seed in Gen.ULong from steps in Gen.Select(_steps, Gen.Int[0, 3000]).Array[0, 300] select (mode, seed, steps)).Sample(t =>
        {
            var now = Fixtures.Started;
            var session = new GameSession(() => now);
            if (fromVersion1) Assert.Null(session.Continue(Version1Save(), 0));
            else session.Start(t.mode, t.seed);
            int version = fromVersion1 ? Pcg32.SequentialVersion : Pcg32.TurnSeededVersion;
            var lastEventAt = now;
            AssertMatchesReplay(session, "after the start");
            ulong nextSeed = t.seed;
            for (int i = 0; i < t.steps.Length; i++)
            {
                var (step, wait) = t.steps[i];
                now = now.AddMilliseconds(wait);
                bool ended = session.Record.IsFinished;
                var (record, events) = (session.Record, session.Record.EventCount);
                switch (step)
                {
                    case <= Step.Right:
                        var before = session.Board;
                        if (session.TryMove((Direction)step, out var turn))
                        {
                            // The turn is the move, then one tile on a cell the move left free.
                            var moved = before.Move((Direction)step);
                            Assert.Equal(-1, moved.Board[turn.Spawn.X, turn.Spawn.Y]);
                            Assert.Equal(moved.Board.With(turn.Spawn.X, turn.Spawn.Y, turn.Spawn.Level), turn.Board);
                            Assert.Equal((moved.Gain, session.Board, session.Score, session.IsOver), (turn.Gain, turn.Board, turn.Score, turn.Over));
                        }
                        break;
                    case Step.Undo:
                        session.TryUndo();
                        break;
                    case Step.Continue when !ended:
                        Assert.Null(session.Continue(session.Saved!, ++nextSeed));
                        break;
                    case Step.Assist:
                        session.MarkAssisted();
                        break;
                }
                AssertMatchesReplay(session, $"after step {i + 1} ({step})");
                // (A continue of a saved game that ends before a continue takes up a copy of the record without it.)
                if (session.Record != record || session.Record.EventCount > events) lastEventAt = now;
                // Each event's time is the clock's since the one before: added up, they end when the last event came.
                Assert.Equal(version, session.Record.RandomVersion);
                Assert.Equal(!fromVersion1 && session.Record.EventCount > 0, session.Record.HasTimes);
                if (session.Record.HasTimes) Assert.Equal(lastEventAt, session.Record.Started.AddMilliseconds(session.Record.TotalMilliseconds));
            }
        }, iter: 200);
    }

    private static void AssertMatchesReplay(GameSession session, string when)
    {
        var result = Replay.Run(session.Record, out var game);
        Assert.True(result.Ok, when + ": " + result);
        Assert.True(session.Board == result.Board, $"{when}: the session's board {session.Board}, the replay's {result.Board}");
        Assert.Equal(result.Score, session.Score);
        Assert.Equal(result.Random, session.Random);
        Assert.Equal(game.HistoryCount, session.HistoryCount);
        Assert.Equal(game.IsOver, session.IsOver);
        Assert.Equal(session.IsOver, session.Record.IsFinished);
        if (session.Record.IsFinished) return;

        // Closed now, the game continues from its saved file on this very board, score and random source.
        Assert.True(SavedGame.TryRead(session.Saved!.ToBytes(), out var saved, out var problem), when + ": " + problem);
        var restarted = new GameSession(() => Fixtures.Started);
        Assert.Null(restarted.Continue(saved, 0));
        Assert.True(session.Board == restarted.Board, $"{when}: the session's board {session.Board}, the one continued from its saved game {restarted.Board}");
        Assert.Equal((session.Score, session.Random), (restarted.Score, restarted.Random));
    }
}

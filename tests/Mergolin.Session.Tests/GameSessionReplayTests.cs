using CsCheck;
using Mergolin.Rules;
using Mergolin.Session;

namespace Mergolin.Session.Tests;

/// <summary>A session's own state against a replay of its record and against its saved game continued, after every
/// step of random play.</summary>
public sealed class GameSessionReplayTests
{
    private enum Step { Up, Down, Left, Right, Undo, Continue, Assist }

    private static readonly Gen<Step> Steps = Gen.Frequency(
        (12, Gen.Enum<Step>().Where(s => s <= Step.Right)), (4, Gen.Const(Step.Undo)), (1, Gen.Const(Step.Continue)), (1, Gen.Const(Step.Assist)));

    [Fact]
    public void A_session_fed_random_moves_undos_and_continues_equals_the_replay_of_its_record_and_its_saved_game_after_every_step()
    {
        (from mode in Gen.Enum<Mode>() from seed in Gen.ULong from steps in Steps.Array[0, 300] select (mode, seed, steps)).Sample(t =>
        {
            var session = new GameSession(() => Fixtures.Started);
            session.Start(t.mode, t.seed);
            AssertMatchesReplay(session, "after the start");
            ulong nextSeed = t.seed;
            for (int i = 0; i < t.steps.Length; i++)
            {
                var step = t.steps[i];
                bool ended = session.Record.IsFinished;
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
            }
        }, iter: 300);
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

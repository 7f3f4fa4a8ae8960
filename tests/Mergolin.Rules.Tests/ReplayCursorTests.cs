/*
 * Tests ReplayCursor, which walks a record one event at a time, against Replay, which runs a
 * record in one go. The main test keeps its own copy of the cells and updates it only from the
 * reported steps, so a wrong slide, merge or spawn shows at the event where it happens. The others
 * cover rewinding, reading past the end and records that cannot be replayed.
 */
using CsCheck;
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

public class ReplayCursorTests
{
    /// <summary>A view that knows only the start board and each step's slides, merges and spawn: after every
    /// event it must stand where the headless replay of that many events stands, and the score must agree.</summary>
    [Fact]
    public void A_view_following_the_steps_stands_on_the_replays_board_after_every_event()
    {
        (from mode in Gen.Enum<Mode>() from seed in Gen.ULong from turns in Gen.Int[1, 250] select (mode, seed, turns)).Sample(t =>
        {
            // Turns count from 1, so for short games a continue at turn 0 (1 / 3, for example)
            // simply never happens.
            var (record, game) = Played.Game(t.mode, t.seed, t.turns, undoEvery: 5, continueAt: [t.turns / 3, t.turns / 2]);
            Assert.True(ReplayCursor.TryOpen(record, out var cursor, out var problem), problem);
            var view = cursor.Board.ToLevels();
            int score = cursor.Score;
            // One buffer serves every event. Only the first step.Steps entries belong to the
            // current move; the rest may be left over from earlier ones.
            Span<TileStep> steps = stackalloc TileStep[Board.MaxCells];
            while (!cursor.AtEnd)
            {
                var step = cursor.Next(steps);
                if (step.IsMove)
                {
                    Follow(view, steps[..step.Steps]);
                    // The spawn comes after the slides, since its cell may have been occupied
                    // until a tile moved away.
                    Assert.Equal(Levels.Empty, view[step.SpawnX][step.SpawnY]);
                    view[step.SpawnX][step.SpawnY] = step.SpawnLevel;
                    score += step.Gain;
                }
                else
                {
                    // Undo and continue are not described by tile steps, so the view is reloaded
                    // from the cursor, and the comparison below then checks the cursor itself.
                    view = cursor.Board.ToLevels();
                    score = cursor.Score;
                }
                // Every event replays the record from its start, so the work grows with the square
                // of the game's length; keep that in mind before raising iter.
                var reference = Replay.Run(record.Prefix(cursor.Position));
                Assert.Equal(reference.Board.ToLevels(), view);
                Assert.Equal(reference.Score, score);
                Assert.Equal(reference.Moves, cursor.Moves);
            }
            Assert.Equal(game.Board, cursor.Board);
            Assert.Equal(record.FinalScore, cursor.Score);
        }, iter: 25);
    }

    /// <summary>Slides and merges applied one by one in the order given, as the window's tiles take them.</summary>
    private static void Follow(int[][] levels, ReadOnlySpan<TileStep> steps)
    {
        // Order matters, because a merge expects its partner to have arrived already. For 2 2 . 4
        // moved Right, the tile at x = 1 slides to 2 first, and then the one at 0 merges into it;
        // reversed, the merge would find an empty cell.
        foreach (var s in steps)
        {
            int level = levels[s.FromX][s.FromY];
            Assert.NotEqual(Levels.Empty, level);
            levels[s.FromX][s.FromY] = Levels.Empty;
            if (s.Merges)
            {
                Assert.Equal(level, levels[s.ToX][s.ToY]);
                levels[s.ToX][s.ToY] = level + 1;
                Assert.Equal(s.Level, level + 1);
            }
            else
            {
                Assert.Equal(Levels.Empty, levels[s.ToX][s.ToY]);
                levels[s.ToX][s.ToY] = level;
            }
        }
    }

    [Fact]
    public void Rewinding_starts_the_same_game_again()
    {
        var (record, _) = Played.Game(Mode.Extreme, 9, 40);
        Assert.True(ReplayCursor.TryOpen(record, out var cursor, out _));
        var start = (cursor.Board, cursor.Score);
        Assert.Equal(2, cursor.Board.CellCount - cursor.Board.FreeCells);   // a new game's two first tiles
        Span<TileStep> steps = stackalloc TileStep[Board.MaxCells];
        var first = cursor.Next(steps);
        while (!cursor.AtEnd) cursor.Next(steps);
        // A lambda cannot capture a Span, hence the new array here instead of the shared buffer.
        Assert.Throws<InvalidOperationException>(() => cursor.Next(new TileStep[Board.MaxCells]));

        cursor.Rewind();
        Assert.Equal((0, start), (cursor.Position, (cursor.Board, cursor.Score)));
        // The same first step must come out again, so rewinding has to restore the source of
        // spawned tiles as well as the board and score.
        Assert.Equal(first, cursor.Next(steps));
    }

    [Fact]
    public void A_record_that_does_not_replay_is_not_opened_and_the_replay_says_why()
    {
        var (record, _) = Played.Game(Mode.Classic, 4, 30, undoEvery: 0);
        // Only the mode, seed and start time are taken from the played game; its events are left
        // behind.
        var broken = new GameRecord(record.Mode, record.Seed, record.Started);
        broken.Add(RecordEvent.Undo);
        broken.Add(RecordEvent.Undo);   // the second undo of a new game has too short a history

        Assert.False(ReplayCursor.TryOpen(broken, out _, out var problem));
        Assert.Equal(Replay.Run(broken).ToString(), problem);
        Assert.StartsWith("the replay fails at event 2", problem);
    }
}

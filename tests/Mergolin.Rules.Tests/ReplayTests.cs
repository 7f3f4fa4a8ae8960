using System.Text;
using CsCheck;
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

public class ReplayTests
{
    [Fact]
    public void A_record_replays_to_the_board_and_score_it_was_played_to()
    {
        (from mode in Gen.Enum<Mode>() from seed in Gen.ULong from turns in Gen.Int[0, 400] select (mode, seed, turns)).Sample(t =>
        {
            var (record, game) = Played.Game(t.mode, t.seed, t.turns, continueAt: [t.turns / 2]);
            var result = Replay.Run(record);
            Assert.True(result.Ok, result.ToString());
            Assert.Equal(game.Board, result.Board);
            Assert.Equal(game.Score, result.Score);
            Assert.Equal(game.Random, result.Random);
            Assert.Equal(record.MoveCount, result.Moves);
        }, iter: 60);
    }

    [Fact]
    public void A_classic_game_played_to_its_end_replays_as_over()
    {
        var (record, game) = Played.Game(Mode.Classic, 17, 5000, undoEvery: 0);
        Assert.True(game.IsOver);
        Assert.Equal(RecordEnding.Over, record.Ending);
        Assert.True(Replay.Run(record).Ok);
    }

    [Fact]
    public void Undo_follows_the_games_history()
    {
        var game = HeadlessGame.New(Mode.Classic, 3);
        Assert.Equal(3, game.HistoryCount);
        Assert.True(game.TryUndo());
        Assert.Equal(1, game.Board.CellCount - game.Board.FreeCells);   // the first spawned tile alone
        Assert.False(game.TryUndo());                                   // never back to the empty board

        Assert.True(MoveAny(game));
        var afterMove = game.Board;
        game.Continue();
        Assert.Equal(afterMove, game.Board);
        Assert.Equal(0, game.HistoryCount);
        for (int turn = 1; turn <= 3; turn++)
        {
            Assert.False(game.TryUndo());
            Assert.True(MoveAny(game));
        }
        Assert.True(game.TryUndo());   // after the third turn since the continue, back to the second
        Assert.Equal(2, game.HistoryCount);
    }

    private static bool MoveAny(HeadlessGame game)
    {
        foreach (var d in Enum.GetValues<Direction>())
            if (game.TryMove(d)) return true;
        return false;
    }

    [Fact]
    public void A_continue_right_after_an_undo_keeps_the_board_the_undo_went_back_to()
    {
        // The game saves an undo as it saves a turn, so that is the board a continue starts from.
        var game = HeadlessGame.New(Mode.Super, 8);
        Assert.True(MoveAny(game));
        var taken = (game.Board, game.Score);
        Assert.True(game.TryUndo());
        var restored = (game.Board, game.Score);
        Assert.NotEqual(taken, restored);
        game.Continue();
        Assert.Equal(restored, (game.Board, game.Score));
        Assert.Equal(0, game.HistoryCount);
    }

    /// <summary>Records changed after the game; each must fail, and where the change is a single event that no
    /// longer fits, exactly at that event (numbered from 1; 0 is the record's end, whose figures do not fit).</summary>
    public static TheoryData<string> Tamperings => new() { "direction", "seed", "score", "highest", "truncated", "undo", "after over", "not over" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_record_fails_at_the_first_event_that_does_not_fit(string tampering)
    {
        var (record, _) = Played.Game(Mode.Classic, 21, 5000, undoEvery: 0);
        var letters = Encoding.ASCII.GetString(record.EventLetters);
        int expectedAt;
        GameRecord tampered;
        switch (tampering)
        {
            case "direction":
            {
                // Find a move whose direction, swapped for another, changes nothing on the board of that moment.
                var game = HeadlessGame.New(Mode.Classic, 21);
                int at = -1;
                char replacement = ' ';
                for (int i = 0; i < letters.Length && at < 0; i++)
                {
                    foreach (var d in Enum.GetValues<Direction>())
                        if (d != record[i].AsDirection() && !game.Board.Move(d).Changed) { at = i; replacement = (char)RecordEvents.Of(d).Letter(); break; }
                    game.TryMove(record[i].AsDirection());
                }
                Assert.True(at >= 0);
                tampered = Edit(record, letters[..at] + replacement + letters[(at + 1)..]);
                expectedAt = at + 1;
                break;
            }
            case "seed":
                tampered = Edit(record, letters, seed: record.Seed + 1);
                expectedAt = -1;   // wherever the other tiles first stop a move, or at the end
                break;
            case "score":
                tampered = Edit(record, letters, score: record.FinalScore + 4);
                expectedAt = 0;
                break;
            case "highest":
                tampered = Edit(record, letters, highest: record.HighestTile * 2);
                expectedAt = 0;
                break;
            case "truncated":
                tampered = Edit(record, letters[..^10]);
                expectedAt = 0;
                break;
            case "undo":
                // An undo right at the start of a new game is fine (three boards); a second one is not.
                tampered = Edit(record, "ZZ" + letters);
                expectedAt = 2;
                break;
            case "after over":
                tampered = Edit(record, letters + "L");
                expectedAt = letters.Length + 1;
                break;
            default:
                tampered = Edit(record, letters[..^1], score: -1);
                expectedAt = 0;
                break;
        }

        var result = Replay.Run(tampered);

        Assert.False(result.Ok);
        Assert.NotNull(result.Problem);
        if (expectedAt >= 0) Assert.Equal(expectedAt, result.FailedEvent);
        Assert.Contains(result.FailedAtEnd ? "the record's end" : "event " + result.FailedEvent, result.ToString());
    }

    /// <summary>The same record with other events or end figures (score -1: the replay's own score, "not over"
    /// claimed over at a board that can still move).</summary>
    private static GameRecord Edit(GameRecord record, string letters, ulong? seed = null, int? score = null, int? highest = null)
    {
        var copy = new GameRecord(record.Mode, seed ?? record.Seed, record.Started);
        foreach (char c in letters) copy.Add(RecordEvents.TryFromLetter(c, out var e) ? e : throw new ArgumentException(c.ToString()));
        if (score == -1)
        {
            var replayed = Replay.Run(copy);
            copy.Finish(RecordEnding.Over, replayed.Score, replayed.Board);
            return copy;
        }
        var json = RecordJson.Write(record);
        copy.Finish(record.Ending, score ?? record.FinalScore, default);
        var text = RecordJson.Write(copy)
            .Replace("\"highest_tile\":0", $"\"highest_tile\":{highest ?? record.HighestTile}");
        Assert.True(RecordJson.TryRead(text, out var read, out var problem), problem + " " + json);
        return read;
    }
}

public class ScoreLimitTests
{
    [Theory]
    [InlineData(0, 4, 4)]
    [InlineData(int.MaxValue - 4, 4, int.MaxValue)]
    [InlineData(int.MaxValue - 3, 4, int.MaxValue)]
    [InlineData(int.MaxValue, 65536, int.MaxValue)]
    public void A_score_stops_at_the_largest_32_bit_value(int score, int gain, int after) =>
        Assert.Equal(after, ScoreMath.Add(score, gain));

    [Fact]
    public void A_continued_game_near_the_limit_stops_at_it()
    {
        // Two 2s side by side at the top: Left merges them for 4 points, which would pass the limit.
        var start = Boards.FromRows([2, 2, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        var game = HeadlessGame.FromBoard(Mode.Classic, start, int.MaxValue - 1, 11);
        Assert.True(game.TryMove(Direction.Left));
        Assert.Equal(int.MaxValue, game.Score);
    }
}

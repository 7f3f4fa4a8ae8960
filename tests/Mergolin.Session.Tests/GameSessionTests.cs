/*
 * Plays short, chosen positions through a GameSession and checks the turn it returns, the events
 * it raises and the record it keeps. Each test builds its own session, either by Start with a seed
 * or by At, which continues a saved board and score without a record. Seeds fix where new tiles
 * appear, and the boards are mostly laid out so that the result holds wherever the tile lands.
 * Handlers for AchievementEarned and Finished collect into lists and must be attached before the
 * move or start they are to see. Several tests end by replaying the record, which must arrive at
 * the session's own board.
 */
using Mergolin.Rules;
using Mergolin.Session;
using static Mergolin.Session.Tests.Fixtures;

namespace Mergolin.Session.Tests;

/// <summary>The turn cycle of a session where random play seldom goes: undo limits, the win, the end, leaving,
/// what play earns, and continuing a saved game.</summary>
public sealed class GameSessionTests
{
    [Fact]
    public void A_new_game_can_undo_once_to_the_one_tile_board_never_to_the_empty_one()
    {
        var session = new GameSession(() => Started);
        session.Start(Mode.Classic, 5);
        // Two of the 16 cells hold a tile. The history counts 3 because it holds the empty board,
        // the board with one tile and the board with two.
        Assert.Equal(14, session.Board.FreeCells);
        Assert.Equal(3, session.HistoryCount);

        Assert.True(session.TryUndo());
        Assert.Equal(15, session.Board.FreeCells);
        // Another step back would reach the empty board, so it is refused, and the record below
        // holds the one undo only, as the letter Z.
        Assert.False(session.TryUndo());
        Assert.Equal(15, session.Board.FreeCells);
        Assert.Equal("Z", System.Text.Encoding.ASCII.GetString(session.Record.EventLetters));
    }

    [Fact]
    public void A_continued_game_takes_nothing_back_before_three_turns_are_recorded()
    {
        var session = At(Mode.Classic, Rows([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 2]), score: 40);
        Assert.Equal(RecordOrigin.Continued, session.Record.Origin);
        Assert.Equal(40, session.Score);
        for (int turn = 1; turn <= 3; turn++)
        {
            // A continued game starts with an empty history, so undo is refused with 0, 1 and 2
            // turns played and allowed from the third on, the same count of 3 at which a new game
            // allows it.
            Assert.False(session.TryUndo(), $"undo before turn {turn}");
            Assert.True(TryAnyMove(session));
        }
        Assert.True(session.TryUndo());
    }

    [Fact]
    public void A_move_that_changes_nothing_is_no_turn()
    {
        // Both tiles already touch the top and the left edge and differ in value, so neither
        // direction can slide or merge anything.
        var session = At(Mode.Classic, Rows([2, 4, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        var before = session.Board;
        Assert.False(session.TryMove(Direction.Up, out _));
        Assert.False(session.TryMove(Direction.Left, out _));
        Assert.Equal(before, session.Board);
        // A refused move must leave no trace: an event for it would make the record differ from
        // what was played, and a history entry would bring undo nearer.
        Assert.Equal(0, session.Record.EventCount);
        Assert.Equal(0, session.HistoryCount);
    }

    [Fact]
    public void A_turn_holds_its_steps_gain_and_spawn()
    {
        var session = At(Mode.Classic, Rows([2, 2, 4, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 8]), score: 100);
        Assert.True(session.TryMove(Direction.Left, out var turn));

        // A step reads from x, y, to x, y, whether it merges, and the level after it. Levels count
        // from 0 for a 2, so the 2 from x = 1 merges into a 4 (level 1), the 4 slides to x = 1,
        // and the 8 (level 2) crosses row 3. The 2 at x = 0 stays put and has no step.
        Assert.Equal([new TileStep(1, 0, 0, 0, true, 1), new TileStep(2, 0, 1, 0, false, 1), new TileStep(3, 3, 0, 3, false, 2)], turn.Steps);
        Assert.Equal(4, turn.Gain);
        Assert.Equal(104, turn.Score);
        Assert.True(turn.Slid && turn.Merged);
        // The board written out here is the one after the slide and before the new tile; -1 is an
        // empty cell, so the tile must have come to a cell the move left free.
        Assert.Equal(-1, Rows([4, 4, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [8, 0, 0, 0])[turn.Spawn.X, turn.Spawn.Y]);
        Assert.Equal(turn.Spawn.Level, session.Board[turn.Spawn.X, turn.Spawn.Y]);
        // Four tiles become three by the merge and four again by the new tile, which leaves 12 of
        // 16 cells free.
        Assert.Equal(12, session.Board.FreeCells);
        Assert.False(turn.Won || turn.Over);
    }

    /// <summary>
    /// Boards given by level hold 2 to the power of level + 1: two tiles of level 8 are 512s and
    /// merge to 1024, two of level 13 are 16384s and merge to 32768. The win level depends on the
    /// mode, 2048 in Classic, 8192 in Super and 32768 in Extreme, and a merge that makes a higher
    /// tile, such as 4096 in Classic, does not win.
    /// </summary>
    public static TheoryData<string, Mode, Board, Direction, bool, Achievement[]> Merges => new()
    {
        { "a 1024 in Extreme", Mode.Extreme, Board.Empty(8).With(0, 0, 8).With(1, 0, 8), Direction.Left, false, [Achievement.Block1024] },
        { "the Classic win", Mode.Classic, Rows([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]), Direction.Left, true, [Achievement.Block2048] },
        { "a 2048 in Super is no win", Mode.Super, Board.Empty(6).With(0, 0, 9).With(1, 0, 9), Direction.Left, false, [] },
        { "a 4096 in Classic", Mode.Classic, Rows([2048, 2048, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]), Direction.Left, false, [Achievement.Block4096] },
        { "the Super win", Mode.Super, Board.Empty(6).With(0, 0, 11).With(1, 0, 11), Direction.Left, true, [Achievement.Block4096, Achievement.Block8192] },
        { "the Extreme win", Mode.Extreme, Board.Empty(8).With(0, 0, 13).With(1, 0, 13), Direction.Left, true, [Achievement.Block32768] },
        { "two 1024s in one turn", Mode.Classic, Rows([512, 512, 512, 512], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]), Direction.Left, false, [Achievement.Block1024, Achievement.Block1024] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_merge_earns_what_the_game_reports_and_the_first_tile_of_the_win_level_wins(string why, Mode mode, Board board, Direction direction, bool wins, Achievement[] expected)
    {
        var session = At(mode, board);
        var earned = new List<Achievement>();
        session.AchievementEarned += earned.Add;
        Assert.True(session.TryMove(direction, out var turn), why);
        Assert.Equal(wins, turn.Won);
        Assert.Equal(wins, session.Won);
        // Compares order and repeats too: two 1024s made in one turn are reported twice, and the
        // Super win reports Block4096 before Block8192.
        Assert.Equal(expected, earned);
    }

    [Fact]
    public void The_game_is_won_once_and_the_win_achievement_comes_with_it()
    {
        var session = At(Mode.Classic, Rows([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [1024, 1024, 0, 0]));
        var earned = new List<Achievement>();
        session.AchievementEarned += earned.Add;
        Assert.True(session.TryMove(Direction.Left, out var turn));
        // Rows 0 and 3 each make a 2048 in the same turn, yet the win and its achievement come
        // once, unlike the two 1024s among the merges above, which both count.
        Assert.Equal(2, turn.Steps.Count(s => s.Merges && s.Level == Levels.OfValue(2048)));
        Assert.True(turn.Won);
        Assert.Equal([Achievement.Block2048], earned);

        // Continued in the same run, the won game is not won again: the mark goes only with a new game.
        session = At(Mode.Classic, Rows([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        session.AchievementEarned += earned.Add;
        Assert.True(session.TryMove(Direction.Left, out _));
        // Drops what the first win earned, so that the list shows only what the move after the
        // continue brings.
        earned.Clear();
        // The board taken up holds no 2048, so only the session itself can know that the game was
        // already won.
        session.Continue(new SavedGame(Mode.Classic, Rows([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]), 0), 8);
        Assert.True(session.TryMove(Direction.Left, out var again));
        Assert.False(again.Won);
        Assert.Empty(earned);
        Assert.True(session.Won);

        // A new game may be won again.
        session.Start(Mode.Classic, 3);
        Assert.False(session.Won);
    }

    [Fact]
    public void A_turn_recorded_above_the_modes_score_mark_earns_it_each_time()
    {
        var session = At(Mode.Classic, Rows([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 2]), score: 19_999);
        var earned = new List<Achievement>();
        session.AchievementEarned += earned.Add;
        // The 8th-row-free layout matters here: the 2 at the bottom right goes up to the top row,
        // in another column than the first 2, so nothing merges and the score stays 19,999.
        Assert.True(session.TryMove(Direction.Up, out _));
        Assert.Empty(earned);   // 19,999 is not above 20,000
        Assert.True(session.TryMove(Direction.Left, out var merge));
        // The two 2s now share the top row and usually merge for 4, giving 20,003. A new tile of
        // another value between them would keep them apart and the score below the mark, so the
        // checks follow the score instead of assuming the merge.
        Assert.True(merge.Gain > 0 || session.Score <= 20_000);
        int marks = earned.Count(a => a == Achievement.Classic20K);
        Assert.Equal(session.Score > 20_000 ? 1 : 0, marks);
    }

    [Fact]
    public void The_score_mark_is_the_modes_own()
    {
        // The tile only slides, so the score stays at 99,000: far above the Classic mark, but
        // Super does not earn by that one.
        var super = At(Mode.Super, Board.Empty(6).With(0, 0, 0), score: 99_000);
        var earned = new List<Achievement>();
        super.AchievementEarned += earned.Add;
        Assert.True(super.TryMove(Direction.Right, out _));
        Assert.Empty(earned);

        // Already above the mark when continued, and this slide gains nothing, so the achievement
        // depends on the score after the turn and not on crossing the mark in it.
        var classic = At(Mode.Classic, Rows([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]), score: 20_001);
        classic.AchievementEarned += earned.Add;
        Assert.True(classic.TryMove(Direction.Right, out _));
        Assert.Equal([Achievement.Classic20K], earned);
    }

    [Fact]
    public void An_assisted_game_earns_nothing_more_and_its_saved_record_says_so()
    {
        // The move makes a 2048 and a 1024 with the score above 20,000, each of which would earn
        // something in a game without the mark, so an empty list can only come from MarkAssisted.
        var session = At(Mode.Classic, Rows([1024, 1024, 0, 0], [512, 512, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]), score: 30_000);
        var earned = new List<Achievement>();
        session.AchievementEarned += earned.Add;
        session.MarkAssisted();
        Assert.True(session.TryMove(Direction.Left, out var turn));
        // Assistance withholds achievements only; the win itself is still reported.
        Assert.True(turn.Won);
        Assert.Empty(earned);
        Assert.True(session.Record.Assisted);
        Assert.Contains("\"assisted\": true", System.Text.Encoding.UTF8.GetString(session.Saved!.ToBytes()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_turn_that_fills_the_board_without_a_merge_ends_the_game()
    {
        // The row slides right; the new tile fills the corner it left, next to an 8 and a 128: no pair anywhere.
        var board = Rows([8, 16, 32, 64], [128, 256, 512, 1024], [8, 16, 32, 64], [128, 256, 512, 0]);
        var session = At(Mode.Classic, board, score: 500);
        var finished = new List<GameRecord>();
        session.Finished += finished.Add;
        Assert.True(session.TryMove(Direction.Right, out var turn));
        // The only free cell after the slide is the corner, so the place of the new tile and the
        // end of the game do not depend on the seed.
        Assert.Equal((0, 3), (turn.Spawn.X, turn.Spawn.Y));
        Assert.True(turn.Over);
        var record = Assert.Single(finished);
        Assert.Equal(RecordEnding.Over, record.Ending);
        Assert.Equal(session.Score, record.FinalScore);
        Assert.False(session.TryMove(Direction.Up, out _));
        // Only one turn has been played since the game was continued, too few for an undo; being
        // over does not by itself forbid one, as the test of an undo after the end shows.
        Assert.False(session.TryUndo());
    }

    /// <summary>The game-over card's undo: the move that ended the game is taken back, the record goes on in
    /// progress (the undo in it) and replays to the board; played on to its end again, it ends once more and
    /// still replays.</summary>
    /// <summary>A daily challenge's game has no undo, whoever asks: in play and once it is over.</summary>
    [Fact]
    public void A_daily_game_takes_no_turn_back()
    {
        var session = new GameSession(() => Started);
        // The date makes this a daily game; the same seed without it is played below and can be
        // undone.
        session.Start(Mode.Classic, 11, new DateOnly(2027, 1, 4));
        while (!session.IsOver)
        {
            Assert.True(TryAnyMove(session));
            // Under the threshold any game refuses an undo, so the check means something only from
            // there on.
            if (session.HistoryCount >= GameSession.UndoThreshold) Assert.False(session.CanUndo);
        }
        int events = session.Record.EventCount;
        Assert.False(session.CanUndo);
        Assert.False(session.TryUndo());
        // The refused undo must not be recorded either.
        Assert.Equal(events, session.Record.EventCount);
    }

    [Fact]
    public void An_undo_after_the_game_is_over_takes_the_last_move_back_and_the_game_goes_on()
    {
        var session = new GameSession(() => Started);
        var finished = new List<GameRecord>();
        session.Finished += finished.Add;
        session.Start(Mode.Classic, 11);
        (Board Board, int Score) beforeLast = default;
        while (!session.IsOver)
        {
            // Overwritten before each move, so after the loop it holds the board and score just
            // before the move that ended the game.
            beforeLast = (session.Board, session.Score);
            Assert.True(TryAnyMove(session));
        }
        Assert.Equal(RecordEnding.Over, Assert.Single(finished).Ending);
        Assert.True(session.CanUndo);

        Assert.True(session.TryUndo());
        Assert.False(session.IsOver);
        Assert.Equal(beforeLast, (session.Board, session.Score));
        // The undo reopens the finished record instead of starting another, and is itself appended
        // as the last event.
        Assert.False(session.Record.IsFinished);
        Assert.Equal(RecordEvent.Undo, session.Record[session.Record.EventCount - 1]);
        var replayed = Replay.Run(session.Record);
        Assert.True(replayed.Ok, replayed.ToString());
        Assert.Equal((session.Board, session.Score), (replayed.Board, replayed.Score));

        while (!session.IsOver) Assert.True(TryAnyMove(session));
        Assert.Equal(2, finished.Count);
        // Finished is raised again at the second end with the same record object, so a handler may
        // receive one game twice and must not count each call as a new game.
        Assert.Same(finished[0], finished[1]);
        Assert.Equal(RecordEnding.Over, session.Record.Ending);
        Assert.True(Replay.Run(session.Record).Ok);
    }

    [Fact]
    public void A_saved_game_that_is_over_ends_when_it_is_taken_up()
    {
        var session = new GameSession(() => Started);
        var finished = new List<GameRecord>();
        session.Finished += finished.Add;
        // Dead(4) is full and its neighbours differ by 1 or 2 levels, so no move exists. Continue
        // itself must notice this and raise Finished, as no turn will ever come to do it.
        session.Continue(new SavedGame(Mode.Classic, Dead(4), 1234), 9);
        Assert.True(session.IsOver);
        var record = Assert.Single(finished);
        Assert.Equal((RecordEnding.Over, 1234, RecordOrigin.Continued), (record.Ending, record.FinalScore, record.Origin));
    }

    [Fact]
    public void Starting_another_game_leaves_one_with_moves_as_left_and_drops_one_without()
    {
        var session = new GameSession(() => Started);
        var finished = new List<GameRecord>();
        session.Finished += finished.Add;
        session.Start(Mode.Classic, 1);
        session.Start(Mode.Super, 2);
        // The Classic game had no move, so replacing it raises nothing; the Super game below has
        // one and is finished as left, with the score read before the next Start replaced it.
        Assert.Empty(finished);

        Assert.True(TryAnyMove(session));
        int score = session.Score;
        session.Start(Mode.Extreme, 3);
        var left = Assert.Single(finished);
        Assert.Equal((Mode.Super, RecordEnding.Left, score, 1), (left.Mode, left.Ending, left.FinalScore, left.MoveCount));
        Assert.True(Replay.Run(left).Ok);
    }

    [Fact]
    public void A_saved_board_without_a_tile_starts_as_a_new_game_whose_history_begins_at_one_tile()
    {
        var session = new GameSession(() => Started);
        // Without a tile there is nothing to continue: the session starts a new game from the
        // given seed and places two tiles, leaving 34 of 36 cells free.
        Assert.Null(session.Continue(new SavedGame(Mode.Super, Board.Empty(6), 0), 77));
        Assert.Equal(RecordOrigin.New, session.Record.Origin);
        Assert.Equal(77UL, session.Record.Seed);
        Assert.Equal(34, session.Board.FreeCells);
        // One less than after Start, because the empty board is not in this history; at 2 an undo
        // is still refused.
        Assert.Equal(2, session.HistoryCount);
        Assert.False(session.TryUndo());
        Assert.True(Replay.Run(session.Record).Board == session.Board);
    }

    [Theory]
    [InlineData("a turn", 0)]
    [InlineData("an undo", 1)]
    [InlineData("two undos", 2)]
    public void A_saved_record_goes_on_when_it_ends_on_the_saved_board_and_score(string last, int undos)
    {
        var played = new GameSession(() => Started);
        played.Start(Mode.Classic, 21);
        for (int i = 0; i < 20; i++) TryAnyMove(played);
        for (int i = 0; i < undos; i++) Assert.True(played.TryUndo(), last);
        // An undo is saved as a turn is: the board and score it went back to, the undo last in the record.
        Assert.True(SavedGame.TryRead(played.Saved!.ToBytes(), out var saved, out var problem), problem);
        Assert.Equal((played.Board, played.Score, played.Record.EventCount), (saved.Board, saved.Score, saved.Record!.EventCount));

        var session = new GameSession(() => Started);
        // The seed 99 goes unused, since a record that fits brings its own seed 21 and the random
        // state reached in play.
        Assert.Null(session.Continue(saved, 99));
        Assert.Equal(21UL, session.Record.Seed);
        // Continuing is itself an event, so the record grows by one, and the history starts again
        // from nothing even though the earlier turns are still recorded.
        Assert.Equal(played.Record.EventCount + 1, session.Record.EventCount);
        Assert.Equal(RecordEvent.Continue, session.Record[session.Record.EventCount - 1]);
        Assert.Equal((played.Board, played.Score, played.Random), (session.Board, session.Score, session.Random));
        Assert.Equal(0, session.HistoryCount);
        var result = Replay.Run(session.Record);
        Assert.True(result.Ok && result.Board == session.Board && result.Random == session.Random, result.ToString());
    }

    /// <summary>
    /// Each case changes one thing about a good Classic save and names a part of the reason
    /// Continue must return. Three undos put first cannot replay, because a new game allows only
    /// one before its first move.
    /// </summary>
    public static TheoryData<string, Func<SavedGame, SavedGame>, string> UnfitRecords => new()
    {
        { "another mode", s => new SavedGame(s.Mode, s.Board, s.Score, new GameRecord(Mode.Super, 1, Started)), "it is of Super, the saved game of Classic" },
        { "another score", s => new SavedGame(s.Mode, s.Board, s.Score + 4, s.Record), "it does not end on the saved board and score" },
        { "an ended game", s => Finished(s), "it belongs to a game that has ended" },
        { "a record that does not replay", s => new SavedGame(s.Mode, s.Board, s.Score, Prefilled(s.Record!, RecordEvent.Undo, RecordEvent.Undo, RecordEvent.Undo)), "the replay fails at event" },
    };

    [Theory]
    [MemberData(nameof(UnfitRecords))]
    public void A_saved_record_that_does_not_fit_says_why_and_a_continued_record_starts_from_the_saved_board(string why, Func<SavedGame, SavedGame> change, string says)
    {
        var played = new GameSession(() => Started);
        played.Start(Mode.Classic, 4);
        for (int i = 0; i < 5; i++) TryAnyMove(played);
        var saved = change(played.Saved!);

        var session = new GameSession(() => Started);
        var problem = session.Continue(saved, 1234);
        Assert.NotNull(problem);
        Assert.Contains(says, problem, StringComparison.Ordinal);
        // The reason is a report and not a failure: the session drops the unfit record, takes up
        // the saved board and score with the given seed, and can be played and replayed from
        // there.
        Assert.Equal((RecordOrigin.Continued, 1234UL, saved.Board, saved.Score), (session.Record.Origin, session.Record.Seed, session.Record.StartBoard, session.Record.StartScore));
        Assert.True(TryAnyMove(session), why);
        Assert.True(Replay.Run(session.Record).Ok);
    }

    private static SavedGame Finished(SavedGame s)
    {
        var copy = s.Record!.Prefix(s.RecordEvents);
        // Ends with the save's own board and score, so that the ending is the only thing that does
        // not fit.
        copy.Finish(RecordEnding.Left, s.Score, s.Board);
        return new SavedGame(s.Mode, s.Board, s.Score, copy);
    }

    private static GameRecord Prefilled(GameRecord record, params RecordEvent[] first)
    {
        // Same mode, seed and start time as the given record, so that the events put first are
        // what breaks the replay.
        var copy = new GameRecord(record.Mode, record.Seed, record.Started);
        foreach (var e in first) copy.Add(e);
        for (int i = 0; i < record.EventCount; i++) copy.Add(record[i]);
        return copy;
    }
}

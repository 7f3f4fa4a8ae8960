/*
 * Drives a GameSession directly, without a scene, and reads back what a view would show:
 * FirstTiles, the recorded boards, the saved game and the record. Each test builds its own session
 * and gives fixed seeds, so nothing is shared between tests. The ways to begin are set against
 * each other: Start, Continue and StartFilled open a game, while SetBoard and SetScore change one
 * that is running. The order of calls matters within a test, since a later start on the same
 * session shows what is cleared and what is kept.
 */
using Mergolin.Rules;
using static Mergolin.Session.Tests.Fixtures;

namespace Mergolin.Session.Tests;

/// <summary>What a view of the session needs beside the turns: the first tiles of a new game in the order they came,
/// the recorded boards, a filled start and the set-ups of a check.</summary>
public sealed class GameSessionViewTests
{
    [Fact]
    public void A_new_games_first_tiles_are_its_two_spawns_in_order_and_a_continued_game_has_none()
    {
        var session = new GameSession(() => Started);
        session.Start(Mode.Super, 9);
        Assert.Equal(2, session.FirstTiles.Count);
        // Recorded board 1 holds the first spawn alone (0 is the empty board), so the second
        // tile's cell being empty there proves the order of FirstTiles.
        var (one, _) = session.Recorded(1);
        var first = session.FirstTiles[0];
        var second = session.FirstTiles[1];
        Assert.Equal(first.Level, one[first.X, first.Y]);
        Assert.Equal(Levels.Empty, one[second.X, second.Y]);
        Assert.Equal(session.Board, Board.Empty(Mode.Super).With(first.X, first.Y, first.Level).With(second.X, second.Y, second.Level));

        // This board already holds two tiles, so nothing spawns, and the list left by Start must
        // be cleared.
        session.Continue(new SavedGame(Mode.Super, session.Board, 0), 3);
        Assert.Empty(session.FirstTiles);
    }

    [Fact]
    public void An_empty_saved_board_gets_two_first_tiles_both_named()
    {
        var session = new GameSession(() => Started);
        session.Continue(new SavedGame(Mode.Classic, Board.Empty(Mode.Classic), 0), 4);
        Assert.Equal(2, session.FirstTiles.Count);
        // Cells are compared without levels, since both tiles may have the same level.
        Assert.NotEqual((session.FirstTiles[0].X, session.FirstTiles[0].Y), (session.FirstTiles[1].X, session.FirstTiles[1].Y));
        foreach (var tile in session.FirstTiles) Assert.Equal(tile.Level, session.Board[tile.X, tile.Y]);
    }

    [Fact]
    public void A_new_seed_is_drawn_only_when_a_new_record_starts()
    {
        var played = new GameSession(() => Started);
        played.Start(Mode.Classic, 5);
        Assert.True(TryAnyMove(played));
        var draws = 0;
        var session = new GameSession(() => Started);
        // The saved game carries its record, which goes on with its own seed, so the function is
        // not called.
        Assert.Null(session.Continue(played.Saved!, () => { draws++; return 77; }));
        Assert.Equal(0, draws);

        // Without a record in the saved game a new one must start, and that draws one seed.
        Assert.Null(session.Continue(new SavedGame(Mode.Classic, played.Board, played.Score), () => { draws++; return 77; }));
        Assert.Equal(1, draws);
        Assert.Equal(77ul, session.Record.Seed);
    }

    [Fact]
    public void A_filled_start_is_saved_records_nothing_to_undo_keeps_a_win_made_and_ends_at_once_without_a_move()
    {
        var session = new GameSession(() => Started);
        var finished = new List<GameRecord>();
        session.Finished += finished.Add;
        var board = Rows([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        session.StartFilled(Mode.Classic, 3, board, 120);
        Assert.Equal(RecordOrigin.Filled, session.Record.Origin);
        Assert.Equal((board, 120), (session.Saved!.Board, session.Saved.Score));
        // As a replay of its record plays it: the first three turns cannot be taken back.
        Assert.Equal(0, session.HistoryCount);
        Assert.True(session.TryMove(Direction.Left, out var turn));
        Assert.True(turn.Won);

        // The same session is filled again: it still knows the win of the turn before, so the same
        // merge to 2048 no longer reports one.
        session.StartFilled(Mode.Classic, 3, board, 0);
        Assert.True(session.TryMove(Direction.Left, out turn));
        Assert.False(turn.Won);
        Assert.Empty(finished);

        // No move is possible here, so StartFilled itself must raise Finished; no TryMove follows.
        session.StartFilled(Mode.Classic, 3, Dead(4), 0);
        Assert.True(session.IsOver);
        Assert.Equal(RecordEnding.Over, Assert.Single(finished).Ending);
    }

    [Fact]
    public void A_checks_set_up_keeps_the_history_and_the_saved_game_and_starts_the_record_again()
    {
        var session = new GameSession(() => Started);
        session.Start(Mode.Classic, 5);
        var saved = session.Saved;
        var board = Rows([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        session.SetBoard(board, 11);
        session.SetScore(500);
        // The three entries are those of Start: the empty board and its two spawns.
        Assert.Equal(3, session.HistoryCount);
        Assert.Same(saved, session.Saved);
        Assert.Equal((board, 500, RecordOrigin.Filled, 11ul), (session.Board, session.Score, session.Record.Origin, session.Record.Seed));
        // A lone 2 slides without merging, so the score stays 500 while the history grows by one.
        Assert.True(session.TryMove(Direction.Right, out var turn));
        Assert.Equal(500, turn.Score);
        Assert.Equal(4, session.HistoryCount);
    }
}

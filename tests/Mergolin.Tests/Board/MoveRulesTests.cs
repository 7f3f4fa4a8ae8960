/*
 * Checks how tiles slide, merge, score and raise flags, when a win is announced and when a full
 * board still has a move. Each test starts a game in its own GameHarness and then lays a board
 * over it with SetBoard. The slide tests call Game.Move directly, so no tile spawns and the result
 * is the move's alone, while the win test goes through Swipe and steps time to bring the panel in.
 * Boards come as rows of tile values with 0 for empty, which GameHarness.Board turns into levels
 * indexed by column, then row: 2 is level 0, 4 is level 1, empty is -1.
 */
using Mergolin.Presentation;
using Mergolin.Screens;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

public class MoveRulesTests
{
    /// <summary>One line of a Classic board moved Left: the line before, after, the score gained and the sound flags.</summary>
    [Theory]
    [InlineData(new[] { 2, 2, 2, 2 }, new[] { 4, 4, 0, 0 }, 8, true, true)]
    [InlineData(new[] { 2, 2, 2, 0 }, new[] { 4, 2, 0, 0 }, 4, true, true)]
    [InlineData(new[] { 4, 4, 8, 0 }, new[] { 8, 8, 0, 0 }, 8, true, true)]
    [InlineData(new[] { 8, 4, 4, 0 }, new[] { 8, 8, 0, 0 }, 8, false, true)]
    [InlineData(new[] { 2, 0, 2, 4 }, new[] { 4, 4, 0, 0 }, 4, true, true)]
    [InlineData(new[] { 2, 0, 0, 2 }, new[] { 4, 0, 0, 0 }, 4, false, true)]
    [InlineData(new[] { 0, 0, 0, 2 }, new[] { 2, 0, 0, 0 }, 0, true, false)]
    [InlineData(new[] { 2, 4, 0, 0 }, new[] { 2, 4, 0, 0 }, 0, false, false)]
    [InlineData(new[] { 32768, 32768, 0, 0 }, new[] { 32768, 32768, 0, 0 }, 0, false, false)]
    [InlineData(new[] { 16384, 16384, 0, 0 }, new[] { 32768, 0, 0, 0 }, 32768, false, true)]
    public void A_line_moved_left(int[] before, int[] after, int gained, bool moveSound, bool mergeSound)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        int[] empty = [0, 0, 0, 0];
        h.SetBoard(GameHarness.Board(before, empty, empty, empty));
        // Score and free cells are read after the board is laid, so the checks below measure the
        // move and not the setup.
        int score = h.Game.Score;
        int free = h.Game.FreeCellsCount;

        h.Game.Move(Swipe.Left);

        Assert.Equal(after, h.Rows()[0]);
        Assert.Equal(score + gained, h.Game.Score);
        // A merge turns two tiles into one and frees one cell, so the drop in tile count is the
        // number of merges: 2 2 2 2 becoming 4 4 goes from four tiles to two, two cells freed.
        int merges = before.Count(v => v != 0) - after.Count(v => v != 0);
        Assert.Equal(free + merges, h.Game.FreeCellsCount);
        // A slide that ends in a merge does not count as a move: 2 0 0 2 sets the merge flag
        // alone. 2 2 2 2 sets both, as the second pair joins in a cell that was not its own.
        Assert.Equal(moveSound, h.Game.NeedMoveSound);
        Assert.Equal(mergeSound, h.Game.NeedMergeSound);
        Assert.Equal(moveSound || mergeSound, h.Game.TurnCompleted);
    }

    [Theory]
    [InlineData(Swipe.Up, 0, 0, 0, 0)]
    [InlineData(Swipe.Left, 0, 0, 0, 0)]
    [InlineData(Swipe.Down, 0, 0, 0, 3)]
    [InlineData(Swipe.Right, 0, 0, 3, 0)]
    [InlineData(Swipe.None, 0, 0, 0, 0)]
    public void A_single_tile_goes_to_the_edge_or_stays(Swipe direction, int x, int y, int endX, int endY)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        var board = GameHarness.Board([0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        // Here 0 is a level, the tile 2, not an empty cell; the board of zeros above was already
        // converted to -1 throughout.
        board[x][y] = 0;
        h.SetBoard(board);

        h.Game.Move(direction);

        var levels = h.Game.Levels();
        Assert.Equal(0, levels[endX][endY]);
        // A tile already at the edge, or the direction None, must leave the turn uncompleted and
        // the flags unset.
        bool moved = endX != x || endY != y;
        Assert.Equal(moved, h.Game.TurnCompleted);
        Assert.Equal(moved, h.Game.NeedMoveSound);
        Assert.False(h.Game.NeedMergeSound);
    }

    [Fact]
    public void Columns_merge_toward_the_top_and_the_bottom()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Super);
        // The two 2s stand one above the other in the first column, in the top two of six rows.
        var board = GameHarness.Board(Enumerable.Range(0, 6).Select(y => y < 2 ? new[] { 2, 0, 0, 0, 0, 0 } : new int[6]).ToArray());
        h.SetBoard(board);
        h.Game.Move(Swipe.Up);
        Assert.Equal(1, h.Game.Levels()[0][0]);
        Assert.Equal(-1, h.Game.Levels()[0][1]);

        // The first move changed the game's board, so the pair is laid again before the opposite
        // direction is tried.
        h.SetBoard(board);
        h.Game.Move(Swipe.Down);
        Assert.Equal(1, h.Game.Levels()[0][5]);
        // One merged tile is left on 36 cells; 35 free also shows that no tile was spawned by
        // Move.
        Assert.Equal(35, h.Game.FreeCellsCount);
    }

    [Theory]
    [InlineData(GameMode.Classic, new[] { 1024, 1024 }, true)]
    [InlineData(GameMode.Super, new[] { 1024, 1024 }, false)]
    [InlineData(GameMode.Super, new[] { 4096, 4096 }, true)]
    [InlineData(GameMode.Extreme, new[] { 4096, 4096 }, false)]
    [InlineData(GameMode.Extreme, new[] { 16384, 16384 }, true)]
    public void The_win_is_marked_at_the_modes_level_once_per_game(GameMode mode, int[] pair, bool wins)
    {
        using var h = new GameHarness();
        h.StartGame(mode);
        int n = Mergolin.Board.Game.SideOf(mode);
        // The same pair stands in the top two rows, so one swipe makes two win-level tiles at
        // once: 1024 + 1024 gives two 2048s in Classic.
        int[][] Rows() => Enumerable.Range(0, n).Select(y => Enumerable.Range(0, n).Select(x => y == 0 && x < 2 ? pair[x] : y == 1 && x < 2 ? pair[x] : 0).ToArray()).ToArray();
        h.SetBoard(GameHarness.Board(Rows()));

        h.Swipe(Swipe.Left);
        Assert.Equal(wins, h.Game.WinPopupShowed);
        Assert.Equal(wins, h.Game.NeedWinPopupShow);
        // The request flag lasts until the panel is brought up, whereas WinPopupShowed stays set
        // for the rest of the game and blocks a second request.
        h.StepSeconds(0.4);
        Assert.Equal(wins, h.Shown(h.Screen<Mergolin.Views.WinPanel>().Panel));
        Assert.False(h.Game.NeedWinPopupShow);
        if (!wins) return;

        // A second win-level tile in the same game asks for nothing.
        h.Click("WinPanel/Continue");
        h.StepSeconds(0.4);
        Assert.True(h.BoardInFront);
        h.SetBoard(GameHarness.Board(Rows()));
        h.Swipe(Swipe.Left);
        Assert.False(h.Game.NeedWinPopupShow);
        h.StepSeconds(0.4);
        Assert.False(h.Shown(h.Screen<Mergolin.Views.WinPanel>().Panel));
    }

    /// <summary>Full Classic boards, as rows from the top: whether any move is left must agree with the merge
    /// rule, under which two 32768 tiles (the top level) do not merge.</summary>
    public static TheoryData<string, int[][], bool> FullBoards => new()
    {
        { "no equal neighbours", [[2, 4, 8, 16], [4, 8, 16, 32], [8, 16, 32, 64], [16, 32, 64, 128]], false },
        { "a pair of 2s in a row", [[2, 2, 8, 16], [4, 8, 16, 32], [8, 16, 32, 64], [16, 32, 64, 128]], true },
        { "a pair of 16384s in a column", [[2, 4, 8, 16384], [4, 8, 16, 16384], [8, 16, 32, 64], [16, 32, 64, 128]], true },
        { "only two 32768s side by side", [[2, 4, 8, 16], [4, 8, 16, 32], [8, 16, 32, 64], [16, 32, 32768, 32768]], false },
        { "only two 32768s one above the other", [[32768, 4, 8, 16], [32768, 8, 16, 32], [8, 16, 32, 64], [16, 32, 64, 128]], false },
        { "two 32768s and a pair of 4s", [[2, 4, 8, 16], [4, 8, 16, 32], [8, 16, 4, 4], [16, 32, 32768, 32768]], true },
    };

    [Theory]
    [MemberData(nameof(FullBoards))]
    public void A_full_board_has_a_move_left_exactly_when_two_neighbours_could_merge(string board, int[][] rows, bool canMove)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.Game.GameMode = GameMode.Tutorial;   // hold the turn cycle while the board is laid
        h.SetBoard(GameHarness.Board(rows));
        Assert.Equal(0, h.Game.FreeCellsCount);
        Assert.True(canMove == h.Game.CanMove(), board);

        // The turn cycle agrees: a board with no move left ends the game at once, one with a move does not.
        h.Game.GameMode = GameMode.Classic;
        // Frames are needed because the end of the game is found by the turn cycle, which was held
        // until the mode went back to Classic.
        h.Step(2);
        Assert.True(canMove != h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel), board);
    }

    [Theory]
    [InlineData(-1, -1, false)]
    [InlineData(3, 2, true)]   // the two bottom-right tiles of the last column
    [InlineData(2, 3, true)]   // the two right-most tiles of the last row
    public void A_full_board_can_move_only_with_equal_neighbours(int x, int y, bool canMove)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        // No two neighbours equal: levels by a diagonal pattern.
        var levels = new int[4][];
        // Neighbours differ by 1 across columns and by 2 down a column, modulo 8, so none are
        // equal.
        for (int i = 0; i < 4; i++) levels[i] = [.. Enumerable.Range(0, 4).Select(j => (i + 2 * j) % 8)];
        // Copies the corner's level, (3 + 6) % 8 = 1, to the cell above it (was 7) or left of it
        // (was 0). The cell's other neighbours hold 5, 6 or 7, so exactly one pair can merge.
        if (x >= 0) levels[x][y] = levels[3][3];
        h.SetBoard(levels);
        Assert.Equal(0, h.Game.FreeCellsCount);
        Assert.Equal(canMove, h.Game.CanMove());
    }
}

using CsCheck;
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

public class BoardMoveTests
{
    /// <summary>A line read from the destination edge, before and after, and the score gained.</summary>
    public static TheoryData<int[], int[], int> Lines => new()
    {
        { [2, 2, 2, 2], [4, 4, 0, 0], 8 },
        { [2, 2, 2, 0], [4, 2, 0, 0], 4 },
        { [4, 4, 8, 0], [8, 8, 0, 0], 8 },
        { [8, 4, 4, 0], [8, 8, 0, 0], 8 },
        { [2, 0, 2, 4], [4, 4, 0, 0], 4 },
        { [2, 0, 0, 2], [4, 0, 0, 0], 4 },
        { [0, 0, 0, 2], [2, 0, 0, 0], 0 },
        { [2, 4, 0, 0], [2, 4, 0, 0], 0 },
        { [4, 4, 4, 4], [8, 8, 0, 0], 16 },
        { [2, 2, 4, 4], [4, 8, 0, 0], 12 },
        { [32768, 32768, 0, 0], [32768, 32768, 0, 0], 0 },
        { [0, 32768, 0, 32768], [32768, 32768, 0, 0], 0 },
        { [16384, 16384, 16384, 0], [32768, 16384, 0, 0], 32768 },
        { [1024, 1024, 1024, 1024], [2048, 2048, 0, 0], 4096 },
    };

    /// <summary>Each line laid along each direction of a 4 x 4 board (in the first line of cells the move walks),
    /// with other lines holding a pattern that must come out as the same line rule says.</summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_moves_the_same_way_in_every_direction(int[] before, int[] after, int gain)
    {
        foreach (var direction in Enum.GetValues<Direction>())
        {
            var outcome = Lay(before, direction).Move(direction);
            Assert.Equal(Lay(after, direction), outcome.Board);
            Assert.Equal(gain, outcome.Gain);
            Assert.Equal(!before.SequenceEqual(after), outcome.Changed);
        }
    }

    /// <summary>The line in the column (Up, Down) or row (Left, Right) with index 1, entry 0 on the destination edge.</summary>
    private static Board Lay(int[] line, Direction direction)
    {
        var board = Board.Empty(4);
        for (int p = 0; p < 4; p++)
        {
            if (line[p] == 0) continue;
            int level = Levels.OfValue(line[p]);
            board = direction switch
            {
                Direction.Up => board.With(1, p, level),
                Direction.Down => board.With(1, 3 - p, level),
                Direction.Left => board.With(p, 1, level),
                _ => board.With(3 - p, 1, level),
            };
        }
        return board;
    }

    [Theory]
    [InlineData(Direction.Up, 0, 0)]
    [InlineData(Direction.Left, 0, 0)]
    [InlineData(Direction.Down, 0, 7)]
    [InlineData(Direction.Right, 7, 0)]
    public void A_single_tile_in_the_corner_goes_to_the_edge_or_stays(Direction direction, int endX, int endY)
    {
        var board = Board.Empty(8).With(0, 0, 3);
        Span<TileStep> steps = stackalloc TileStep[64];
        var outcome = board.Move(direction, steps);
        Assert.Equal(3, outcome.Board[endX, endY]);
        bool moved = endX != 0 || endY != 0;
        Assert.Equal(moved, outcome.Changed);
        Assert.Equal(moved, outcome.Slid);
        Assert.False(outcome.Merged);
        Assert.Equal(moved ? 1 : 0, outcome.Steps);
    }

    [Fact]
    public void Steps_come_in_the_order_the_tiles_are_walked_and_name_the_merge()
    {
        // Row 0: 2 2 . 4; row 1: . . 8 8. Moving Right walks column 3 first, bottom to top.
        var board = Boards.FromRows([2, 2, 0, 4], [0, 0, 8, 8], [0, 0, 0, 0], [0, 0, 0, 0]);
        Span<TileStep> steps = stackalloc TileStep[16];
        var outcome = board.Move(Direction.Right, steps);

        Assert.Equal(Boards.FromRows([0, 0, 4, 4], [0, 0, 0, 16], [0, 0, 0, 0], [0, 0, 0, 0]), outcome.Board);
        Assert.Equal(4 + 16, outcome.Gain);
        Assert.True(outcome.Slid);
        Assert.True(outcome.Merged);
        Assert.Equal(
            [new TileStep(2, 1, 3, 1, true, 3), new TileStep(1, 0, 2, 0, false, 0), new TileStep(0, 0, 2, 0, true, 1)],
            steps[..outcome.Steps].ToArray());
    }

    [Fact]
    public void The_detailed_move_needs_room_for_every_cell()
    {
        var board = Board.Empty(6);
        Assert.Throws<ArgumentException>(() => board.Move(Direction.Up, new TileStep[35]));
    }

    /// <summary>Applying the steps to the cells in their order, as the game does with its tiles, gives the
    /// model's board; both moves agree; merges keep the sum of the tiles and each frees one cell.</summary>
    [Fact]
    public void Steps_replayed_on_the_cells_give_the_moved_board()
    {
        (from board in Boards.Any from direction in Boards.Direction select (board, direction)).Sample(t =>
        {
            var (board, direction) = t;
            var steps = new TileStep[board.CellCount];
            var detailed = board.Move(direction, steps);
            var fast = board.Move(direction);
            Assert.Equal(fast.Board, detailed.Board);
            Assert.Equal(fast.Gain, detailed.Gain);
            Assert.Equal(fast.Changed, detailed.Changed);
            Assert.Equal(detailed.Changed, detailed.Steps > 0);

            var cells = board.ToLevels();
            int merges = 0, gain = 0;
            foreach (var step in steps.AsSpan(0, detailed.Steps))
            {
                int level = cells[step.FromX][step.FromY];
                Assert.NotEqual(Levels.Empty, level);
                cells[step.FromX][step.FromY] = Levels.Empty;
                if (step.Merges)
                {
                    Assert.Equal(level, cells[step.ToX][step.ToY]);
                    Assert.Equal(level + 1, step.Level);
                    merges++;
                    gain += Levels.Value(step.Level);
                }
                else
                {
                    Assert.Equal(Levels.Empty, cells[step.ToX][step.ToY]);
                    Assert.Equal(level, step.Level);
                }
                cells[step.ToX][step.ToY] = step.Level;
            }
            Assert.Equal(detailed.Board, Board.FromLevels(cells));
            Assert.Equal(gain, detailed.Gain);
            Assert.Equal(board.TileSum, detailed.Board.TileSum);
            Assert.Equal(board.FreeCells + merges, detailed.Board.FreeCells);
        }, iter: 3000);
    }

    /// <summary>The 4 x 4 move by table look-ups against the cell-by-cell move, on boards with every level
    /// equally likely (the highest level included).</summary>
    [Fact]
    public void The_four_by_four_table_move_agrees_with_the_cell_by_cell_move()
    {
        var fourByFour = Gen.Int[-1, Levels.Max].Array[16].Select(levels =>
        {
            var board = Board.Empty(4);
            for (int i = 0; i < 16; i++) board = board.With(i / 4, i % 4, levels[i]);
            return board;
        });
        (from board in fourByFour from direction in Boards.Direction select (board, direction)).Sample(t =>
            Assert.Equal(t.board.MoveByCells(t.direction), t.board.Move(t.direction)), iter: 5000);
    }

    [Fact]
    public void CanMove_is_true_exactly_when_some_direction_changes_the_board()
    {
        Gen.OneOf<Board>(Boards.Any, Boards.Full).Sample(board =>
        {
            bool changes = Enum.GetValues<Direction>().Any(d => board.Move(d).Changed);
            Assert.Equal(changes, board.CanMove);
            if (board.FreeCells == 0) Assert.Equal(changes, board.HasMergeableNeighbours);
        }, iter: 3000);
    }

    [Theory]
    [InlineData(-1, -1, 0, false)]   // no two neighbours equal
    [InlineData(3, 2, 5, true)]      // the two bottom-right tiles of the last column
    [InlineData(2, 3, 5, true)]      // the two right-most tiles of the last row
    [InlineData(3, 2, 14, false)]    // two tiles of the highest level do not merge
    public void A_full_board_can_move_only_with_a_mergeable_pair(int x, int y, int level, bool canMove)
    {
        var board = Board.Empty(4);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) board = board.With(i, j, (i + 2 * j) % 8);
        if (x >= 0) board = board.With(x, y, level).With(3, 3, level);
        Assert.Equal(0, board.FreeCells);
        Assert.Equal(canMove, board.HasMergeableNeighbours);
        Assert.Equal(canMove, board.CanMove);
    }

    [Fact]
    public void An_empty_board_cannot_move_and_is_not_stuck()
    {
        var board = Board.Empty(6);
        Assert.False(board.CanMove);
        Assert.False(board.HasMergeableNeighbours);
        Assert.Equal(36, board.FreeCells);
        Assert.Equal(-1, board.HighestLevel);
    }
}

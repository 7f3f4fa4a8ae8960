/*
 * Checks a board as a value: its round trip through arrays of levels, the arrays it refuses,
 * equality, text form and cell counts. Two tests draw random boards and recount the cells one by
 * one to compare with the board's own figures; the others use fixed cases at the limits.
 */
using CsCheck;
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

public class BoardValueTests
{
    [Fact]
    public void Levels_go_through_the_snapshot_form_and_back()
    {
        Boards.Any.Sample(board =>
        {
            var levels = board.ToLevels();
            Assert.Equal(board, Board.FromLevels(levels));
            Assert.Equal(levels.Sum(c => c.Count(l => l == Levels.Empty)), board.FreeCells);
            // On a board without tiles both sides are -1, the level of an empty cell.
            Assert.Equal(levels.Max(c => c.Max()), board.HighestLevel);
        }, iter: 500);
    }

    /// <summary>
    /// Levels run from -1 (empty) to 14, so 15 and -2 lie just outside; the 9 x 9 case holds only
    /// valid zeros, leaving its size as the fault.
    /// </summary>
    public static TheoryData<string, int[][]> BadSnapshots => new()
    {
        { "too small", [[-1], [-1]] },
        { "too large", [.. Enumerable.Range(0, 9).Select(_ => new int[9])] },
        { "ragged", [[-1, -1], [-1]] },
        { "level 15", [[15, -1], [-1, -1]] },
        { "level -2", [[-2, -1], [-1, -1]] },
    };

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void A_snapshot_that_is_not_a_board_is_refused(string what, int[][] levels)
    {
        Assert.NotEmpty(what);
        Assert.ThrowsAny<ArgumentException>(() => Board.FromLevels(levels));
    }

    [Fact]
    public void Boards_are_values_compared_by_side_and_cells()
    {
        var a = Board.Empty(4).With(1, 2, 3);
        Assert.Equal(a, Board.Empty(4).With(1, 2, 3));
        Assert.NotEqual(a, Board.Empty(4).With(2, 1, 3));
        Assert.NotEqual(Board.Empty(4), Board.Empty(6));
        Assert.Equal(a.GetHashCode(), Board.Empty(4).With(1, 2, 3).GetHashCode());
        // x is the column and y the row, so (1, 2) prints second in the third row, and level 3 as
        // 2 << 3 = 16.
        Assert.Equal(". . . .|. . . .|. 16 . .|. . . .", a.ToString());
    }

    [Fact]
    public void The_last_cell_of_each_size_is_its_own()
    {
        foreach (int side in (int[])[4, 6, 8])
        {
            var board = Board.Empty(side).With(side - 1, side - 1, Levels.Max);
            Assert.Equal(Levels.Max, board[side - 1, side - 1]);
            Assert.Equal(side * side - 1, board.FreeCells);
            // With side 4 the tile fills cell 15, so the last of the 15 free cells, number 14 from
            // zero, has index 14.
            Assert.Equal(side * side - 1, board.FreeCellIndex(side * side - 2) + 1);
        }
    }

    [Fact]
    public void The_count_of_a_level_is_the_number_of_its_cells_on_any_board()
    {
        Boards.Any.Sample(board =>
        {
            for (int level = 0; level <= Levels.Max; level++)
            {
                int cells = 0;
                for (int x = 0; x < board.Side; x++)
                    for (int y = 0; y < board.Side; y++)
                        if (board[x, y] == level) cells++;
                // Returning false fails the sample, and CsCheck reports the board.
                if (board.CountOf(level) != cells) return false;
            }
            return true;
        });
    }
}

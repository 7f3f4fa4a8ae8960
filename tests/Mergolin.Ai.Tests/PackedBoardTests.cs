using Mergolin.Ai.Packed;

namespace Mergolin.Ai.Tests;

public class PackedBoardTests
{
    private readonly LineCache _lines = new(Search.Weights.Default);

    // Lines of levels slid toward their first cell: pairs form from that end, a raised tile does not merge
    // again, and two tiles of the top level stay apart.
    [Theory]
    [InlineData("0 0 0 .", "1 0 . .", 4)]
    [InlineData("0 0 0 0", "1 1 . .", 8)]
    [InlineData("1 1 2 .", "2 2 . .", 8)]
    [InlineData("2 1 1 .", "2 2 . .", 8)]
    [InlineData("0 . 0 1", "1 1 . .", 4)]
    [InlineData("0 . . 0", "1 . . .", 4)]
    [InlineData("0 1 . .", "0 1 . .", 0)]
    [InlineData("13 13 . .", "14 . . .", 32768)]
    [InlineData("14 14 . .", "14 14 . .", 0)]
    [InlineData("14 . 14 13", "14 14 13 .", 0)]
    [InlineData("3 3 3 3 3 3", "4 4 4 . . .", 96)]
    [InlineData(". . . . . 9 9 9", "10 9 . . . . . .", 2048)]
    [InlineData("5 . 5 5 . 5 6 6", "6 6 7 . . . . .", 128 + 128 + 256)]
    public void A_line_slides_toward_its_first_cell(string before, string after, int gain)
    {
        int cells = before.Split(' ').Length;
        uint moved = Lines.SlideToLow(Line(before), cells, out int got);
        Assert.Equal(after, Text(moved, cells));
        Assert.Equal(gain, got);
    }

    [Fact]
    public void A_line_slides_toward_its_last_cell_with_pairs_from_that_end()
    {
        uint moved = Lines.SlideToHigh(Line("0 0 0 ."), 4, out int gain);
        Assert.Equal(". . 0 1", Text(moved, 4));
        Assert.Equal(4, gain);
    }

    [Fact]
    public void Transpose_swaps_rows_and_columns()
    {
        var rng = new Random(5);
        for (int i = 0; i < 1000; i++)
        {
            ulong b = (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 62);
            ulong t = Board4.Transpose(b);
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 4; y++)
                    Assert.Equal((b >> (4 * (4 * y + x))) & 0xF, (t >> (4 * (4 * x + y))) & 0xF);
            Assert.Equal(b, Board4.Transpose(t));
        }
    }

    // Every packed board moves as its lines do: row y read from x = 0 for Left, column x read from y = 0
    // for Up, and from the other end for Right and Down.
    [Fact]
    public void Packed_moves_follow_their_lines_on_every_size()
    {
        var rng = new Random(11);
        for (int i = 0; i < 3000; i++)
        {
            CheckMoves<Board4>(TestBoards.Random(rng, 4, rng.NextDouble()));
            CheckMoves<WideBoard<Six>>(TestBoards.Random(rng, 6, rng.NextDouble()));
            CheckMoves<WideBoard<Eight>>(TestBoards.Random(rng, 8, rng.NextDouble()));
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    public void Empty_cells_placement_and_search_for_a_level(int side)
    {
        var rng = new Random(side);
        for (int i = 0; i < 500; i++)
        {
            var levels = TestBoards.Random(rng, side, rng.NextDouble());
            switch (side)
            {
                case 4: CheckCells<Board4>(levels); break;
                case 6: CheckCells<WideBoard<Six>>(levels); break;
                default: CheckCells<WideBoard<Eight>>(levels); break;
            }
        }
    }

    private void CheckMoves<TBoard>(sbyte[] levels) where TBoard : struct, IPackedBoard<TBoard>
    {
        int n = TBoard.Side;
        var board = TestBoards.Packed<TBoard>(levels);
        var lines = _lines;
        for (int d = 0; d < 4; d++)
        {
            var dir = (Dir)d;
            var moved = board.Move(dir, lines, out int gain);
            Assert.True(moved.Same(board.Move(dir, lines)));
            int expectedGain = 0;
            for (int i = 0; i < n; i++)
            {
                uint line = 0;
                for (int j = 0; j < n; j++)
                {
                    var (x, y) = dir is Dir.Up or Dir.Down ? (i, j) : (j, i);
                    line |= (uint)board[x, y] << (4 * j);
                }
                uint expected = dir is Dir.Up or Dir.Left ? Lines.SlideToLow(line, n, out int g) : Lines.SlideToHigh(line, n, out g);
                expectedGain += g;
                for (int j = 0; j < n; j++)
                {
                    var (x, y) = dir is Dir.Up or Dir.Down ? (i, j) : (j, i);
                    if ((int)((expected >> (4 * j)) & 0xF) != moved[x, y]) Assert.Fail($"{dir} on {board}: gave {moved}");
                }
            }
            Assert.Equal(expectedGain, gain);
        }
    }

    private static void CheckCells<TBoard>(sbyte[] levels) where TBoard : struct, IPackedBoard<TBoard>
    {
        int n = TBoard.Side;
        var board = TestBoards.Packed<TBoard>(levels);
        Span<byte> cells = stackalloc byte[64];
        int count = board.EmptyCells(cells);
        var expected = Enumerable.Range(0, n * n).Where(c => levels[c] < 0).ToArray();
        Assert.Equal(expected, cells[..count].ToArray().Select(c => (int)c).ToArray());
        for (int nibble = 1; nibble < 16; nibble++)
            Assert.Equal(levels.Any(l => l == nibble - 1), board.Has(nibble));
        if (count > 0)
        {
            int cell = cells[count / 2];
            var filled = board.With(cell, 15);
            Assert.Equal(15, filled[cell % n, cell / n]);
            Assert.Equal(count - 1, filled.EmptyCells(cells));
            Assert.False(filled.Same(board));
            Assert.NotEqual(board.Key, filled.Key);
        }
    }

    private static uint Line(string text)
    {
        string[] cells = text.Split(' ');
        uint line = 0;
        for (int i = 0; i < cells.Length; i++)
            if (cells[i] != ".") line |= (uint)(int.Parse(cells[i]) + 1) << (4 * i);
        return line;
    }

    private static string Text(uint line, int cells) =>
        string.Join(' ', Enumerable.Range(0, cells).Select(i => (int)((line >> (4 * i)) & 0xF)).Select(v => v == 0 ? "." : (v - 1).ToString()));
}

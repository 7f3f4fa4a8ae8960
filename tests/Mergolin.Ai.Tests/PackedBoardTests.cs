/*
 * Checks the packed boards, which keep each cell in four bits, against the plain rules model and
 * against lines written out by hand. Single lines are tested first, through Lines and the
 * LineCache, then whole boards of side 4, 6 and 8. CheckMove compares moves and CheckCells
 * compares empty cells, level look-ups and placement, both packing the model's board to do so.
 * Line and Text translate between written levels and packed lines. A packed cell holds its level
 * plus one, since zero means empty.
 */
using CsCheck;
using Mergolin.Ai.Packed;
using Mergolin.Rules;

namespace Mergolin.Ai.Tests;

public class PackedBoardTests
{
    // A line cache is written as it is read, so each of the property test's threads has its own.
    private static readonly ThreadLocal<LineCache> _caches = new(() => new LineCache(Search.Weights.Default));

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
        // The gain sums the values of the merged tiles, level n being worth 2^(n+1). In "5 . 5 5 .
        // 5 6 6" two pairs of 5 make two tiles of level 6 (128 each) and the pair of 6 makes level
        // 7 (256).
        uint moved = Lines.SlideToLow(Line(before), cells, out int got);
        Assert.Equal(after, Text(moved, cells));
        Assert.Equal(gain, got);
    }

    [Fact]
    public void A_line_slides_toward_its_last_cell_with_pairs_from_that_end()
    {
        // Three equal tiles tell the two ends apart: pairing from the last cell leaves the single
        // tile first, ". . 0 1", while pairing from the first cell would give ". . 1 0".
        uint moved = Lines.SlideToHigh(Line("0 0 0 ."), 4, out int gain);
        Assert.Equal(". . 0 1", Text(moved, 4));
        Assert.Equal(4, gain);
    }

    // A fresh cache has no line yet: the first look-up of any line, the empty one included (the value a
    // free slot holds), slides and scores it.
    [Theory]
    [InlineData(0u, 6)]
    [InlineData(1u, 6)]
    [InlineData(0x0011_1111u, 6)]
    [InlineData(0u, 8)]
    [InlineData(1u, 8)]
    [InlineData(0xFFFF_FFFFu, 8)]
    public void A_line_met_first_in_a_fresh_cache_is_slid_and_scored(uint line, int cells)
    {
        var cache = new LineCache(Search.Weights.Default);
        // The first look fills the entry and the second reads it back; both must agree with the
        // direct computation.
        for (int look = 0; look < 2; look++)
        {
            var entry = cache.Lookup(line, cells);
            Assert.Equal(Lines.SlideToLow(line, cells, out _), entry.Low);
            Assert.Equal(Lines.SlideToHigh(line, cells, out _), entry.High);
            Assert.Equal(Search.Weights.Default.Line(line, cells), entry.Score);
        }
    }

    [Fact]
    public void Transpose_swaps_rows_and_columns()
    {
        var rng = new Random(5);
        for (int i = 0; i < 1000; i++)
        {
            // NextInt64 is never negative, so it leaves the top bit clear; the shifted term
            // supplies random bits 62 and 63, letting the last cell take all sixteen values.
            ulong b = (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 62);
            ulong t = Board4.Transpose(b);
            // Cell x, y starts at bit 4 * (4 * y + x). For x = 1, y = 2 that is bit 36, and its
            // transposed place is bit 4 * (4 * 1 + 2) = 24.
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 4; y++)
                    Assert.Equal((b >> (4 * (4 * y + x))) & 0xF, (t >> (4 * (4 * x + y))) & 0xF);
            Assert.Equal(b, Board4.Transpose(t));
        }
    }

    /// <summary>The packed boards move exactly as the rules model does: the same cells, score and change.</summary>
    [Fact]
    public void Packed_moves_equal_the_rules_model_on_every_size()
    {
        (from board in TestBoards.Any from direction in Gen.Enum<Direction>() select (board, direction)).Sample(t =>
        {
            var (board, direction) = t;
            // Sides other than 4 and 6 are packed as 8, so a new size in the generator needs a
            // case of its own here.
            switch (board.Side)
            {
                case 4: CheckMove<Board4>(board, direction); break;
                case 6: CheckMove<WideBoard<Six>>(board, direction); break;
                default: CheckMove<WideBoard<Eight>>(board, direction); break;
            }
        }, iter: 5000);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    public void Empty_cells_placement_and_search_for_a_level(int side)
    {
        // Seeding with the side gives the same boards on each run, so a failure can be repeated.
        var rng = new Random(side);
        for (int i = 0; i < 500; i++)
        {
            var board = TestBoards.Random(rng, side, rng.NextDouble());
            switch (side)
            {
                case 4: CheckCells<Board4>(board); break;
                case 6: CheckCells<WideBoard<Six>>(board); break;
                default: CheckCells<WideBoard<Eight>>(board); break;
            }
        }
    }

    private static void CheckMove<TBoard>(in Board board, Direction direction) where TBoard : unmanaged, IPackedBoard<TBoard>
    {
        var lines = _caches.Value!;
        var packed = TestBoards.Packed<TBoard>(board);
        var expected = board.Move(direction);
        var moved = packed.Move(direction, lines, out int gain);
        Assert.True(moved.Same(TestBoards.Packed<TBoard>(expected.Board)), $"{direction} on {board}: the model gives {expected.Board}, packed {moved}");
        Assert.Equal(expected.Gain, gain);
        // The packed move reports no change flag; a caller learns of it by comparing the boards
        // before and after, which must match the model's flag.
        Assert.Equal(expected.Changed, !moved.Same(packed));
        Assert.True(moved.Same(packed.Move(direction, lines)));
        Span<TBoard> all = stackalloc TBoard[4];
        // MoveAll fills one slot per direction, indexed by the enum's value, so the Direction
        // values must stay within 0 to 3.
        packed.MoveAll(lines, all);
        Assert.True(all[(int)direction].Same(moved));
    }

    private static void CheckCells<TBoard>(Board board) where TBoard : struct, IPackedBoard<TBoard>
    {
        int n = board.Side;
        var packed = TestBoards.Packed<TBoard>(board);
        // Room for the largest board, 8 * 8 cells.
        Span<byte> cells = stackalloc byte[64];
        int count = packed.EmptyCells(cells);
        Assert.Equal(board.FreeCells, count);
        // Cells are numbered row by row, y * n + x: on side 6, cell 8 is x = 2, y = 1. The
        // comparison also demands ascending order from EmptyCells.
        var expected = Enumerable.Range(0, n * n).Where(c => board[c % n, c / n] == Levels.Empty).ToArray();
        Assert.Equal(expected, cells[..count].ToArray().Select(c => (int)c).ToArray());
        for (int level = 0; level <= Levels.Max; level++)
        {
            bool present = false;
            for (int x = 0; x < n; x++)
                for (int y = 0; y < n; y++)
                    present |= board[x, y] == level;
            Assert.Equal(present, packed.Has(level + 1));
        }
        if (count > 0)
        {
            int cell = cells[count / 2];
            // The packed With takes the stored value, level plus one, while the model's With below
            // takes the level itself.
            var filled = packed.With(cell, Levels.Max + 1);
            Assert.True(filled.Same(TestBoards.Packed<TBoard>(board.With(cell % n, cell / n, Levels.Max))));
            // This call overwrites the cells buffer, so the chosen cell had to be read from it
            // beforehand.
            Assert.Equal(count - 1, filled.EmptyCells(cells));
            Assert.NotEqual(packed.Key, filled.Key);
        }
    }

    /// <summary>
    /// Packs a written line with its first cell in the lowest four bits: "0 1 . ." becomes 0x21.
    /// Eight cells fill the 32 bits.
    /// </summary>
    private static uint Line(string text)
    {
        string[] cells = text.Split(' ');
        uint line = 0;
        for (int i = 0; i < cells.Length; i++)
            if (cells[i] != ".") line |= (uint)(int.Parse(cells[i]) + 1) << (4 * i);
        return line;
    }

    /// <summary>
    /// The reverse of Line. The cell count must be given, because trailing empty cells are zero
    /// bits that the number alone does not show.
    /// </summary>
    private static string Text(uint line, int cells) =>
        string.Join(' ', Enumerable.Range(0, cells).Select(i => (int)((line >> (4 * i)) & 0xF)).Select(v => v == 0 ? "." : (v - 1).ToString()));
}

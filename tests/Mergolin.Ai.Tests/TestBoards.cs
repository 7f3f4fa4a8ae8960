using CsCheck;
using Mergolin.Ai.Packed;
using Mergolin.Rules;

namespace Mergolin.Ai.Tests;

/// <summary>Boards of the rules model written as rows of levels ("." empty, rows split by "/"), and random ones.</summary>
internal static class TestBoards
{
    public static Board Parse(string text)
    {
        string[] rows = text.Split('/', StringSplitOptions.TrimEntries);
        int side = rows.Length;
        var board = Board.Empty(side);
        for (int y = 0; y < side; y++)
        {
            string[] cells = rows[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != side) throw new ArgumentException($"row {y} has {cells.Length} cells, expected {side}");
            for (int x = 0; x < side; x++)
                if (cells[x] != ".") board = board.With(x, y, int.Parse(cells[x]));
        }
        return board;
    }

    public static TBoard Packed<TBoard>(in Board board) where TBoard : struct, IPackedBoard<TBoard> => TBoard.From(board);

    public static Mode ModeOf(int side) => side switch { 4 => Mode.Classic, 6 => Mode.Super, _ => Mode.Extreme };

    /// <summary>
    /// Boards of every size, from empty to full: mostly low levels so that moves slide and merge a lot,
    /// now and then any level, and the top level (which does not merge) often enough to meet in pairs.
    /// </summary>
    public static readonly Gen<Board> Any =
        from side in Gen.OneOf(Gen.Const(4), Gen.Const(6), Gen.Const(8))
        from empty in Gen.Int[1, 12]
        from cells in Gen.Frequency(
                (empty, (IGen<int>)Gen.Const(Levels.Empty)),
                (8, Gen.Int[0, 3]),
                (2, Gen.Int[0, Levels.Max]),
                (1, Gen.Const(Levels.Max)))
            .Array[side * side]
        select Make(side, cells);

    /// <summary>A random board: each cell empty with the given chance, else a level below <paramref name="below"/>.</summary>
    public static Board Random(Random rng, int side, double emptyChance, int below = Levels.Max + 1)
    {
        var cells = new int[side * side];
        for (int i = 0; i < cells.Length; i++) cells[i] = rng.NextDouble() < emptyChance ? Levels.Empty : rng.Next(below);
        return Make(side, cells);
    }

    private static Board Make(int side, int[] cells)
    {
        var board = Board.Empty(side);
        for (int i = 0; i < cells.Length; i++) board = board.With(i % side, i / side, cells[i]);
        return board;
    }
}

using CsCheck;
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

/// <summary>Boards for the tests: written as rows of tile values (top row first, 0 empty), and random ones.</summary>
public static class Boards
{
    public static Board FromRows(params int[][] rows)
    {
        int n = rows.Length;
        var board = Board.Empty(n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (rows[y][x] != 0) board = board.With(x, y, Levels.OfValue(rows[y][x]));
        return board;
    }

    public static int[][] Rows(Board board) =>
        [.. Enumerable.Range(0, board.Side).Select(y => Enumerable.Range(0, board.Side).Select(x => board[x, y] < 0 ? 0 : Levels.Value(board[x, y])).ToArray())];

    /// <summary>A board of side 4, 6 or 8 whose cells are mostly empty or low levels, so that moves slide and
    /// merge a lot, with now and then a high level and the highest (which does not merge).</summary>
    public static readonly Gen<Board> Any =
        Gen.OneOf(4, 6, 8).SelectMany(side => Cells(side).Select(levels => Make(side, levels)));

    /// <summary>As <see cref="Any"/>, but every cell holds a tile.</summary>
    public static readonly Gen<Board> Full =
        Gen.OneOf(4, 6, 8).SelectMany(side => Gen.Int[0, 3].Array[side * side].Select(levels => Make(side, levels)));

    private static Gen<int[]> Cells(int side) =>
        Gen.Frequency((6, (IGen<int>)Gen.Int[-1, 3]), (1, Gen.Int[-1, Levels.Max]), (1, Gen.Const(Levels.Max))).Array[side * side];

    private static Board Make(int side, int[] levels)
    {
        var board = Board.Empty(side);
        for (int i = 0; i < levels.Length; i++) board = board.With(i / side, i % side, levels[i]);
        return board;
    }

    public static readonly Gen<Direction> Direction = Gen.Enum<Direction>();
}

using Mergolin.Ai.Packed;

namespace Mergolin.Ai.Tests;

/// <summary>Boards written as rows of levels, "." for an empty cell, rows split by "/".</summary>
internal static class TestBoards
{
    public static sbyte[] Levels(string text)
    {
        string[] rows = text.Split('/', StringSplitOptions.TrimEntries);
        int side = rows.Length;
        var levels = new sbyte[side * side];
        for (int y = 0; y < side; y++)
        {
            string[] cells = rows[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != side) throw new ArgumentException($"row {y} has {cells.Length} cells, expected {side}");
            for (int x = 0; x < side; x++) levels[y * side + x] = cells[x] == "." ? (sbyte)-1 : sbyte.Parse(cells[x]);
        }
        return levels;
    }

    public static TBoard Packed<TBoard>(ReadOnlySpan<sbyte> levels) where TBoard : struct, IPackedBoard<TBoard>
    {
        Span<byte> nibbles = stackalloc byte[levels.Length];
        for (int i = 0; i < levels.Length; i++) nibbles[i] = (byte)(levels[i] + 1);
        return TBoard.FromNibbles(nibbles);
    }

    /// <summary>A random board: each cell empty with the given chance, else a level below <paramref name="levels"/>.</summary>
    public static sbyte[] Random(Random rng, int side, double emptyChance, int levels = 15)
    {
        var cells = new sbyte[side * side];
        for (int i = 0; i < cells.Length; i++) cells[i] = rng.NextDouble() < emptyChance ? (sbyte)-1 : (sbyte)rng.Next(levels);
        return cells;
    }
}

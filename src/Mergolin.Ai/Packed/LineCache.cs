using System.Runtime.CompilerServices;
using Mergolin.Ai.Search;

namespace Mergolin.Ai.Packed;

/// <summary>
/// What a searcher knows about lines: for 4-cell lines a full table of scores; for the wider lines of 6x6
/// and 8x8 boards a direct-mapped memory of the lines met lately, each with both slides and the line's
/// evaluation, one table a width. An entry is 16 bytes and a table 512 KB, so that it stays in the core's
/// L2 cache (a node looks up a dozen lines or more). One per searching thread: it is written while reading.
/// </summary>
internal sealed class LineCache
{
    private const int Bits = 15;

    internal struct Entry
    {
        public uint Line;
        public uint Low;
        public uint High;
        public float Score;
    }

    private Entry[]? _six;
    private Entry[]? _eight;

    public LineCache(Weights weights)
    {
        Weights = weights;
        Row4 = RowTables.For(weights);
    }

    public Weights Weights { get; }

    /// <summary>The score of every 4-cell line.</summary>
    public float[] Row4 { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref readonly Entry Lookup(uint line, int cells)
    {
        Entry[] entries = (cells == 8 ? _eight : _six) ?? Table(cells);
        ref Entry e = ref entries[Slot(line)];
        if (e.Line != line) Fill(ref e, line, cells);
        return ref e;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(uint line) => (int)((line * 0x9E37_79B1u) >> (32 - Bits));

    /// <summary>A width's table, made on first use. Every slot starts with a line that does not map to it,
    /// so that no look-up takes an unfilled slot for its own.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Entry[] Table(int cells)
    {
        var entries = new Entry[1 << Bits];
        entries[Slot(0)].Line = Slot(1) != Slot(0) ? 1u : throw new InvalidOperationException("lines 0 and 1 share a slot");
        if (cells == 8) _eight = entries;
        else _six = entries;
        return entries;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Fill(ref Entry e, uint line, int cells)
    {
        e.Low = Lines.SlideToLow(line, cells, out _);
        e.High = Lines.SlideToHigh(line, cells, out _);
        e.Score = Weights.Line(line, cells);
        e.Line = line;
    }
}

/// <summary>The 4-cell line scores of each set of weights, built once and shared by every searcher.</summary>
internal static class RowTables
{
    private static readonly ConditionalWeakTable<Weights, float[]> _tables = new();

    public static float[] For(Weights weights) => _tables.GetValue(weights, static w =>
    {
        var table = new float[65536];
        for (uint row = 0; row < 65536; row++) table[row] = w.Line(row, 4);
        return table;
    });
}

using System.Runtime.CompilerServices;
using Mergolin.Ai.Search;

namespace Mergolin.Ai.Packed;

/// <summary>
/// What a searcher knows about lines: for 4-cell lines a full table of scores; for the wider lines of 6x6
/// and 8x8 boards a direct-mapped memory of the lines met lately, each with both slides, their score gain
/// and the line's evaluation. One per searching thread: it is written while reading.
/// </summary>
internal sealed class LineCache
{
    private const int Bits = 16;

    internal struct Entry
    {
        public ulong Tag; // the line and its width (which the slide toward the far end depends on); 0 marks a free slot
        public uint Low;
        public uint High;
        public int Gain;
        public float Score;
    }

    private readonly Entry[] _entries = new Entry[1 << Bits];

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
        ref Entry e = ref _entries[(int)((line * 0x9E37_79B1u) >> (32 - Bits))];
        if (e.Tag != (((ulong)cells << 32) | line)) Fill(ref e, line, cells);
        return ref e;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Fill(ref Entry e, uint line, int cells)
    {
        e.Low = Lines.SlideToLow(line, cells, out e.Gain);
        e.High = Lines.SlideToHigh(line, cells, out _);
        e.Score = Weights.Line(line, cells);
        e.Tag = ((ulong)cells << 32) | line;
    }
}

/// <summary>The 4-cell line scores of each set of weights, built once and shared by every searcher.</summary>
internal static class RowTables
{
    private static readonly ConditionalWeakTable<Weights, float[]> Tables = new();

    public static float[] For(Weights weights) => Tables.GetValue(weights, static w =>
    {
        var table = new float[65536];
        for (uint row = 0; row < 65536; row++) table[row] = w.Line(row, 4);
        return table;
    });
}

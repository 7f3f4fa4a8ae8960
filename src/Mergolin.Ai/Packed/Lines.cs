namespace Mergolin.Ai.Packed;

/// <summary>
/// One line of a packed board (a row or a column): up to eight cells of four bits, cell 0 in the lowest
/// nibble. A cell holds 0 when empty, else the tile's level plus one, so the top level (14) is 15 and a
/// whole 4x4 board fits in 64 bits.
/// </summary>
internal static class Lines
{
    /// <summary>The nibble of the top level; two of them do not merge.</summary>
    public const int TopNibble = 15;

    /// <summary>
    /// Slides the line toward cell 0: tiles close up, and equal neighbours merge once, the pair nearest
    /// cell 0 first, so 1 1 1 gives 2 1 and 1 1 1 1 gives 2 2; a tile raised in this move does not merge
    /// again. <paramref name="gain"/> gets the value of every merged tile.
    /// </summary>
    public static uint SlideToLow(uint line, int cells, out int gain)
    {
        uint result = 0;
        int outShift = 0;
        int pending = 0; // the last tile placed that may still take a merge, not yet written
        gain = 0;
        for (int i = 0; i < cells; i++)
        {
            int v = (int)(line >> (4 * i)) & 0xF;
            if (v == 0) continue;
            if (pending == 0)
            {
                pending = v;
            }
            else if (pending == v && v != TopNibble)
            {
                result |= (uint)(v + 1) << outShift;
                outShift += 4;
                gain += 1 << (v + 1);
                pending = 0;
            }
            else
            {
                result |= (uint)pending << outShift;
                outShift += 4;
                pending = v;
            }
        }
        if (pending != 0) result |= (uint)pending << outShift;
        return result;
    }

    /// <summary>The line read from the other end.</summary>
    public static uint Reverse(uint line, int cells)
    {
        uint result = 0;
        for (int i = 0; i < cells; i++)
            result |= ((line >> (4 * i)) & 0xF) << (4 * (cells - 1 - i));
        return result;
    }

    /// <summary>Slides the line toward its last cell, with the pairs formed from that end.</summary>
    public static uint SlideToHigh(uint line, int cells, out int gain) =>
        Reverse(SlideToLow(Reverse(line, cells), cells, out gain), cells);

    /// <summary>The score of one tile of this nibble: 2 to the power of its level plus one.</summary>
    public static int Value(int nibble) => nibble == 0 ? 0 : 1 << nibble;
}

namespace Mergolin.Rules;

/// <summary>
/// The fast move of a 4 x 4 board, whose 16 cells fill one 64-bit word and whose columns are its four
/// 16-bit quarters (nibble y of quarter x is cell (x, y)). Every possible line of four cells is resolved
/// once by <see cref="LineRule"/> into a table (line read from the destination edge, low nibble first);
/// a move is then four look-ups. Down reads each column from the bottom (nibbles reversed), and Left and
/// Right transpose the word so that rows become columns.
/// </summary>
internal static class FourByFour
{
    private static readonly ushort[] _lines = new ushort[1 << 16];
    private static readonly int[] _gains = new int[1 << 16];

    static FourByFour()
    {
        Span<byte> cells = stackalloc byte[4];
        var none = new NoSteps();
        for (int line = 0; line < 1 << 16; line++)
        {
            for (int p = 0; p < 4; p++) cells[p] = (byte)((line >> (4 * p)) & 0xF);
            _gains[line] = LineRule.Resolve(cells, 0, 1, 4, ref none);
            _lines[line] = (ushort)(cells[0] | cells[1] << 4 | cells[2] << 8 | cells[3] << 12);
        }
    }

    public static ulong Move(ulong word, Direction direction, out int gain)
    {
        switch (direction)
        {
            case Direction.Up: return TowardLow(word, out gain);
            case Direction.Down: return TowardHigh(word, out gain);
            case Direction.Left: return Transpose(TowardLow(Transpose(word), out gain));
            case Direction.Right: return Transpose(TowardHigh(Transpose(word), out gain));
            default: throw new ArgumentOutOfRangeException(nameof(direction), direction, "Not a direction.");
        }
    }

    /// <summary>Each quarter moved toward its low nibble.</summary>
    private static ulong TowardLow(ulong word, out int gain)
    {
        ulong result = 0;
        gain = 0;
        for (int shift = 0; shift < 64; shift += 16)
        {
            int line = (int)((word >> shift) & 0xFFFF);
            result |= (ulong)_lines[line] << shift;
            gain += _gains[line];
        }
        return result;
    }

    /// <summary>Each quarter moved toward its high nibble.</summary>
    private static ulong TowardHigh(ulong word, out int gain)
    {
        ulong result = 0;
        gain = 0;
        for (int shift = 0; shift < 64; shift += 16)
        {
            int line = Reverse((int)((word >> shift) & 0xFFFF));
            result |= (ulong)Reverse(_lines[line]) << shift;
            gain += _gains[line];
        }
        return result;
    }

    private static int Reverse(int line) => (line & 0xF) << 12 | (line & 0xF0) << 4 | (line >> 4) & 0xF0 | line >> 12;

    /// <summary>Swaps cell (x, y) with cell (y, x): nibble 4x + y with nibble 4y + x.</summary>
    internal static ulong Transpose(ulong word)
    {
        // Within each 2 x 2 block, then the two off-diagonal blocks.
        ulong t = (word ^ (word >> 12)) & 0x0000_F0F0_0000_F0F0UL;
        word ^= t ^ (t << 12);
        t = (word ^ (word >> 24)) & 0x0000_0000_FF00_FF00UL;
        word ^= t ^ (t << 24);
        return word;
    }
}

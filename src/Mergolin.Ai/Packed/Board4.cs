using System.Numerics;
using System.Runtime.CompilerServices;
using Mergolin.Rules;

namespace Mergolin.Ai.Packed;

/// <summary>
/// The 4x4 board in one 64-bit word: row y in bits 16y to 16y + 15, column x in the nibble 4x of its row.
/// A move is four lookups in tables of every possible row; Up and Down transpose the board, move its rows
/// and transpose back.
/// </summary>
internal readonly struct Board4 : IPackedBoard<Board4>
{
    private const ulong LowBits = 0x1111_1111_1111_1111UL;

    private static readonly ushort[] _toLow = new ushort[65536];
    private static readonly ushort[] _toHigh = new ushort[65536];
    private static readonly int[] _gains = new int[65536];

    static Board4()
    {
        for (uint row = 0; row < 65536; row++)
        {
            _toLow[row] = (ushort)Lines.SlideToLow(row, 4, out int gain);
            _toHigh[row] = (ushort)Lines.SlideToHigh(row, 4, out _);
            _gains[row] = gain; // a line scores the same whichever way it closes up
        }
    }

    public readonly ulong Bits;

    public Board4(ulong bits) => Bits = bits;

    public static int Side => 4;

    public static double TypicalGrowth => 8.0;

    public static Board4 FromNibbles(ReadOnlySpan<byte> nibbles)
    {
        ulong bits = 0;
        for (int cell = 0; cell < 16; cell++) bits |= (ulong)(nibbles[cell] & 0xF) << (4 * cell);
        return new Board4(bits);
    }

    public int this[int x, int y] => (int)(Bits >> (4 * (4 * y + x))) & 0xF;

    /// <summary>Swaps rows and columns: cell (x, y) goes to (y, x).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Transpose(ulong b)
    {
        // First each 2x2 block is transposed in place, then the two off-diagonal blocks swap.
        ulong a = (b & 0xF0F0_0F0F_F0F0_0F0FUL) | ((b & 0x0000_F0F0_0000_F0F0UL) << 12) | ((b >> 12) & 0x0000_F0F0_0000_F0F0UL);
        return (a & 0xFF00_FF00_00FF_00FFUL) | ((a >> 24) & 0x0000_0000_FF00_FF00UL) | ((a & 0x0000_0000_FF00_FF00UL) << 24);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Rows(ulong b, ushort[] table) =>
        table[(int)(b & 0xFFFF)]
        | ((ulong)table[(int)((b >> 16) & 0xFFFF)] << 16)
        | ((ulong)table[(int)((b >> 32) & 0xFFFF)] << 32)
        | ((ulong)table[(int)(b >> 48)] << 48);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RowGains(ulong b) =>
        _gains[(int)(b & 0xFFFF)] + _gains[(int)((b >> 16) & 0xFFFF)] + _gains[(int)((b >> 32) & 0xFFFF)] + _gains[(int)(b >> 48)];

    public Board4 Move(Direction dir, LineCache lines, out int gain)
    {
        ulong b = Bits;
        switch (dir)
        {
            case Direction.Left: gain = RowGains(b); return new Board4(Rows(b, _toLow));
            case Direction.Right: gain = RowGains(b); return new Board4(Rows(b, _toHigh));
            case Direction.Up: b = Transpose(b); gain = RowGains(b); return new Board4(Transpose(Rows(b, _toLow)));
            default: b = Transpose(b); gain = RowGains(b); return new Board4(Transpose(Rows(b, _toHigh)));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Board4 Move(Direction dir, LineCache lines) => Move(dir);

    // Inlined into the search's player node: the call alone was a large share of a node's cost.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void MoveAll(LineCache lines, Span<Board4> moved)
    {
        ulong b = Bits, t = Transpose(b);
        moved[0] = new Board4(Transpose(Rows(t, _toLow)));
        moved[1] = new Board4(Transpose(Rows(t, _toHigh)));
        moved[2] = new Board4(Rows(b, _toLow));
        moved[3] = new Board4(Rows(b, _toHigh));
    }

    /// <summary>The move without its score.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Board4 Move(Direction dir) => dir switch
    {
        Direction.Left => new Board4(Rows(Bits, _toLow)),
        Direction.Right => new Board4(Rows(Bits, _toHigh)),
        Direction.Up => new Board4(Transpose(Rows(Transpose(Bits), _toLow))),
        _ => new Board4(Transpose(Rows(Transpose(Bits), _toHigh))),
    };

    /// <summary>One bit (bit 0 of the nibble) set for every empty cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong EmptyMask(ulong b)
    {
        ulong t = b | (b >> 2);
        t |= t >> 1;
        return ~t & LowBits;
    }

    public int EmptyCount => BitOperations.PopCount(EmptyMask(Bits));

    public int EmptyCells(Span<byte> cells)
    {
        ulong mask = EmptyMask(Bits);
        int n = 0;
        while (mask != 0)
        {
            cells[n++] = (byte)(BitOperations.TrailingZeroCount(mask) >> 2);
            mask &= mask - 1;
        }
        return n;
    }

    public Board4 With(int cell, int nibble) => new(Bits | ((ulong)nibble << (4 * cell)));

    public bool Has(int nibble) => EmptyMask(Bits ^ (LowBits * (ulong)nibble)) != 0;

    public ulong Key => Bits;

    public bool Same(in Board4 other) => Bits == other.Bits;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Evaluate(LineCache lines)
    {
        float[] t = lines.Row4;
        ulong b = Bits, c = Transpose(b);
        return t[(int)(b & 0xFFFF)] + t[(int)((b >> 16) & 0xFFFF)] + t[(int)((b >> 32) & 0xFFFF)] + t[(int)(b >> 48)]
             + t[(int)(c & 0xFFFF)] + t[(int)((c >> 16) & 0xFFFF)] + t[(int)((c >> 32) & 0xFFFF)] + t[(int)(c >> 48)];
    }

    public override string ToString() => BoardText.Format(this);
}

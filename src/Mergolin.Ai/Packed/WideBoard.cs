using System.Numerics;
using System.Runtime.CompilerServices;
using Mergolin.Rules;

namespace Mergolin.Ai.Packed;

/// <summary>The side of a wide board, as a type so that the JIT folds it into constants.</summary>
internal interface IShape
{
    static abstract int N { get; }

    /// <summary>The typical growth of the search from one depth to the next on a board of this side.</summary>
    static abstract double Growth { get; }
}

internal struct Six : IShape
{
    public static int N => 6;
    public static double Growth => 20.0;
}

internal struct Eight : IShape
{
    public static int N => 8;
    public static double Growth => 30.0;
}

[InlineArray(8)]
internal struct EightRows
{
    private uint _row;
}

/// <summary>
/// The 6x6 and 8x8 boards, packed by rows: row y in one 32-bit word, column x in its nibble x. Rows of
/// that width are too many for full tables, so a move slides each line through the searcher's
/// <see cref="LineCache"/>, which remembers the lines it has seen. Up and Down work on the transposed rows.
/// </summary>
internal readonly struct WideBoard<TShape> : IPackedBoard<WideBoard<TShape>> where TShape : struct, IShape
{
    private readonly EightRows _rows;

    private WideBoard(EightRows rows) => _rows = rows;

    public static int Side => TShape.N;

    public static double TypicalGrowth => TShape.Growth;

    private static uint LowBits => TShape.N == 8 ? 0x1111_1111u : 0x0011_1111u;

    public static WideBoard<TShape> FromNibbles(ReadOnlySpan<byte> nibbles)
    {
        int n = TShape.N;
        var rows = new EightRows();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                rows[y] |= (uint)(nibbles[y * n + x] & 0xF) << (4 * x);
        return new WideBoard<TShape>(rows);
    }

    public int this[int x, int y] => (int)(_rows[y] >> (4 * x)) & 0xF;

    /// <summary>Row y of the board.</summary>
    public uint Row(int y) => _rows[y];

    /// <summary>
    /// Swaps rows and columns as an 8x8 nibble matrix (a 6x6 board is its top-left corner, the rest zero):
    /// first every 2x2 block is transposed in place, then the 2x2 blocks of each 4x4 block, then the 4x4
    /// blocks, each step a masked exchange between two rows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static EightRows Transpose(in EightRows rows)
    {
        EightRows t = rows;
        Exchange(ref t[0], ref t[1], 4, 0x0F0F_0F0Fu);
        Exchange(ref t[2], ref t[3], 4, 0x0F0F_0F0Fu);
        Exchange(ref t[4], ref t[5], 4, 0x0F0F_0F0Fu);
        Exchange(ref t[6], ref t[7], 4, 0x0F0F_0F0Fu);
        Exchange(ref t[0], ref t[2], 8, 0x00FF_00FFu);
        Exchange(ref t[1], ref t[3], 8, 0x00FF_00FFu);
        Exchange(ref t[4], ref t[6], 8, 0x00FF_00FFu);
        Exchange(ref t[5], ref t[7], 8, 0x00FF_00FFu);
        Exchange(ref t[0], ref t[4], 16, 0x0000_FFFFu);
        Exchange(ref t[1], ref t[5], 16, 0x0000_FFFFu);
        Exchange(ref t[2], ref t[6], 16, 0x0000_FFFFu);
        Exchange(ref t[3], ref t[7], 16, 0x0000_FFFFu);
        return t;
    }

    /// <summary>Swaps the cells of <paramref name="b"/> under the mask with the cells of <paramref name="a"/> that lie <paramref name="shift"/> bits above them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Exchange(ref uint a, ref uint b, int shift, uint mask)
    {
        uint d = ((a >> shift) ^ b) & mask;
        b ^= d;
        a ^= d << shift;
    }

    public WideBoard<TShape> Move(Direction dir, LineCache lines, out int gain)
    {
        int n = TShape.N;
        gain = 0;
        bool vertical = dir is Direction.Up or Direction.Down;
        bool toLow = dir is Direction.Up or Direction.Left;
        EightRows rows = vertical ? Transpose(_rows) : _rows;
        for (int i = 0; i < n; i++)
        {
            ref readonly LineCache.Entry e = ref lines.Lookup(rows[i], n);
            Lines.SlideToLow(rows[i], n, out int lineGain); // the search needs no gain: it is not cached
            rows[i] = toLow ? e.Low : e.High;
            gain += lineGain;
        }
        return new WideBoard<TShape>(vertical ? Transpose(rows) : rows);
    }

    public WideBoard<TShape> Move(Direction dir, LineCache lines) => Move(dir, lines, out _);

    public void MoveAll(LineCache lines, Span<WideBoard<TShape>> moved)
    {
        int n = TShape.N;
        EightRows columns = Transpose(_rows);
        EightRows up = default, down = default, left = default, right = default;
        for (int i = 0; i < n; i++)
        {
            ref readonly LineCache.Entry c = ref lines.Lookup(columns[i], n);
            up[i] = c.Low;
            down[i] = c.High;
            ref readonly LineCache.Entry r = ref lines.Lookup(_rows[i], n);
            left[i] = r.Low;
            right[i] = r.High;
        }
        moved[0] = new WideBoard<TShape>(Transpose(up));
        moved[1] = new WideBoard<TShape>(Transpose(down));
        moved[2] = new WideBoard<TShape>(left);
        moved[3] = new WideBoard<TShape>(right);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint EmptyMask(uint row)
    {
        uint t = row | (row >> 2);
        t |= t >> 1;
        return ~t & LowBits;
    }

    public int EmptyCells(Span<byte> cells)
    {
        int n = TShape.N, count = 0;
        for (int y = 0; y < n; y++)
        {
            uint mask = EmptyMask(_rows[y]);
            while (mask != 0)
            {
                cells[count++] = (byte)(y * n + (BitOperations.TrailingZeroCount(mask) >> 2));
                mask &= mask - 1;
            }
        }
        return count;
    }

    public WideBoard<TShape> With(int cell, int nibble)
    {
        int n = TShape.N;
        EightRows rows = _rows;
        rows[cell / n] |= (uint)nibble << (4 * (cell % n));
        return new WideBoard<TShape>(rows);
    }

    public bool Has(int nibble)
    {
        uint pattern = LowBits * (uint)nibble;
        for (int y = 0; y < TShape.N; y++)
            if (EmptyMask(_rows[y] ^ pattern) != 0) return true;
        return false;
    }

    public ulong Key
    {
        get
        {
            ulong h = 0x243F_6A88_85A3_08D3UL;
            for (int y = 0; y < TShape.N; y += 2)
            {
                h ^= _rows[y] | ((ulong)_rows[y + 1] << 32);
                h *= 0x9E37_79B9_7F4A_7C15UL;
                h ^= h >> 31;
            }
            return h;
        }
    }

    public bool Same(in WideBoard<TShape> other)
    {
        for (int y = 0; y < TShape.N; y++)
            if (_rows[y] != other._rows[y]) return false;
        return true;
    }

    public float Evaluate(LineCache lines)
    {
        int n = TShape.N;
        EightRows cols = Transpose(_rows);
        float sum = 0f;
        for (int i = 0; i < n; i++)
            sum += lines.Lookup(_rows[i], n).Score + lines.Lookup(cols[i], n).Score;
        return sum;
    }

    public override string ToString() => BoardText.Format(this);
}

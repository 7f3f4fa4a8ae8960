using Mergolin.Rules;

namespace Mergolin.Ai.Packed;

/// <summary>
/// A board packed in nibbles (0 empty, else level + 1), cell number y * side + x. The search is written
/// once over this interface and specialised by the JIT for each board struct, so no call is virtual.
/// </summary>
internal interface IPackedBoard<TSelf> where TSelf : struct, IPackedBoard<TSelf>
{
    static abstract int Side { get; }

    /// <summary>How many times the cost of a search grows from one depth to the next on a typical position
    /// of this size (each depth multiplies the tree by the empty cells, the spawned levels and the moves).</summary>
    static abstract double TypicalGrowth { get; }

    /// <summary>A board from nibbles, cell number y * side + x.</summary>
    static abstract TSelf FromNibbles(ReadOnlySpan<byte> nibbles);

    /// <summary>The packed form of a board of the rules model (of this side).</summary>
    static virtual TSelf From(in Board board)
    {
        int n = TSelf.Side;
        Span<byte> nibbles = stackalloc byte[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                nibbles[y * n + x] = (byte)(board[x, y] + 1);
        return TSelf.FromNibbles(nibbles);
    }

    /// <summary>The nibble at column x, row y.</summary>
    int this[int x, int y] { get; }

    /// <summary>The board after a move; equal to this board when the move changes nothing.</summary>
    TSelf Move(Direction dir, LineCache lines, out int gain);

    /// <summary>The same move without its score.</summary>
    TSelf Move(Direction dir, LineCache lines);

    /// <summary>The boards after Up, Down, Left and Right, in that order, for the search: the board is
    /// transposed once for both vertical moves.</summary>
    void MoveAll(LineCache lines, Span<TSelf> moved);

    /// <summary>Writes the numbers of the empty cells and returns how many there are.</summary>
    int EmptyCells(Span<byte> cells);

    /// <summary>The board with an empty cell filled with a nibble.</summary>
    TSelf With(int cell, int nibble);

    /// <summary>True when some cell holds this nibble.</summary>
    bool Has(int nibble);

    /// <summary>A 64-bit key for the transposition table.</summary>
    ulong Key { get; }

    bool Same(in TSelf other);

    /// <summary>The evaluation: the sum of the line scores of every row and every column.</summary>
    float Evaluate(LineCache lines);
}

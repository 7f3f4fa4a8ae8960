using System.Runtime.CompilerServices;

namespace Mergolin.Rules;

/// <summary>One byte per cell of the largest board, on the stack: the unpacked board a move works on.</summary>
[InlineArray(Board.MaxCells)]
internal struct CellBuffer
{
    private byte _first;
}

/// <summary>The packed cells: four bits per cell, sixteen cells per word.</summary>
[InlineArray(Board.MaxCells / 16)]
internal struct CellWords
{
    private ulong _first;
}

using System.Runtime.CompilerServices;

namespace Mergolin.Ai.Search;

/// <summary>
/// Values of chance positions already searched, keyed by the board and valid for any search that asks
/// for no more depth than was searched. Direct-mapped, always replacing: the newest entry is the one most
/// likely to be met again. Allocated once per searcher (or per parallel search, whose threads share it);
/// kept across the moves of a game, since a position's value does not depend on the road to it.
/// Lock-free: an entry is two 64-bit words, the value with its depth and that word XOR the key, each
/// written at once; an entry torn by two threads writing it together fails its check and reads as absent.
/// </summary>
internal sealed class TranspositionTable
{
    private struct Slot
    {
        public ulong Check; // Key ^ Data
        public ulong Data;  // the value's bits, and above them the depth (0 in a free slot: only depth 1 or more is stored)
    }

    private readonly Slot[] _slots;
    private readonly int _shift;

    public TranspositionTable(int bits)
    {
        _slots = new Slot[1 << bits];
        _shift = 64 - bits;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Slot At(ulong key) => ref _slots[(int)((key * 0x9E37_79B9_7F4A_7C15UL) >> _shift)];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(ulong key, int depth, out float value)
    {
        ref Slot s = ref At(key);
        ulong data = Volatile.Read(ref s.Data);
        ulong check = Volatile.Read(ref s.Check);
        value = BitConverter.Int32BitsToSingle((int)data);
        return (check ^ data) == key && (int)(data >> 32) >= depth;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Store(ulong key, int depth, float value)
    {
        ref Slot s = ref At(key);
        ulong data = (uint)BitConverter.SingleToInt32Bits(value) | ((ulong)(uint)depth << 32);
        s.Data = data;
        s.Check = key ^ data;
    }

    public void Clear() => Array.Clear(_slots);
}

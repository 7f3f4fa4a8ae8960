using System.Runtime.CompilerServices;

namespace Mergolin.Ai.Search;

/// <summary>
/// Values of chance positions already searched, keyed by the board and valid for any search that asks
/// for no more depth than was searched. Direct-mapped, always replacing: the newest entry is the one most
/// likely to be met again. Allocated once per searcher; kept across the moves of a game, since a
/// position's value does not depend on the road to it.
/// </summary>
internal sealed class TranspositionTable
{
    private struct Slot
    {
        public ulong Key;
        public float Value;
        public int Depth; // 0 marks a free slot: only searched positions (depth 1 or more) are stored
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
        value = s.Value;
        return s.Key == key && s.Depth >= depth;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Store(ulong key, int depth, float value)
    {
        ref Slot s = ref At(key);
        s.Key = key;
        s.Value = value;
        s.Depth = depth;
    }

    public void Clear() => Array.Clear(_slots);
}

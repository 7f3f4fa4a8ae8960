using Mergolin.Ai.Packed;

namespace Mergolin.Ai.Search;

/// <summary>
/// One depth of the root searched on several threads. The work is split by root move and spawn cell:
/// each piece is the value of one root move's board with a tile spawned in one of its empty cells (every
/// spawnable level, weighted), and the threads take pieces in the order of the root moves, best first, so
/// that the moves finish in that order as far as they can. Every thread has its own searcher (its own line
/// cache and counters); all of them share the lead's transposition table, which is lock-free. The helper
/// threads are made once and wait between depths.
/// </summary>
internal sealed class RootSplit<TBoard> : IDisposable where TBoard : unmanaged, IPackedBoard<TBoard>
{
    private const int MaxPieces = 4 * 64;

    private readonly Searcher<TBoard>[] _helpers;
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim[] _go;
    private readonly TBoard[] _roots = new TBoard[4];
    private readonly float[] _perCell = new float[4];
    private readonly int[] _empty = new int[4];
    private readonly int[] _remaining = new int[4];
    private readonly byte[] _pieceMove = new byte[MaxPieces];
    private readonly byte[] _pieceCell = new byte[MaxPieces];
    private readonly float[] _pieceValue = new float[MaxPieces];
    private readonly CountdownEvent _finished = new(0);
    private int _pieces, _next, _depth;
    private volatile bool _disposed;

    public RootSplit(SearchSettings settings, TranspositionTable table, int helpers)
    {
        _helpers = new Searcher<TBoard>[helpers];
        _threads = new Thread[helpers];
        _go = new SemaphoreSlim[helpers];
        for (int i = 0; i < helpers; i++)
        {
            _helpers[i] = new Searcher<TBoard>(settings with { Threads = 1 }, table);
            _go[i] = new SemaphoreSlim(0);
            int index = i;
            _threads[i] = new Thread(() => Help(index)) { IsBackground = true, Name = $"Mergolin player helper {i + 1}", Priority = Thread.CurrentThread.Priority };
            _threads[i].Start();
        }
    }

    /// <summary>
    /// Searches the <paramref name="moved"/> boards (the root's moves, best first) to <paramref name="depth"/>
    /// moves. The moves that finished come first in all three spans, in their order, with their values; returns
    /// how many finished (all of them unless the search was stopped).
    /// </summary>
    public int Run(Searcher<TBoard> lead, Span<TBoard> moved, Span<int> legal, Span<float> values, int depth)
    {
        int count = moved.Length;
        Span<byte> cells = stackalloc byte[64];
        Span<bool> ready = stackalloc bool[4];
        _pieces = 0;
        for (int m = 0; m < count; m++)
        {
            _roots[m] = moved[m];
            ready[m] = lead.Known(moved[m], depth - 1, out values[m]);
            if (ready[m]) continue;
            int empty = moved[m].EmptyCells(cells);
            _perCell[m] = 1f / empty;
            _empty[m] = empty;
            _remaining[m] = empty;
            for (int c = 0; c < empty; c++)
            {
                _pieceMove[_pieces] = (byte)m;
                _pieceCell[_pieces++] = cells[c];
            }
        }

        _depth = depth - 1;
        _next = 0;
        if (_pieces > 0)
        {
            _finished.Reset(_helpers.Length);
            for (int i = 0; i < _helpers.Length; i++)
            {
                _helpers[i].Follow(lead);
                _go[i].Release();
            }
            Work(lead);
            _finished.Wait(); // blocks (after a short spin) while the helpers finish their last pieces
            foreach (var helper in _helpers) lead.Absorb(helper);
        }

        int done = 0;
        for (int m = 0; m < count; m++)
        {
            if (!ready[m])
            {
                if (_remaining[m] != 0) continue;
                float sum = 0f;
                for (int p = 0; p < _pieces; p++)
                    if (_pieceMove[p] == m) sum += _pieceValue[p];
                values[m] = sum / _empty[m];
                lead.Remember(moved[m], _depth, values[m]);
            }
            values[done] = values[m];
            moved[done] = moved[m];
            legal[done++] = legal[m];
        }
        return done;
    }

    private void Work(Searcher<TBoard> searcher)
    {
        int p;
        while (!searcher.Aborted && (p = Interlocked.Increment(ref _next) - 1) < _pieces)
        {
            int m = _pieceMove[p];
            float v = searcher.SpawnedIn(_roots[m], _pieceCell[p], _depth, _perCell[m]);
            if (searcher.Aborted) break;
            _pieceValue[p] = v;
            Interlocked.Decrement(ref _remaining[m]);
        }
    }

    private void Help(int index)
    {
        while (true)
        {
            _go[index].Wait();
            if (_disposed) return;
            Work(_helpers[index]);
            _finished.Signal();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var go in _go) go.Release();
        foreach (var thread in _threads) thread.Join();
        foreach (var go in _go) go.Dispose();
        _finished.Dispose();
    }
}

using Mergolin.Ai.Search;

namespace Mergolin.Ai;

/// <summary>A finished search: the request it answers and what it found.</summary>
public readonly record struct Advice(int Ticket, SearchResult Result);

/// <summary>
/// The player's own thread. The game's main thread asks for a move with <see cref="Request"/>, which
/// returns at once, and looks each frame with <see cref="TryTake"/> whether the answer is there; the frame
/// never waits for the search. A new request replaces the one in progress (whose search is cancelled and
/// whose answer is never delivered), and <see cref="Cancel"/> drops it, so an answer always belongs to the
/// board it was asked for. Searches stop within a few milliseconds of a cancellation.
/// </summary>
public sealed class MoveAdvisor : IDisposable
{
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly MoveSearch _search;
    private readonly sbyte[] _board = new sbyte[64]; // the latest request, copied under the gate
    private int _side;
    private SpawnOdds? _odds;
    private int _target;
    private int _ticket;       // the latest request; 0 before the first
    private int _taken;        // the latest request that the worker has picked up
    private bool _answered;
    private Advice _answer;
    private CancellationTokenSource? _running;
    private bool _disposed;

    public MoveAdvisor(SearchSettings? settings = null)
    {
        _search = new MoveSearch(settings);
        _thread = new Thread(Work) { IsBackground = true, Name = "Mergolin player", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>True while a request has not been answered, cancelled or taken.</summary>
    public bool Busy
    {
        get { lock (_gate) return _ticket != 0 && !_answered && _odds != null; }
    }

    /// <summary>
    /// Asks for the best move on a board given as levels (-1 empty), cell number y * side + x.
    /// <paramref name="targetLevel"/> is the level that wins the game, or -1 once it is won. Returns the
    /// request's ticket, which the answer carries.
    /// </summary>
    public int Request(ReadOnlySpan<sbyte> levels, int side, SpawnOdds odds, int targetLevel)
    {
        if (side is not (4 or 6 or 8)) throw new ArgumentOutOfRangeException(nameof(side), side, "boards are 4, 6 or 8 cells wide");
        if (levels.Length != side * side) throw new ArgumentException($"expected {side * side} cells, got {levels.Length}", nameof(levels));
        foreach (sbyte level in levels)
            if (level is < -1 or > MoveSearch.TopLevel) throw new ArgumentOutOfRangeException(nameof(levels), level, "levels are -1 to 14");
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _running?.Cancel();
            levels.CopyTo(_board);
            _side = side;
            _odds = odds;
            _target = targetLevel;
            _answered = false;
            int ticket = ++_ticket;
            Monitor.Pulse(_gate);
            return ticket;
        }
    }

    /// <summary>The answer to the latest request, once, when it is ready.</summary>
    public bool TryTake(out Advice advice)
    {
        lock (_gate)
        {
            advice = _answer;
            if (!_answered || _answer.Ticket != _ticket) return false;
            _answered = false;
            _odds = null; // nothing left to do for this request
            return true;
        }
    }

    /// <summary>Drops the latest request: its search stops and its answer is never delivered.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _running?.Cancel();
            _odds = null;
            _answered = false;
            _ticket++;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _running?.Cancel();
            Monitor.Pulse(_gate);
        }
        _thread.Join();
        _running?.Dispose();
    }

    private void Work()
    {
        var board = new sbyte[64];
        while (true)
        {
            int ticket, side, target;
            SpawnOdds odds;
            CancellationTokenSource cancel;
            lock (_gate)
            {
                while (!_disposed && (_odds == null || _taken == _ticket)) Monitor.Wait(_gate);
                if (_disposed) return;
                ticket = _taken = _ticket;
                side = _side;
                odds = _odds!;
                target = _target;
                Array.Copy(_board, board, side * side);
                _running?.Dispose();
                cancel = _running = new CancellationTokenSource();
            }

            var result = _search.Search(board.AsSpan(0, side * side), side, odds, target, cancel.Token);

            lock (_gate)
            {
                if (ticket == _ticket && !cancel.IsCancellationRequested)
                {
                    _answer = new Advice(ticket, result);
                    _answered = true;
                }
            }
        }
    }
}

using Mergolin.Ai.Search;
using Mergolin.Rules;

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
public sealed class MoveAdvisor : IMoveAdvisor
{
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly MoveSearch _search;
    private Board _board;      // the latest request
    private Mode _mode;
    private TimeSpan? _budget; // null: the settings' own
    private bool _pending;     // the latest request is neither answered, cancelled nor taken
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
        get { lock (_gate) return _pending && !_answered; }
    }

    /// <summary>
    /// Asks for the best move on a board of a mode; returns at once with the request's ticket, which the
    /// answer carries. A board of the wrong size or a mode that is not played is refused here, on the
    /// caller's thread.
    /// </summary>
    public int Request(in Board board, Mode mode) => Ask(board, mode, null);

    /// <summary>As <see cref="Request(in Board, Mode)"/>, searched for <paramref name="budget"/> instead of the
    /// settings' budget.</summary>
    public int Request(in Board board, Mode mode, TimeSpan budget) =>
        budget > TimeSpan.Zero ? Ask(board, mode, budget) : throw new ArgumentOutOfRangeException(nameof(budget), budget, "A search needs some time.");

    private int Ask(in Board board, Mode mode, TimeSpan? budget)
    {
        MoveSearch.Check(board, mode);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _running?.Cancel();
            _board = board;
            _mode = mode;
            _budget = budget;
            _pending = true;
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
            _pending = false;
            return true;
        }
    }

    /// <summary>Drops the latest request: its search stops and its answer is never delivered.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _running?.Cancel();
            _pending = false;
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
        _search.Dispose();
    }

    private void Work()
    {
        while (true)
        {
            int ticket;
            Board board;
            Mode mode;
            TimeSpan? budget;
            CancellationTokenSource cancel;
            lock (_gate)
            {
                while (!_disposed && (!_pending || _taken == _ticket)) Monitor.Wait(_gate);
                if (_disposed) return;
                ticket = _taken = _ticket;
                board = _board;
                mode = _mode;
                budget = _budget;
                _running?.Dispose();
                cancel = _running = new CancellationTokenSource();
            }

            var result = _search.Search(board, mode, cancel.Token, budget);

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

using Mergolin.Rules;

namespace Mergolin.Ai;

/// <summary>
/// Advice on the best move, asked for on the main thread and answered later, never waited for: see
/// <see cref="MoveAdvisor"/>, the built-in player's own thread. The game asks through this so that a test
/// can put a stand-in of fixed answers and timing in its place.
/// </summary>
public interface IMoveAdvisor : IDisposable
{
    /// <summary>Asks for the best move on a board of a mode and returns at once with the request's ticket; a
    /// request replaces the one before it (whose answer is never delivered).</summary>
    int Request(in Board board, Mode mode);

    /// <summary>As <see cref="Request(in Board, Mode)"/>, with the search's time for this request instead of the
    /// player's own budget (an advisor that does not search ignores it).</summary>
    int Request(in Board board, Mode mode, TimeSpan budget) => Request(board, mode);

    /// <summary>The answer to the latest request, once, when it is ready.</summary>
    bool TryTake(out Advice advice);

    /// <summary>Drops the latest request: its answer is never delivered.</summary>
    void Cancel();

    /// <summary>True while a request has not been answered, cancelled or taken.</summary>
    bool Busy { get; }
}

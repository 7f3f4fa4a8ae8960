using Mergolin.Ai;
using Mergolin.Ai.Search;
using Mergolin.Rules;

namespace Mergolin.Tests.Support;

/// <summary>
/// A stand-in for the built-in player, on the test's own thread: it answers the latest request by a fixed rule
/// (by default the first of Left, Down, Right, Up that changes the board, as <see cref="Play.Turn"/> plays),
/// at the first poll or, while <see cref="Hold"/> is set, not at all, so a test decides when an answer is late.
/// </summary>
public sealed class ScriptedAdvisor : IMoveAdvisor
{
    private static readonly Direction[] _order = [Direction.Left, Direction.Down, Direction.Right, Direction.Up];

    private int _ticket;
    private bool _pending;
    private Rules.Board _board;
    private Mode _mode;

    /// <summary>The answer for a board of a mode; null for no move.</summary>
    public Func<Rules.Board, Mode, Direction?> Answer { get; set; } = FirstThatMoves;
    /// <summary>While set, requests stay unanswered.</summary>
    public bool Hold { get; set; }
    public List<Rules.Board> Requests { get; } = [];
    /// <summary>The search time each request asked for (null: the player's own budget).</summary>
    public List<TimeSpan?> Budgets { get; } = [];
    public int Cancels { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Puts a stand-in in as the harness's game's player (before anything asked the real one).</summary>
    public static ScriptedAdvisor Install(GameHarness h)
    {
        var advisor = new ScriptedAdvisor();
        h.Context.MakeAdvisor = () => advisor;
        return advisor;
    }

    public int Request(in Rules.Board board, Mode mode) => Ask(board, mode, null);

    public int Request(in Rules.Board board, Mode mode, TimeSpan budget) => Ask(board, mode, budget);

    private int Ask(in Rules.Board board, Mode mode, TimeSpan? budget)
    {
        Requests.Add(board);
        Budgets.Add(budget);
        _board = board;
        _mode = mode;
        _pending = true;
        return ++_ticket;
    }

    public bool TryTake(out Advice advice)
    {
        advice = default;
        if (!_pending || Hold) return false;
        _pending = false;
        advice = new Advice(_ticket, new SearchResult { Direction = Answer(_board, _mode) });
        return true;
    }

    public void Cancel()
    {
        Cancels++;
        _pending = false;
        _ticket++;
    }

    public bool Busy => _pending;

    public void Dispose() => Disposed = true;

    public static Direction? FirstThatMoves(Rules.Board board, Mode mode)
    {
        foreach (var d in _order)
            if (board.Move(d).Changed) return d;
        return null;
    }
}

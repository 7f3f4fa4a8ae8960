using Mergolin.Ai.Packed;
using Mergolin.Rules;

namespace Mergolin.Ai.Search;

/// <summary>
/// The search for a board of any mode: packs the board and hands it to the searcher of its size, made on
/// first use and kept (with its tables) for the moves that follow. One per thread; disposing it stops the
/// helper threads of a parallel search.
/// </summary>
public sealed class MoveSearch : IDisposable
{
    private readonly SearchSettings _settings;
    private Searcher<Board4>? _four;
    private Searcher<WideBoard<Six>>? _six;
    private Searcher<WideBoard<Eight>>? _eight;

    public MoveSearch(SearchSettings? settings = null) => _settings = settings ?? SearchSettings.Default;

    public SearchSettings Settings => _settings;

    /// <summary>
    /// The best move on a board of a mode. Until the board holds the mode's win tile, reaching it ends the
    /// search's game as won; after that the search plays on for survival. A <paramref name="budget"/>
    /// replaces the settings' own for this search.
    /// </summary>
    public SearchResult Search(in Board board, Mode mode, CancellationToken cancel = default, TimeSpan? budget = null)
    {
        int side = Check(board, mode);
        var odds = SpawnOdds.For(mode);
        int win = Modes.WinLevelOf(mode);
        int target = board.HighestLevel < win ? win + 1 : 0;
        return side switch
        {
            4 => Run(_four ??= new(_settings), board, odds, target, cancel, budget),
            6 => Run(_six ??= new(_settings), board, odds, target, cancel, budget),
            _ => Run(_eight ??= new(_settings), board, odds, target, cancel, budget),
        };
    }

    public void Dispose()
    {
        _four?.Dispose();
        _six?.Dispose();
        _eight?.Dispose();
    }

    /// <summary>Refuses a mode that is not played or a board of another size; returns the side.</summary>
    internal static int Check(in Board board, Mode mode)
    {
        int side = Modes.SideOf(mode);
        if (side == 0) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a playing mode.");
        if (board.Side != side) throw new ArgumentException($"A {Modes.NameOf(mode)} board is {side} x {side}, not {board.Side} x {board.Side}.", nameof(board));
        return side;
    }

    private static SearchResult Run<TBoard>(Searcher<TBoard> searcher, in Board board, SpawnOdds odds, int target, CancellationToken cancel, TimeSpan? budget)
        where TBoard : unmanaged, IPackedBoard<TBoard> =>
        searcher.Search(TBoard.From(board), odds, target, cancel, budget);
}

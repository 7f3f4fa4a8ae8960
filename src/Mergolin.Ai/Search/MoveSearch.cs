using Mergolin.Ai.Packed;

namespace Mergolin.Ai.Search;

/// <summary>
/// The search for any board size: packs the board and hands it to the searcher of its size, made on first
/// use and kept (with its tables) for the moves that follow. One per thread.
/// </summary>
public sealed class MoveSearch
{
    private readonly SearchSettings _settings;
    private Searcher<Board4>? _four;
    private Searcher<WideBoard<Six>>? _six;
    private Searcher<WideBoard<Eight>>? _eight;

    /// <summary>The highest level a tile can have; two of them do not merge.</summary>
    public const int TopLevel = Lines.TopNibble - 1;

    public MoveSearch(SearchSettings? settings = null) => _settings = settings ?? SearchSettings.Default;

    public SearchSettings Settings => _settings;

    /// <summary>
    /// The best move for a board given as levels (-1 empty), cell number y * side + x.
    /// <paramref name="targetLevel"/> is the level that wins, or -1 to play on for survival.
    /// </summary>
    public SearchResult Search(ReadOnlySpan<sbyte> levels, int side, SpawnOdds odds, int targetLevel, CancellationToken cancel = default)
    {
        Span<byte> nibbles = stackalloc byte[64];
        if (levels.Length != side * side) throw new ArgumentException($"expected {side * side} cells, got {levels.Length}", nameof(levels));
        for (int i = 0; i < levels.Length; i++)
        {
            int level = levels[i];
            if (level is < -1 or > TopLevel) throw new ArgumentOutOfRangeException(nameof(levels), $"level {level} at cell {i}");
            nibbles[i] = (byte)(level + 1);
        }
        int target = targetLevel < 0 ? 0 : targetLevel + 1;
        return side switch
        {
            4 => (_four ??= new(_settings)).Search(Board4.FromNibbles(nibbles), odds, target, cancel),
            6 => (_six ??= new(_settings)).Search(WideBoard<Six>.FromNibbles(nibbles), odds, target, cancel),
            8 => (_eight ??= new(_settings)).Search(WideBoard<Eight>.FromNibbles(nibbles), odds, target, cancel),
            _ => throw new ArgumentOutOfRangeException(nameof(side), side, "boards are 4, 6 or 8 cells wide"),
        };
    }
}

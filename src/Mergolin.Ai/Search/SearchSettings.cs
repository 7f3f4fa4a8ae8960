namespace Mergolin.Ai.Search;

/// <summary>How hard a search looks.</summary>
public sealed record SearchSettings
{
    /// <summary>The time a move may take. The search deepens while the next depth is expected to fit.</summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>The most player moves looked ahead; 0 for no limit beyond the budget.</summary>
    public int MaxDepth { get; init; }

    /// <summary>A spawn branch less likely than this is scored by the evaluation instead of searched.</summary>
    public float Cutoff { get; init; } = 1e-4f;

    /// <summary>The transposition table holds 2 to this power entries (16 bytes each).</summary>
    public int TableBits { get; init; } = 18;

    public Weights Weights { get; init; } = Weights.Default;

    /// <summary>Threads that search each move: with more than one, each depth of the root is split among
    /// helper threads (made once per searcher) that share the transposition table.</summary>
    public int Threads { get; init; } = 1;

    /// <summary>For tests: when above 0, the time control's clock counts nodes, this many stopwatch ticks a
    /// node, instead of reading the stopwatch, so that what the budget buys does not depend on the machine.</summary>
    internal long TicksPerNode { get; init; }

    public static SearchSettings Default { get; } = new();
}

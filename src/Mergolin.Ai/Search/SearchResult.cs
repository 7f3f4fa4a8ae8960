namespace Mergolin.Ai.Search;

/// <summary>What a search found for one position.</summary>
public readonly record struct SearchResult
{
    /// <summary>The move to play (0 Up, 1 Down, 2 Left, 3 Right), or -1 when there is none.</summary>
    public int Move { get; init; }

    /// <summary>The deepest look-ahead that was completed, in player moves (0 when the move was forced).</summary>
    public int Depth { get; init; }

    /// <summary>Moves made on searched boards.</summary>
    public long Nodes { get; init; }

    public TimeSpan Elapsed { get; init; }

    /// <summary>The search was cancelled; <see cref="Move"/> is the best of the depths completed, or -1.</summary>
    public bool Cancelled { get; init; }

    /// <summary>No move changes the board: the game is over.</summary>
    public bool Stuck => Move < 0 && !Cancelled;
}

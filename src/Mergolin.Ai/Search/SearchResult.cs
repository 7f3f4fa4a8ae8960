using Mergolin.Rules;

namespace Mergolin.Ai.Search;

/// <summary>What a search found for one position.</summary>
public readonly record struct SearchResult
{
    /// <summary>The move to play, or null when there is none (the board is stuck, or the search was cancelled first).</summary>
    public Direction? Direction { get; init; }

    /// <summary>The deepest look-ahead that was completed, in player moves (0 when the move was forced).</summary>
    public int Depth { get; init; }

    /// <summary>Moves made on searched boards.</summary>
    public long Nodes { get; init; }

    public TimeSpan Elapsed { get; init; }

    /// <summary>The search was cancelled; <see cref="Direction"/> is the best of the depths completed, or null.</summary>
    public bool Cancelled { get; init; }

    /// <summary>No move changes the board: the game is over.</summary>
    public bool Stuck => Direction is null && !Cancelled;
}

using Mergolin.Rules;

namespace Mergolin.Platform;

/// <summary>What a personal record measures. The order is the order the Statistics panel lists them in.</summary>
public enum RecordKind
{
    /// <summary>The highest final score.</summary>
    BestScore,
    /// <summary>The highest tile on the final board.</summary>
    HighestTile,
    /// <summary>The fewest moves until the mode's win tile first appeared (a game that never made it holds none).</summary>
    FewestMovesToWin,
    /// <summary>The most moves in one game.</summary>
    LongestGame,
}

/// <summary>One mode's record of one kind: its figure and the whole game that set it, to watch again.</summary>
public sealed record PersonalRecord(Mode Mode, RecordKind Kind, int Value, GameRecord Game);

/// <summary>
/// The player's best games: per mode, the best score, the highest tile, the fewest moves to the win tile and the
/// longest game, each with the game that holds it. A finished game (over, or left for a new one) takes every
/// record it beats; a game played with a hint or the autoplay takes none.
/// </summary>
public interface IPersonalRecords
{
    /// <summary>The records held now, by mode then kind (a snapshot; any thread).</summary>
    IReadOnlyList<PersonalRecord> Current { get; }

    /// <summary>The records are still being found among the games already kept (the first run with them).</summary>
    bool Filling { get; }

    /// <summary>Counts up each time <see cref="Current"/> changes, so a view can tell it has something new.</summary>
    int Changes { get; }
}

/// <summary>No records kept (the stand-in until the host puts real ones in).</summary>
public sealed class NoPersonalRecords : IPersonalRecords
{
    public IReadOnlyList<PersonalRecord> Current => [];
    public bool Filling => false;
    public int Changes => 0;
}

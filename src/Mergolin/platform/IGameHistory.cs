using Mergolin.Rules;

namespace Mergolin.Platform;

/// <summary>One finished game as the history lists it; an assisted one used a hint or the autoplay.</summary>
public sealed record HistoryEntry(long Id, DateTimeOffset Started, Mode Mode, int Score, int HighestTile, int Moves, RecordEnding Ending, bool Assisted = false);

/// <summary>Where finished games are kept: every game that ended, and every game left for a new one.</summary>
public interface IGameHistory
{
    /// <summary>Keeps a finished record. The same game (same seed and start) kept again replaces the first.</summary>
    void Add(GameRecord record);

    /// <summary>How many games are kept.</summary>
    int Count { get; }

    /// <summary>The newest games first, at most <paramref name="count"/>, after the newest <paramref name="skip"/>
    /// (a page of the list).</summary>
    IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0);

    /// <summary>The record of one kept game; false with one line saying why when it is missing or cannot be read.</summary>
    bool TryGet(long id, out GameRecord record, out string problem);
}

using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Tests.Support;

/// <summary>A game history in memory: the finished records the game handed over, in order.</summary>
public sealed class KeptHistory : IGameHistory
{
    public List<GameRecord> Records { get; } = [];

    public static KeptHistory Install(PlatformServices platform)
    {
        var history = new KeptHistory();
        platform.GameHistory = history;
        return history;
    }

    public void Add(GameRecord record) => Records.Add(record);

    public int Count => Records.Count;

    /// <summary>Newest first; a game's id is its place in <see cref="Records"/>, from 1.</summary>
    public IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0) =>
        [.. Records.Select((r, i) => new HistoryEntry(i + 1, r.Started, r.Mode, r.FinalScore, r.HighestTile, r.MoveCount, r.Ending, r.Assisted))
            .Reverse().Skip(skip).Take(count)];

    public bool TryGet(long id, out GameRecord record, out string problem)
    {
        record = id >= 1 && id <= Records.Count ? Records[(int)id - 1] : null!;
        problem = record == null ? "no such game" : "";
        return record != null;
    }
}

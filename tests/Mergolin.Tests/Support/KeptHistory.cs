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
        platform.gameHistory = history;
        return history;
    }

    public void Add(GameRecord record) => Records.Add(record);

    public IReadOnlyList<HistoryEntry> Newest(int count) =>
        [.. Records.AsEnumerable().Reverse().Take(count).Select((r, i) => new HistoryEntry(i + 1, r.Started, r.Mode, r.FinalScore, r.HighestTile, r.MoveCount, r.Ending))];

    public bool TryGet(long id, out GameRecord record, out string problem)
    {
        record = id >= 1 && id <= Records.Count ? Records[(int)id - 1] : null!;
        problem = record == null ? "no such game" : "";
        return record != null;
    }
}

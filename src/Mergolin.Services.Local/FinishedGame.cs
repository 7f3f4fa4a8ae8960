using System.Globalization;
using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Services.Local;

/// <summary>
/// A finished game on its way to the history: its figures for the list and its record's JSON, taken from the
/// game's record when it ended (the game goes on with its own objects; this one never changes). The history
/// knows a game by its seed and start, as the texts kept in its row.
/// </summary>
internal sealed class FinishedGame
{
    private FinishedGame(GameRecord record, string json)
    {
        Seed = record.Seed.ToString(CultureInfo.InvariantCulture);
        StartedAt = record.Started;
        Started = Stamp(record.Started);
        Mode = record.Mode;
        Ending = record.Ending;
        Score = record.FinalScore;
        HighestTile = record.HighestTile;
        Moves = record.MoveCount;
        Assisted = record.Assisted;
        Json = json;
    }

    public string Seed { get; }
    /// <summary>Sortable, with the offset: "2026-12-23T12:00:00.000+01:00".</summary>
    public string Started { get; }
    public DateTimeOffset StartedAt { get; }
    public Mode Mode { get; }
    public RecordEnding Ending { get; }
    public int Score { get; }
    public int HighestTile { get; }
    public int Moves { get; }
    public bool Assisted { get; }
    /// <summary>The whole record (<see cref="RecordJson"/>).</summary>
    public string Json { get; }

    public static FinishedGame Of(GameRecord record)
    {
        if (!record.IsFinished) throw new ArgumentException("Only a finished game goes to the history.", nameof(record));
        return new FinishedGame(record, RecordJson.Write(record));
    }

    /// <summary>A game read back from the list of waiting writes: false for text that is not a finished record.</summary>
    public static bool TryDecode(string json, out FinishedGame game)
    {
        game = null!;
        if (!RecordJson.TryRead(json, out var record, out _) || !record.IsFinished) return false;
        game = new FinishedGame(record, json);
        return true;
    }

    public bool SameGame(string seed, string started) => Seed == seed && Started == started;
    public bool SameGame(FinishedGame other) => SameGame(other.Seed, other.Started);

    public HistoryEntry Entry(long id) => new(id, StartedAt, Mode, Score, HighestTile, Moves, Ending, Assisted);

    public static string Stamp(DateTimeOffset t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
}

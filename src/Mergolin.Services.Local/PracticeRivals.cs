namespace Mergolin.Services.Local;

/// <summary>The made-up rivals a fresh local database starts with, so that an offline leaderboard has something
/// to beat. They are no real players: the views label them "practice rival", and the online service has none.</summary>
internal static class PracticeRivals
{
    public const string IdPrefix = "rival-";

    /// <summary>Rivals with their best Classic, Super and Extreme scores (0: not on that board).</summary>
    public static readonly (string id, string name, long[] scores)[] All =
    [
        ("rival-juniper", "Juniper", [12480, 41236, 88412]),
        ("rival-okra", "Okra", [7316, 22904, 150228]),
        ("rival-tamsin", "Tamsin", [18932, 9870, 36512]),
        ("rival-bramble", "Bramble", [3412, 61008, 0]),
        ("rival-quill", "Quill", [25604, 0, 12096]),
    ];

    public static bool Is(string playerId) => playerId.StartsWith(IdPrefix, StringComparison.Ordinal);
}

using Mergolin.Services;

namespace Mergolin.Services.Local;

/// <summary>What the local game service offers: the three leaderboards, the nine achievements with what
/// earns them, and the rival profiles a fresh database starts with. Identifiers come from the game's settings.</summary>
internal static class ServiceCatalogue
{
    public static readonly (string name, string title)[] Leaderboards =
    [
        (Const.LEADERBOARD_CLASSIC, "Classic"),
        (Const.LEADERBOARD_SUPER, "Super"),
        (Const.LEADERBOARD_EXTREME, "Extreme"),
    ];

    public static readonly (string name, string detail)[] Achievements =
    [
        (Const.ACHIEVEMENT_BLOCK_1024, "Make a 1024 tile"),
        (Const.ACHIEVEMENT_BLOCK_2048, "Win a Classic game"),
        (Const.ACHIEVEMENT_BLOCK_4096, "Make a 4096 tile or win a Super game"),
        (Const.ACHIEVEMENT_BLOCK_8192, "Make an 8192 tile"),
        (Const.ACHIEVEMENT_BLOCK_16384, "Make a 16384 tile"),
        (Const.ACHIEVEMENT_BLOCK_32768, "Make a 32768 tile"),
        (Const.ACHIEVEMENT_CLASSIC_20K, "Score over 20,000 in Classic"),
        (Const.ACHIEVEMENT_SUPER_100K, "Score over 100,000 in Super"),
        (Const.ACHIEVEMENT_EXTREME_500K, "Score over 500,000 in Extreme"),
    ];

    /// <summary>Rivals with their best Classic, Super and Extreme scores (0: not on that board).</summary>
    public static readonly (string id, string name, long[] scores)[] Rivals =
    [
        ("rival-juniper", "Juniper", [12480, 41236, 88412]),
        ("rival-okra", "Okra", [7316, 22904, 150228]),
        ("rival-tamsin", "Tamsin", [18932, 9870, 36512]),
        ("rival-bramble", "Bramble", [3412, 61008, 0]),
        ("rival-quill", "Quill", [25604, 0, 12096]),
    ];

    public static string IdOf(string name) => Const.ServiceIds[name];

    public static bool IsLeaderboardId(string id)
    {
        foreach (var (name, _) in Leaderboards)
            if (IdOf(name) == id) return true;
        return false;
    }

    public static bool IsAchievementId(string id)
    {
        foreach (var (name, _) in Achievements)
            if (IdOf(name) == id) return true;
        return false;
    }
}

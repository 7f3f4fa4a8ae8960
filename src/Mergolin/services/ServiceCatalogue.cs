namespace Mergolin.Services;

/// <summary>What the game service offers, locally or online: the three leaderboards with their titles and the nine
/// achievements with what earns them. Identifiers come from the game's settings.</summary>
public static class ServiceCatalogue
{
    /// <summary>One leaderboard per playing mode, in the modes' order, titled with the mode's name.</summary>
    public static readonly (string name, string title)[] Leaderboards = [.. Rules.Modes.Playing.Select(m => (m.Leaderboard, m.Name))];

    public static readonly (string name, string detail)[] Achievements =
    [
        (Const.AchievementBlock1024, "Make a 1024 tile"),
        (Const.AchievementBlock2048, "Win a Classic game"),
        (Const.AchievementBlock4096, "Make a 4096 tile or win a Super game"),
        (Const.AchievementBlock8192, "Make an 8192 tile"),
        (Const.AchievementBlock16384, "Make a 16384 tile"),
        (Const.AchievementBlock32768, "Make a 32768 tile"),
        (Const.AchievementClassic20k, "Score over 20,000 in Classic"),
        (Const.AchievementSuper100k, "Score over 100,000 in Super"),
        (Const.AchievementExtreme500k, "Score over 500,000 in Extreme"),
    ];

    public static string IdOf(string name) => Const.ServiceIds[name];

    /// <summary>
    /// Resolves the names afresh on each call, so the answer follows what Const.ServiceIds holds at
    /// that moment. An identifier of an achievement gives false here unless a leaderboard shares
    /// it.
    /// </summary>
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

namespace Mergolin.Server.Games;

/// <summary>
/// Which achievements one game earned, from what its replay saw: the number of merges into level 9 (1024), the
/// highest level any merge made, and the highest score at the end of a turn. As the game reports them: "Block
/// 1024" on every merge into 1024 (any mode); "Block 2048" for the Classic win; "Block 4096" for a merge into
/// 4096, and for the Super win (the first 8192); "Block 8192" to "Block 32768" for a merge into those levels;
/// the score marks when a turn ends above 20,000 (Classic), 100,000 (Super) or 500,000 (Extreme).
/// </summary>
public static class AchievementRules
{
    public static IReadOnlyList<(Achievement achievement, int times)> Earned(Mode mode, int merges1024, int topMergeLevel, int bestTurnScore)
    {
        var earned = new List<(Achievement, int)>();
        if (merges1024 > 0) earned.Add((Achievement.Block1024, merges1024));
        if (mode == Mode.Classic && topMergeLevel >= 10) earned.Add((Achievement.Block2048, 1));
        if (topMergeLevel >= 11 || (mode == Mode.Super && topMergeLevel >= 12)) earned.Add((Achievement.Block4096, 1));
        if (topMergeLevel >= 12) earned.Add((Achievement.Block8192, 1));
        if (topMergeLevel >= 13) earned.Add((Achievement.Block16384, 1));
        if (topMergeLevel >= 14) earned.Add((Achievement.Block32768, 1));
        var mark = mode switch
        {
            Mode.Classic => (Achievement.Classic20K, 20_000),
            Mode.Super => (Achievement.Super100K, 100_000),
            _ => (Achievement.Extreme500K, 500_000),
        };
        if (bestTurnScore > mark.Item2) earned.Add((mark.Item1, 1));
        return earned;
    }
}

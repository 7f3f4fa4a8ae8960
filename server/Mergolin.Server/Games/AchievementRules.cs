namespace Mergolin.Server.Games;

/// <summary>
/// Which achievements one game earned, from its final line of play (what undo took back is not in it): the number
/// of merges into level 9 (1024), the highest level any merge made, and the highest score at the end of a turn,
/// judged by the rules' achievement rules. "Block 1024" counts every merge into 1024 on that line; the others count
/// once for the game. A verified game began on the empty board, so every level up to the highest merged one was
/// merged into (a new tile is at most level 2), and the first merge into the win level won.
/// </summary>
public static class AchievementRules
{
    public static IReadOnlyList<(Achievement achievement, int times)> Earned(Mode mode, int merges1024, int topMergeLevel, int bestTurnScore)
    {
        var set = default(Rules.AchievementSet);
        int winLevel = Rules.Modes.WinLevelOf(mode);
        for (int level = 0; level <= topMergeLevel; level++) set = set.Union(Rules.AchievementRules.OfMerge(mode, level, wins: level == winLevel));
        if (Rules.AchievementRules.OfScore(mode, bestTurnScore) is { } mark) set = set.With(mark);

        var earned = new List<(Achievement, int)>();
        if (merges1024 > 0) earned.Add((Achievement.Block1024, merges1024));
        foreach (var achievement in set)
            if (achievement != Achievement.Block1024) earned.Add((achievement, 1));
        return earned;
    }
}

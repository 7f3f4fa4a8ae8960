namespace Mergolin.Platform;

/// <summary>One line of a leaderboard as the in-game view shows it.</summary>
public readonly record struct LeaderboardLine(int rank, string playerName, long score, bool isLocalPlayer);

/// <summary>One leaderboard: its title (the mode) and its lines, best first.</summary>
public sealed record LeaderboardPage(string title, IReadOnlyList<LeaderboardLine> lines);

/// <summary>One achievement: its name, what earns it, and when it was unlocked (null while locked).</summary>
public readonly record struct AchievementLine(string name, string detail, DateTime? unlockedAt)
{
    public bool unlocked => unlockedAt != null;
}

/// <summary>The in-game views of the game service: the service hands them plain data to show.</summary>
public interface IServiceViews
{
    void ShowLeaderboards(IReadOnlyList<LeaderboardPage> boards);
    void ShowAchievements(IReadOnlyList<AchievementLine> achievements);
}

using Mergolin.Platform;

namespace Mergolin.Views;

/// <summary>The game service's views are the game's own panels: the service hands them plain data to show.</summary>
public sealed class GameServiceViews : IServiceViews
{
    private readonly LeaderboardsPanel _leaderboards;
    private readonly AchievementsPanel _achievements;

    public GameServiceViews(LeaderboardsPanel leaderboards, AchievementsPanel achievements)
    {
        _leaderboards = leaderboards;
        _achievements = achievements;
    }

    public void ShowLeaderboards(IReadOnlyList<LeaderboardPage> boards) => _leaderboards.Show(boards);
    public void ShowAchievements(IReadOnlyList<AchievementLine> achievements) => _achievements.Show(achievements);
}

/*
 * Routes the game service's view calls to three panels passed in at construction, storing no
 * figures itself. Show calls hand data straight to a panel, while Update calls refill it only if
 * it is already visible and report whether they did.
 */
using Mergolin.Platform;

namespace Mergolin.Views;

/// <summary>The game service's views are the game's own panels: the service hands them plain data to show.</summary>
public sealed class GameServiceViews : IServiceViews
{
    private readonly LeaderboardsPanel _leaderboards;
    private readonly AchievementsPanel _achievements;
    private readonly NamePanel _name;

    public GameServiceViews(LeaderboardsPanel leaderboards, AchievementsPanel achievements, NamePanel name)
    {
        _leaderboards = leaderboards;
        _achievements = achievements;
        _name = name;
    }

    public void ShowLeaderboards(IReadOnlyList<LeaderboardPage> boards, ServiceNote note) => _leaderboards.Show(boards, note);
    public void ShowAchievements(IReadOnlyList<AchievementLine> achievements, ServiceNote note) => _achievements.Show(achievements, note);

    public bool UpdateLeaderboards(IReadOnlyList<LeaderboardPage> boards, ServiceNote note)
    {
        // Figures for a hidden panel are dropped, not kept for its next opening; false tells the
        // caller so.
        if (!_leaderboards.IsVisible) return false;
        // Fill keeps the selected tab, where Show would jump to the current mode's board, such as
        // index 1 for Super.
        _leaderboards.Fill(boards, note);
        return true;
    }

    public bool UpdateAchievements(IReadOnlyList<AchievementLine> achievements, ServiceNote note)
    {
        if (!_achievements.IsVisible) return false;
        _achievements.Fill(achievements, note);
        return true;
    }

    public void AskName(string where, Action<string> submit) => _name.Ask(where, submit);
    /// <summary>
    /// A null refusal is passed on unchanged, so the panel must handle it.
    /// </summary>
    public void NameAnswered(string? refusal) => _name.Answered(refusal);
}

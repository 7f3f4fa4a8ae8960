namespace Mergolin.Platform;

/// <summary>One line of a leaderboard as the in-game view shows it. A practice line is one of the local service's
/// made-up rivals, not a real player, and is labelled so. <paramref name="Undos"/>: the turns the game behind the score
/// took back, when the service knows (the online one does).</summary>
public readonly record struct LeaderboardLine(int Rank, string PlayerName, long Score, bool IsLocalPlayer, bool IsPractice = false, int? Undos = null);

/// <summary>One leaderboard: its title (the mode) and its lines, best first.</summary>
public sealed record LeaderboardPage(string Title, IReadOnlyList<LeaderboardLine> Lines);

/// <summary>One achievement: its name, what earns it, and when it was unlocked (null while locked).</summary>
public readonly record struct AchievementLine(string Name, string Detail, DateTime? UnlockedAt)
{
    public bool Unlocked => UnlockedAt != null;
}

/// <summary>The line a view shows under its figures: where they come from ("On this computer", the server's
/// address), and whether the service is offline, so that the figures are the last ones known (or none).</summary>
public readonly record struct ServiceNote(string Text, bool Offline = false);

/// <summary>The in-game views of the game service: the service hands them plain data to show.</summary>
public interface IServiceViews
{
    void ShowLeaderboards(IReadOnlyList<LeaderboardPage> boards, ServiceNote note);
    void ShowAchievements(IReadOnlyList<AchievementLine> achievements, ServiceNote note);

    /// <summary>New figures for the leaderboards view if it is open (it keeps its tab); false, and nothing shown,
    /// when it is closed.</summary>
    bool UpdateLeaderboards(IReadOnlyList<LeaderboardPage> boards, ServiceNote note);

    /// <summary>New figures for the achievements view if it is open; false when it is closed.</summary>
    bool UpdateAchievements(IReadOnlyList<AchievementLine> achievements, ServiceNote note);

    /// <summary>Asks the player for the name other players will see (<paramref name="where"/> says where: the
    /// server). Each name the player tries goes to <paramref name="submit"/>; the service answers with
    /// <see cref="NameAnswered"/>. The player may also leave without a name.</summary>
    void AskName(string where, Action<string> submit);

    /// <summary>The service's answer to the name tried: null when it was taken (the view closes), else why not, in
    /// a sentence for the player (the view stays open for another try).</summary>
    void NameAnswered(string? refusal);
}

namespace Mergolin.Platform;

/// <summary>The online game service: sign-in, leaderboard and achievement views, reports by name.
/// Reports have no completion callback; events arrive on the main loop.</summary>
public interface IGameService
{
    bool IsInitialized { get; }
    /// <summary>Its leaderboards are other players' on a server; false for one kept on this computer (its
    /// rivals made up for practice), which is what a service that does not say is taken to be.</summary>
    bool IsOnline => false;
    /// <summary>Sign-in as the service's own policy decides (at start-up).</summary>
    void ManagedInit();
    /// <summary>Sign-in now.</summary>
    void Init();
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
    void ReportScore(long score, string leaderboardName);
    void ReportAchievementProgress(string achievementName, double progress);
    event Action? UserLoginSucceeded;
    event Action? UserLoginFailed;

    /// <summary>An achievement was unlocked for the first time (not again when it is reported again), with its
    /// name; raised on the main loop. A service that cannot tell never raises it.</summary>
    event Action<string>? AchievementUnlocked { add { } remove { } }

    /// <summary>The seed a new game is to play on when the service deals them (a ranked game must be played on one,
    /// so the game cannot pick a good start for itself); taken, it is not offered again. Null lets the game choose.</summary>
    ulong? NextGameSeed() => null;
}

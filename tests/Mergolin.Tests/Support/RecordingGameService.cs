using Mergolin.Platform;

namespace Mergolin.Tests.Support;

/// <summary>A game service that records reports and answers score loads from a list.</summary>
public sealed class RecordingGameService : IGameService, ISocial, ILocalUser
{
    public bool IsInitialized { get; set; } = true;
    public List<string> Achievements { get; } = new();
    public List<(long score, string board)> Scores { get; } = new();
    public List<string> Loads { get; } = new();
    public List<ScoreEntry> Entries { get; } = new();
    public bool Authenticated { get; set; } = true;
    public string Id { get; set; } = "me";
    public ILocalUser LocalUser => this;
    public int InitCalls { get; private set; }

    /// <summary>Seeds dealt as the online service deals them, one a new game.</summary>
    public Queue<ulong> DealtSeeds { get; } = new();
    public ulong? NextGameSeed() => DealtSeeds.Count > 0 ? DealtSeeds.Dequeue() : null;

    public void ManagedInit() { }
    public void Init() => InitCalls++;
    public void ShowLeaderboardUI() { }
    public void ShowAchievementsUI() { }
    public void ReportScore(long score, string leaderboardName) => Scores.Add((score, leaderboardName));
    /// <summary>
    /// Progress is dropped, so a partial report is listed just like a full one.
    /// </summary>
    public void ReportAchievementProgress(string achievementName, double progress) => Achievements.Add(achievementName);
    public event Action? UserLoginSucceeded { add { } remove { } }
    public event Action? UserLoginFailed { add { } remove { } }
    /// <summary>
    /// Unlike the login events, this one keeps its subscribers, and Unlock raises it.
    /// </summary>
    public event Action<string>? AchievementUnlocked;

    /// <summary>As the service does the first time it unlocks an achievement.</summary>
    public void Unlock(string name) => AchievementUnlocked?.Invoke(name);

    public void LoadScores(string leaderboardID, Action<IReadOnlyList<ScoreEntry>> callback)
    {
        Loads.Add(leaderboardID);
        // Answers before LoadScores returns, with the live list and whatever leaderboard was asked
        // for, so fill Entries first.
        callback(Entries);
    }

    public void Install(PlatformServices platform)
    {
        platform.GameService = this;
        platform.Social = this;
    }
}

/*
 * Gathers the game's outside services behind settable properties that start out non-null, so
 * callers can use any of them without a null check. The private nested classes are the defaults:
 * queries answer false, zero or empty, commands do nothing, and events drop their subscribers. A
 * host assigns its own implementations and a start-up delegate, then InitializeRuntime runs that
 * delegate at most once per instance.
 */
namespace Mergolin.Platform;

/// <summary>The phone-like services the game talks to, one set per game (see <see cref="GameContext.Platform"/>).
/// The host puts real ones in; until then (and in tests that do not care) each holds a quiet stand-in: no
/// sign-in, no advertisement ever ready.</summary>
public sealed class PlatformServices
{
    /// <summary>
    /// Replacing a service does not carry subscriptions over. A handler added to this default is
    /// discarded, so assign the real service before anything subscribes to its events.
    /// </summary>
    public IGameService GameService { get; set; } = new OfflineGameService();
    public ISocial Social { get; set; } = new OfflineSocial();
    public IAdvertising Advertising { get; set; } = new NoAdvertising();
    public IAlert Alert { get; set; } = new NoAlert();
    public IShareSheet ShareSheet { get; set; } = new NoShareSheet();
    public IUrlOpener UrlOpener { get; set; } = new NoUrlOpener();
    public IDeviceInfo Device { get; set; } = new UnknownDevice();
    public IApplication Application { get; set; } = new NoApplication();
    public IGameHistory GameHistory { get; set; } = new NoHistory();
    public IDailyChallenge Daily { get; set; } = new PracticeDailyChallenge();
    public IPersonalRecords Records { get; set; } = new NoPersonalRecords();

    /// <summary>What the host runs once to start its services (advertising, the game service).</summary>
    public Action? RuntimeInitializer { get; set; }

    public bool IsRuntimeInitialized { get; private set; }

    /// <summary>Runs the services' start-up once per game.</summary>
    public void InitializeRuntime()
    {
        // The flag is set before the delegate runs, so a nested call returns here instead of
        // starting the services twice. It also stays set if the delegate throws or is still null,
        // and a delegate assigned after the first call is not run.
        if (IsRuntimeInitialized) return;
        IsRuntimeInitialized = true;
        RuntimeInitializer?.Invoke();
    }

    /// <summary>
    /// IsOnline, NextGameSeed and AchievementUnlocked are left to the interface's defaults: false,
    /// null and an event that ignores its handlers.
    /// </summary>
    private sealed class OfflineGameService : IGameService
    {
        public bool IsInitialized => false;
        public void ManagedInit() { }
        public void Init() { }
        public void ShowLeaderboardUI() { }
        public void ShowAchievementsUI() { }
        public void ReportScore(long score, string leaderboardName) { }
        public void ReportAchievementProgress(string achievementName, double progress) { }
        public event Action? UserLoginSucceeded { add { } remove { } }
        public event Action? UserLoginFailed { add { } remove { } }
    }

    private sealed class OfflineSocial : ISocial, ILocalUser
    {
        /// <summary>
        /// One object plays both roles, so the local user is never null, only unauthenticated with
        /// an empty id.
        /// </summary>
        public ILocalUser LocalUser => this;
        public bool Authenticated => false;
        public string Id => "";
        /// <summary>
        /// The callback runs before LoadScores returns, with an empty list, so a caller waiting for
        /// scores still gets its answer.
        /// </summary>
        public void LoadScores(string leaderboardID, Action<IReadOnlyList<ScoreEntry>> callback) => callback([]);
    }

    private sealed class NoAdvertising : IAdvertising
    {
        public bool IsInterstitialReady() => false;
        public void LoadInterstitial() { }
        public void ShowInterstitial() { }
        public bool IsRewardedReady() => false;
        public void LoadRewarded() { }
        /// <summary>
        /// Neither RewardedCompleted nor RewardedSkipped follows, so callers must check
        /// IsRewardedReady first rather than wait for an outcome.
        /// </summary>
        public void ShowRewarded() { }
        public void ShowBanner() { }
        public void HideBanner() { }
        public event Action<string, string>? RewardedCompleted { add { } remove { } }
        public event Action<string, string>? RewardedSkipped { add { } remove { } }
        public event Action<string, string>? InterstitialCompleted { add { } remove { } }
    }

    private sealed class NoAlert : IAlert
    {
        public void Show(string title, string message) { }
    }

    private sealed class NoShareSheet : IShareSheet
    {
        public void Share(string text, string subject) { }
    }

    private sealed class NoUrlOpener : IUrlOpener
    {
        public void Open(string url) { }
    }

    private sealed class UnknownDevice : IDeviceInfo
    {
        public string DeviceModel => "Unknown";
        /// <summary>
        /// Unlike the model name, this is the real description reported by the .NET runtime.
        /// </summary>
        public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    }

    private sealed class NoHistory : IGameHistory
    {
        public void Add(Rules.GameRecord record) { }
        public int Count => 0;
        public IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0) => [];

        public bool TryGet(long id, out Rules.GameRecord record, out string problem)
        {
            // The record is null despite its non-nullable type; read it only when the result is
            // true.
            record = null!;
            problem = "no game history is kept here";
            return false;
        }
    }

    private sealed class NoApplication : IApplication
    {
        public void Quit() { }
    }
}

using Mergolin.Engine;
using Mergolin.Platform;
using Mergolin.Services;

namespace Mergolin.Desktop.Services;

/// <summary>
/// The online game service, offline: the local player's profile signs in, scores and achievements go to
/// a SQLite file in the data folder, and the leaderboards and achievements open as in-game views.
/// Everything happens on the main loop: sign-in completes in a later frame, and a score load is answered
/// in the frame after it was asked for, never inside the request.
/// </summary>
internal sealed class LocalGameService : IGameService, ISocial, ILocalUser, IDisposable
{
    /// <summary>How long the managed sign-in takes, in game seconds.</summary>
    public const double SignInDelay = 0.5;

    private readonly World _world;
    private readonly string _databasePath;
    private readonly string _playerName;
    private readonly Func<IServiceViews?> _views;
    private GameServiceStore? _store;
    private double _signInAt = double.NaN;
    private readonly HashSet<string> _unlocked = new(StringComparer.Ordinal);
    private bool _signedIn;

    public LocalGameService(World world, string databasePath, string? playerName, Func<IServiceViews?> views)
    {
        _world = world;
        _databasePath = databasePath;
        _playerName = string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim();
        _views = views;
        FrameHook.Attach(world, "LocalGameService", Tick);
    }

    public event Action? UserLoginSucceeded;
    // Signing in to a local profile cannot fail; the event is there for the game's subscription.
    public event Action? UserLoginFailed { add { } remove { } }

    public bool IsInitialized => _signedIn;
    public ILocalUser localUser => this;
    public bool authenticated => _signedIn;
    public string id => _signedIn ? GameServiceStore.LocalPlayerId : "";

    /// <summary>Opens the database (at start-up; any use opens it too).</summary>
    public void Open() => _ = Store;

    private GameServiceStore Store => _store ??= GameServiceStore.Open(_databasePath, _playerName, _world.clock.Now, _world.log);

    public void ManagedInit()
    {
        if (_signedIn || !double.IsNaN(_signInAt)) return;
        _signInAt = _world.time + SignInDelay;
    }

    public void Init()
    {
        if (_signedIn) return;
        // Signs in at the next frame, not inside the call.
        _signInAt = double.IsNaN(_signInAt) ? _world.time : Math.Min(_signInAt, _world.time);
    }

    public void ReportScore(long score, string leaderboardName)
    {
        if (!Const.ServiceIds.TryGetValue(leaderboardName, out var board) || !ServiceCatalogue.IsLeaderboardId(board))
        {
            _world.Warn($"No leaderboard named \"{leaderboardName}\" in the game service's settings; the score was not sent");
            return;
        }
        try
        {
            Store.ReportScore(board, GameServiceStore.LocalPlayerId, score, _world.clock.Now);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _world.Warn($"The score for {leaderboardName} was not recorded: {e.Message}");
        }
    }

    public void ReportAchievementProgress(string achievementName, double progress)
    {
        if (!Const.ServiceIds.TryGetValue(achievementName, out var achievement) || !ServiceCatalogue.IsAchievementId(achievement))
        {
            _world.Warn($"No achievement named \"{achievementName}\" in the game service's settings; the progress was not sent");
            return;
        }
        // A score mark is reported again every turn past it: once unlocked, nothing more to write.
        if (progress < 100 || _unlocked.Contains(achievement)) return;
        try
        {
            if (Store.Unlock(achievement, GameServiceStore.LocalPlayerId, _world.clock.Now))
                _world.Log("Achievement unlocked: " + achievementName);
            _unlocked.Add(achievement);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _world.Warn($"The achievement {achievementName} was not recorded: {e.Message}");
        }
    }

    /// <summary>The scores are on this machine, so the answer comes at once, on the caller's (main) thread:
    /// the rank lookups of the game screen and the game-over panel then see it.</summary>
    public void LoadScores(string leaderboardID, Action<IReadOnlyList<ScoreEntry>> callback)
    {
        var entries = new List<ScoreEntry>();
        foreach (var s in ReadScores(leaderboardID)) entries.Add(new ScoreEntry(s.value, s.playerId, s.rank));
        callback(entries);
    }

    public void ShowLeaderboardUI()
    {
        var views = _views();
        if (views == null)
        {
            _world.Warn("There is no leaderboard view to open");
            return;
        }
        var pages = new List<LeaderboardPage>(ServiceCatalogue.Leaderboards.Length);
        foreach (var (name, title) in ServiceCatalogue.Leaderboards)
        {
            var lines = new List<LeaderboardLine>();
            foreach (var s in ReadScores(ServiceCatalogue.IdOf(name)))
                lines.Add(new LeaderboardLine(s.rank, s.playerName, s.value, s.playerId == GameServiceStore.LocalPlayerId));
            pages.Add(new LeaderboardPage(title, lines));
        }
        views.ShowLeaderboards(pages);
    }

    public void ShowAchievementsUI()
    {
        var views = _views();
        if (views == null)
        {
            _world.Warn("There is no achievements view to open");
            return;
        }
        Dictionary<string, DateTime> unlocks;
        try
        {
            unlocks = Store.Unlocks(GameServiceStore.LocalPlayerId);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _world.Warn("The achievements cannot be read: " + e.Message);
            unlocks = new(StringComparer.Ordinal);
        }
        var lines = new List<AchievementLine>(ServiceCatalogue.Achievements.Length);
        foreach (var (name, detail) in ServiceCatalogue.Achievements)
            lines.Add(new AchievementLine(name, detail, unlocks.TryGetValue(ServiceCatalogue.IdOf(name), out var at) ? at : null));
        views.ShowAchievements(lines);
    }

    /// <summary>Once per frame: completes a due sign-in.</summary>
    private void Tick()
    {
        if (!_signedIn && !double.IsNaN(_signInAt) && _world.time >= _signInAt)
        {
            _signInAt = double.NaN;
            _signedIn = true;
            Open();
            _world.Log("Signed in to the local game service as " + _playerName);
            UserLoginSucceeded?.Invoke();
        }
    }

    private List<StoredScore> ReadScores(string board)
    {
        try
        {
            return Store.Scores(board);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _world.Warn("The leaderboard cannot be read: " + e.Message);
            return [];
        }
    }

    public void Dispose()
    {
        _store?.Dispose();
        _store = null;
    }
}

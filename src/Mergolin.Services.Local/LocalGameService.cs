using System.Collections.Concurrent;
using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Platform;
using Mergolin.Services;
using Microsoft.Data.Sqlite;

namespace Mergolin.Services.Local;

/// <summary>
/// The online game service, offline: the local player's profile signs in, scores and achievements go to
/// a SQLite file in the data folder, and the leaderboards and achievements open as in-game views.
/// The frame never touches the database: reports update a copy in memory (<see cref="ServiceMirror"/>) and
/// go to the database through a <see cref="DurableQueue{T}"/>, whose thread also opens and reads it; a
/// database that is locked or cannot be opened keeps the writes waiting (in gameservice.pending.json) and
/// they are retried until they are in. Sign-in completes in a later frame; score loads are answered at once
/// from memory, on the caller's (main) thread, so the rank labels see them.
/// </summary>
internal sealed class LocalGameService : IGameService, ISocial, ILocalUser, IDisposable
{
    /// <summary>How long the managed sign-in takes, in game seconds.</summary>
    public const double SignInDelay = 0.5;
    public const string PendingFile = "gameservice.pending.json";
    public const string LeaderboardsNote = "Scores on this computer. Practice rivals are not real players.";
    public const string AchievementsNote = "Unlocked on this computer.";

    private readonly World _world;
    private readonly string _databasePath;
    private readonly string _playerName;
    private readonly Func<IServiceViews?> _views;
    private readonly ServiceMirror _mirror;
    private readonly DurableQueue<ServiceWrite> _writes;
    // What the queue's thread has for the main loop (the database's content, log lines), taken each frame.
    private readonly ConcurrentQueue<Action> _news = new();
    private readonly PostedLog _workerLog;
    private GameServiceStore? _store;   // the queue's thread only
    private bool _opened;
    private Timer? _reload;
    // First unlocks of this run: announced at the next frame; those made before the database was read wait
    // until it has been, in case it held them already.
    private readonly List<string> _firstUnlocks = new();
    private readonly List<(string name, string id, DateTime at)> _unlocksToCheck = new();
    private double _signInAt = double.NaN;
    private bool _signedIn;

    public LocalGameService(World world, string databasePath, string? playerName, Func<IServiceViews?> views)
    {
        _world = world;
        _databasePath = databasePath;
        _playerName = string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim();
        _views = views;
        _mirror = new ServiceMirror(_playerName);
        _workerLog = new PostedLog(_news, world.Logger);
        _writes = new DurableQueue<ServiceWrite>(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, PendingFile),
            ServiceWrite.Encode, ServiceWrite.TryDecode, Apply, _workerLog.Warn)
        {
            Stopped = () =>
            {
                _store?.Dispose();
                _store = null;
            },
        };
        FrameHook.Attach(world, "LocalGameService", Tick);
    }

    public event Action? UserLoginSucceeded;
    public event Action<string>? AchievementUnlocked;
    // Signing in to a local profile cannot fail; the event is there for the game's subscription.
    public event Action? UserLoginFailed { add { } remove { } }

    public bool IsInitialized => _signedIn;
    public ILocalUser LocalUser => this;
    public bool Authenticated => _signedIn;
    public string Id => _signedIn ? GameServiceStore.LocalPlayerId : "";

    /// <summary>Opens and reads the database on the queue's thread (at start-up; the first write does it too).</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        _writes.Post(LoadOnWorker);
    }

    /// <summary>The writes and reads handed to the queue so far are done (or wait for a database that refuses
    /// them), and what they read is taken in; false after the timeout. For tests and quitting.</summary>
    public bool WaitForDatabase(TimeSpan timeout)
    {
        bool done = _writes.WaitIdle(timeout);
        TakeNews();
        return done;
    }

    /// <summary>Writes still waiting for the database.</summary>
    public int WaitingWrites => _writes.Count;

    public void ManagedInit()
    {
        if (_signedIn || !double.IsNaN(_signInAt)) return;
        _signInAt = _world.Time + SignInDelay;
    }

    public void Init()
    {
        if (_signedIn) return;
        // Signs in at the next frame, not inside the call.
        _signInAt = double.IsNaN(_signInAt) ? _world.Time : Math.Min(_signInAt, _world.Time);
    }

    public void ReportScore(long score, string leaderboardName)
    {
        if (!Const.ServiceIds.TryGetValue(leaderboardName, out var board) || !ServiceCatalogue.IsLeaderboardId(board))
        {
            _world.Warn($"No leaderboard named \"{leaderboardName}\" in the game service's settings; the score was not sent");
            return;
        }
        var now = _world.Clock.Now;
        _mirror.Report(board, GameServiceStore.LocalPlayerId, score, now);
        Open();
        _writes.Enqueue(new ServiceWrite(ServiceWrite.ScoreKind, board, GameServiceStore.LocalPlayerId, score, now));
    }

    public void ReportAchievementProgress(string achievementName, double progress)
    {
        if (!Const.ServiceIds.TryGetValue(achievementName, out var achievement) || !ServiceCatalogue.IsAchievementId(achievement))
        {
            _world.Warn($"No achievement named \"{achievementName}\" in the game service's settings; the progress was not sent");
            return;
        }
        // A score mark is reported again every turn past it: once unlocked, nothing more to write.
        if (progress < 100 || _mirror.IsUnlocked(achievement)) return;
        var now = _world.Clock.Now;
        _mirror.Unlock(achievement, now);
        if (_mirror.Loaded) _firstUnlocks.Add(achievementName);
        else _unlocksToCheck.Add((achievementName, achievement, now));
        _world.Log("Achievement unlocked: " + achievementName);
        Open();
        _writes.Enqueue(new ServiceWrite(ServiceWrite.UnlockKind, achievement, GameServiceStore.LocalPlayerId, 0, now));
    }

    /// <summary>Answered at once from memory, on the caller's (main) thread: the rank lookups of the game screen
    /// and the game-over panel then see it.</summary>
    public void LoadScores(string leaderboardID, Action<IReadOnlyList<ScoreEntry>> callback)
    {
        var entries = new List<ScoreEntry>();
        foreach (var s in ReadScores(leaderboardID)) entries.Add(new ScoreEntry(s.Value, s.PlayerId, s.Rank));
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
                lines.Add(new LeaderboardLine(s.Rank, s.PlayerName, s.Value, s.PlayerId == GameServiceStore.LocalPlayerId, PracticeRivals.Is(s.PlayerId)));
            pages.Add(new LeaderboardPage(title, lines));
        }
        views.ShowLeaderboards(pages, new ServiceNote(LeaderboardsNote));
    }

    public void ShowAchievementsUI()
    {
        var views = _views();
        if (views == null)
        {
            _world.Warn("There is no achievements view to open");
            return;
        }
        var unlocks = _mirror.Unlocks;
        var lines = new List<AchievementLine>(ServiceCatalogue.Achievements.Length);
        foreach (var (name, detail) in ServiceCatalogue.Achievements)
            lines.Add(new AchievementLine(name, detail, unlocks.TryGetValue(ServiceCatalogue.IdOf(name), out var at) ? at : null));
        views.ShowAchievements(lines, new ServiceNote(AchievementsNote));
    }

    /// <summary>Once per frame: takes in what the queue's thread has for the main loop, completes a due sign-in.</summary>
    private void Tick()
    {
        TakeNews();
        if (!_signedIn && !double.IsNaN(_signInAt) && _world.Time >= _signInAt)
        {
            _signInAt = double.NaN;
            _signedIn = true;
            Open();
            _world.Log("Signed in to the local game service as " + _playerName);
            UserLoginSucceeded?.Invoke();
        }
        if (_firstUnlocks.Count > 0)
        {
            foreach (var name in _firstUnlocks) AchievementUnlocked?.Invoke(name);
            _firstUnlocks.Clear();
        }
    }

    /// <summary>The database has been read: an unlock of this run is a first one unless it held an earlier one.</summary>
    private void CheckUnlocks()
    {
        foreach (var (name, id, at) in _unlocksToCheck)
            if (_mirror.Unlocks.TryGetValue(id, out var first) && first == at) _firstUnlocks.Add(name);
        _unlocksToCheck.Clear();
    }

    private void TakeNews()
    {
        while (_news.TryDequeue(out var news)) news();
    }

    private List<StoredScore> ReadScores(string board) => _mirror.Scores(board);

    // ---- the queue's thread ----

    private GameServiceStore StoreOnWorker() => _store ??= GameServiceStore.Open(_databasePath, _playerName, _world.Clock.Now, _workerLog);

    /// <summary>Reads the database into the mirror; a database that cannot be read now is tried again a little later.</summary>
    private void LoadOnWorker()
    {
        try
        {
            var data = StoreOnWorker().ReadAll(GameServiceStore.LocalPlayerId);
            _news.Enqueue(() =>
            {
                _mirror.Merge(data);
                CheckUnlocks();
            });
        }
        catch (SqliteException e)
        {
            Drop(e);
            _workerLog.Warn($"The game service database {_databasePath} cannot be read now ({e.Message}); this run's scores are shown and it is tried again");
            _reload ??= new Timer(_ => _writes.Post(LoadOnWorker));
            _reload.Change(TimeSpan.FromSeconds(2), Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>One waiting write; an exception leaves it waiting (the queue tries again).</summary>
    private bool Apply(ServiceWrite write)
    {
        try
        {
            var store = StoreOnWorker();
            if (write.Kind == ServiceWrite.ScoreKind) store.ReportScore(write.Id, write.Player, write.Value, write.At);
            else store.Unlock(write.Id, write.Player, write.At);
            return true;
        }
        catch (SqliteException e)
        {
            Drop(e);
            throw;
        }
    }

    /// <summary>A connection that failed for another reason than a lock is opened anew at the next try.</summary>
    private void Drop(SqliteException e)
    {
        if (e.SqliteErrorCode is 5 /* BUSY */ or 6 /* LOCKED */) return;
        _store?.Dispose();
        _store = null;
    }

    public void Dispose()
    {
        _reload?.Dispose();
        // Quitting gives a locked database a moment; what it still refuses waits in gameservice.pending.json.
        _writes.Dispose(TimeSpan.FromSeconds(2));
        TakeNews();
    }
}

/// <summary>A write waiting for the game service's database: a score (leaderboard, player, value) or an
/// unlock (achievement, player), with its time. Kept in the queue's journal as one line of tab-separated text.</summary>
internal sealed record ServiceWrite(string Kind, string Id, string Player, long Value, DateTime At)
{
    public const string ScoreKind = "score";
    public const string UnlockKind = "unlock";
    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss";

    public static string Encode(ServiceWrite w) =>
        string.Join('\t', w.Kind, w.Id, w.Player, w.Value.ToString(CultureInfo.InvariantCulture), w.At.ToString(TimeFormat, CultureInfo.InvariantCulture));

    public static bool TryDecode(string text, out ServiceWrite write)
    {
        write = null!;
        var parts = text.Split('\t');
        if (parts.Length != 5) return false;
        bool known = parts[0] == ScoreKind ? ServiceCatalogue.IsLeaderboardId(parts[1]) : parts[0] == UnlockKind && ServiceCatalogue.IsAchievementId(parts[1]);
        if (!known || parts[2].Length == 0) return false;
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long value)) return false;
        if (!DateTime.TryParseExact(parts[4], TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) return false;
        write = new ServiceWrite(parts[0], parts[1], parts[2], value, at);
        return true;
    }
}

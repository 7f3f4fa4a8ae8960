using System.Collections.Concurrent;
using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Services;
using Mergolin.Views;

namespace Mergolin.Services.Remote;

/// <summary>
/// The game service on our online server, behind the same interfaces as the local one. The player picks a
/// display name the first time (the name card, at the main menu or when a leaderboard is asked for); the token
/// the server gives is kept in remote.db. Finished games go to the outbox with the game over (through
/// <see cref="Keep"/>) and are sent whenever the server answers; the server replays each and derives the scores
/// and achievements, so the score and achievement reports of the game are not sent. The leaderboards and
/// achievements show the server's figures, fetched in the background, with a note saying "Offline" when the
/// server does not answer (the last figures known stay).
///
/// The frame never waits: the network calls run on the thread pool, the outbox file is opened and written on a
/// queue's thread (<see cref="DurableQueue{T}"/>: a game that cannot be written yet waits in remote.pending.json),
/// and what they find comes back to the main loop through a queue taken each frame. Score loads are answered at
/// once from the figures last fetched.
/// </summary>
public sealed class RemoteGameService : IGameService, ISocial, ILocalUser, IDisposable
{
    public const string PendingFile = "remote.pending.json";
    /// <summary>Game seconds between looks at a server that does not answer, while one of its views is open.</summary>
    public const double OfflineRetrySeconds = 5;

    /// <summary>The server's names of the modes, in the order of <see cref="ServiceCatalogue.Leaderboards"/>.</summary>
    private static readonly string[] _modes = [.. Rules.Modes.Playing.Select(m => m.Slug)];

    private readonly GameContext _game;
    private readonly Uri _server;
    private readonly string _dataDir;
    private readonly Backoff? _backoff;
    private readonly HttpMessageHandler? _handler;
    private readonly ConcurrentQueue<Action> _news = new();
    private readonly PostedLog _workerLog;
    private readonly DurableQueue<string> _keeps;
    private readonly ManualResetEventSlim _stopped = new();
    private RemoteService? _workerRemote;   // the queue's thread
    private Timer? _reopen;
    private bool _openAsked, _disposed;

    // ---- the main loop's ----
    private RemoteService? _remote;
    private RemoteProfile? _profile;
    private bool _signInAsked, _signedIn, _askNow, _askAtMenu, _asked, _registering, _tokenRefused;
    private bool _fetching, _fetchAgain, _watching, _heard, _offline, _tellBoards;
    private double _lastFetch = double.NegativeInfinity;
    private readonly LeaderboardAnswer?[] _top = new LeaderboardAnswer?[_modes.Length];
    private readonly StandingAnswer?[] _mine = new StandingAnswer?[_modes.Length];
    private AchievementsAnswer? _achievements;
    private int _waiting, _refused;
    // The dealt seeds in stock as the outbox last said, less those new games took since.
    private readonly List<ulong> _seeds = [];
    private readonly HashSet<ulong> _seedsTaken = [];

    public RemoteGameService(GameContext game, Uri server, string dataDir, Backoff? backoff = null, HttpMessageHandler? handler = null)
    {
        _game = game;
        _server = server;
        _dataDir = dataDir;
        _backoff = backoff;
        _handler = handler;
        Host = ServiceAddress.Shown(server);
        _workerLog = new PostedLog(_news, game.World.Logger);
        _keeps = new DurableQueue<string>(Path.Combine(dataDir, PendingFile), json => json, DecodeRecord, KeepOnWorker, _workerLog.Warn)
        {
            Clock = game.World.Clock,
            Stopped = StopOnWorker,
        };
        FrameHook.Attach(game.World, "RemoteGameService", Tick);
        if (!ServiceAddress.IsLoopback(server) && server.Scheme == Uri.UriSchemeHttp)
            World.Warn($"The game service {Host} is reached over plain http: the player's token crosses the network readable; use https for a server on another machine");
    }

    /// <summary>The server as the player is shown it.</summary>
    public string Host { get; }

    private World World => _game.World;
    private IServiceViews? Views => _game.ServiceViews;

    public event Action? UserLoginSucceeded;
    // A profile on the server never fails to sign in: without one the player is asked for a name instead.
    public event Action? UserLoginFailed { add { } remove { } }

    public bool IsInitialized => _signedIn;
    public bool IsOnline => true;
    public ILocalUser LocalUser => this;
    public bool Authenticated => _signedIn;
    public string Id => _signedIn && _profile != null ? _profile.PlayerId.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>The player's name on the server, once chosen.</summary>
    public string? PlayerName => _profile?.Name;

    /// <summary>The player's profile on the server while the server accepts its token (the main loop's).</summary>
    internal RemoteProfile? Profile => _tokenRefused ? null : _profile;

    /// <summary>A game the server took, on the main loop (after the service's own handling).</summary>
    internal event Action<SubmitAnswer>? GameDelivered;
    /// <summary>The last look found the server not answering.</summary>
    public bool Offline => _offline;

    /// <summary>Opens the outbox on its thread and starts the sender (at start-up; anything else does it too).</summary>
    public void Open()
    {
        if (_openAsked || _disposed) return;
        _openAsked = true;
        _keeps.Post(OpenOnWorker);
    }

    /// <summary>At start-up: signs in with the profile kept for this server, or asks for a name once the main menu is in front.</summary>
    public void ManagedInit()
    {
        _signInAsked = _askAtMenu = true;
        Open();
    }

    /// <summary>The player asked for a view before signing in: the name card opens (or, with a profile, the sign-in completes).</summary>
    public void Init()
    {
        _signInAsked = _askNow = true;
        Open();
    }

    // The server replays each game and derives its score and achievements from the record; the game's own
    // reports are not sent (the record goes with the game over, through the game history).
    public void ReportScore(long score, string leaderboardName) { }
    public void ReportAchievementProgress(string achievementName, double progress) { }

    /// <summary>A finished game (over, or left for a new one) for the server: written to the outbox on its thread and
    /// sent when the server answers. A game that did not start as a new game of this version (continued from an
    /// older saved game, a board put in place) or was played with help cannot count and is not sent. The assisted mark
    /// and the events' times are this game's word, which the server cannot check: it refuses a marked game and flags
    /// implausible times, but a client that leaves the mark out is not caught. A game of random version 1 (an older
    /// saved game continued) is sent, and kept by the server without a rank.</summary>
    public void Keep(GameRecord record)
    {
        if (!record.IsFinished) return;
        if (record.Origin != RecordOrigin.New)
        {
            World.Log("The finished game is not sent to the game service: it continued a game saved before games were recorded");
            return;
        }
        if (record.Assisted)
        {
            World.Log("The finished game is not sent to the game service: it was played with a hint or the autoplay");
            return;
        }
        _keeps.Enqueue(RecordJson.Write(record));
        World.Log(FormattableString.Invariant($"The finished {Rules.Modes.NameOf(record.Mode)} game (score {record.FinalScore}) is kept for the game service"));
        Open();
    }

    /// <summary>A dealt seed from the stock for a new game (taken at once, marked in the outbox on its thread), or null
    /// when none is in stock: the game then plays on a seed of its own, which the server keeps but does not rank.</summary>
    public ulong? NextGameSeed()
    {
        if (_seeds.Count == 0)
        {
            if (_remote != null) World.Log("No dealt seed is in stock: the new game plays on a seed of its own and will not be ranked");
            return null;
        }
        ulong seed = _seeds[0];
        _seeds.RemoveAt(0);
        _seedsTaken.Add(seed);
        _keeps.Post(() => TakeSeedOnWorker(seed));
        return seed;
    }

    /// <summary>Dealt seeds in stock for new games.</summary>
    public int SeedsInStock => _seeds.Count;

    private void SeedsStocked(IReadOnlyList<ulong> seeds)
    {
        _seeds.Clear();
        foreach (var seed in seeds)
            if (!_seedsTaken.Contains(seed)) _seeds.Add(seed);
    }

    /// <summary>Games not yet written to the outbox (waiting for its file) and games the outbox holds for the server.</summary>
    public int WaitingGames => _keeps.Count + _waiting;

    public void LoadScores(string leaderboardID, Action<IReadOnlyList<ScoreEntry>> callback)
    {
        var entries = new List<ScoreEntry>();
        int mode = ModeOf(leaderboardID);
        if (mode >= 0)
            foreach (var line in Lines(mode, out var ids))
                entries.Add(new ScoreEntry(line.Score, ids[entries.Count], line.Rank));
        callback(entries);
    }

    public void ShowLeaderboardUI() => Show("leaderboard", views =>
    {
        views.ShowLeaderboards(Pages(), Note());
        _tellBoards = true;
    });

    public void ShowAchievementsUI() => Show("achievements", views => views.ShowAchievements(AchievementLines(), Note()));

    /// <summary>Opens a view with the figures known now and fetches new ones for it.</summary>
    private void Show(string what, Action<IServiceViews> open)
    {
        if (Views is not { } views)
        {
            World.Warn($"There is no {what} view to open");
            return;
        }
        open(views);
        _watching = true;
        Fetch();
    }

    // ---- the main loop ----

    private void Tick()
    {
        while (_news.TryDequeue(out var news)) news();
        if (_remote == null) return;
        if (_profile != null && _signInAsked && !_signedIn) SignIn();
        bool needsName = _profile == null || _tokenRefused;
        if (!needsName) _askNow = false;
        else if (!_registering && (_askNow || (_askAtMenu && !_asked && _game.Navigator?.Front is MainMenuScreen))) AskName();
        if (_watching && _offline && World.Time - _lastFetch >= OfflineRetrySeconds) Fetch();
    }

    private void Opened(RemoteService remote, RemoteProfile? profile)
    {
        _remote = remote;
        _profile = profile;
    }

    private void SignIn()
    {
        _signedIn = true;
        World.Log($"Signed in to the game service {Host} as {_profile!.Name}");
        UserLoginSucceeded?.Invoke();
        Fetch();
    }

    private void AskName()
    {
        _askNow = false;
        _asked = true;
        if (Views is not { } views) return;
        views.AskName(Host, TryName);
        World.Log($"The name card asks for the player's name on the game service {Host}");
    }

    private void TryName(string name)
    {
        if (_remote is not { } remote || _registering || _disposed) return;
        _registering = true;
        Task.Run(() => remote.RegisterAsync(name)).ContinueWith(t => _news.Enqueue(() => NameTried(t)), TaskScheduler.Default);
    }

    private void NameTried(Task<CallResult<RegisterAnswer>> task)
    {
        _registering = false;
        var result = task.IsCompletedSuccessfully ? task.Result : default;
        if (result is { Answered: true, Value: { } answer })
        {
            _profile = _remote!.Profile;
            _tokenRefused = false;
            World.Log($"Registered on the game service {Host} as {answer.Name} (player {answer.PlayerId})");
            Views?.NameAnswered(null);
            _game.Toast?.Show($"Welcome, {answer.Name}!");
            _signInAsked = true;
            if (!_signedIn) SignIn();
            else Fetch();
            return;
        }
        string why = result.Outcome == CallOutcome.Refused && result.Error is { } error ? Sentence(error.Message)
            : result.Status == 429 ? "Too many tries just now. Wait a minute and try again."
            : $"{Host} does not answer. Try again in a moment, or choose Not now.";
        if (result.Outcome != CallOutcome.Refused) _offline = true;
        World.Log($"The game service {Host} did not take the name: {Describe(result)}");
        Views?.NameAnswered(why);
    }

    /// <summary>Fetches the leaderboards, the player's standing and achievements, and how many games wait, in the
    /// background; a fetch asked for while one runs follows it.</summary>
    private void Fetch()
    {
        if (_remote is not { } remote || _disposed) return;
        if (_fetching)
        {
            _fetchAgain = true;
            return;
        }
        _fetching = true;
        bool mine = _profile != null;
        Task.Run(() => FetchAll(remote, mine)).ContinueWith(t => _news.Enqueue(() => Fetched(t)), TaskScheduler.Default);
    }

    private sealed record Figures(CallResult<LeaderboardAnswer>[] Top, CallResult<StandingAnswer>[] Mine, CallResult<AchievementsAnswer>? Achievements,
        int Waiting, int Refused);

    private static async Task<Figures> FetchAll(RemoteService remote, bool mine)
    {
        var top = _modes.Select(m => remote.TopAsync(m, LeaderboardsPanel.RowCount)).ToArray();
        var standing = mine ? _modes.Select(m => remote.StandingAsync(m, around: 0)).ToArray() : [];
        var achievements = mine ? remote.AchievementsAsync() : null;
        await Task.WhenAll([.. top, .. standing, .. achievements == null ? Array.Empty<Task>() : [achievements]]).ConfigureAwait(false);
        return new Figures([.. top.Select(t => t.Result)], [.. standing.Select(t => t.Result)], achievements?.Result,
            remote.Waiting().Count, remote.Waiting(refused: true).Count);
    }

    private void Fetched(Task<Figures> task)
    {
        if (_disposed) return;
        _fetching = false;
        _lastFetch = World.Time;
        if (!task.IsCompletedSuccessfully)
        {
            World.Warn("The game service's figures could not be read: " + task.Exception?.GetBaseException().Message);
        }
        else
        {
            var f = task.Result;
            bool answered = false, unanswered = false;
            string? problem = null;
            void Count<T>(CallResult<T> r)
            {
                answered |= r.Outcome != CallOutcome.Unreachable;
                unanswered |= r.Outcome == CallOutcome.Unreachable;
                if (r.Outcome == CallOutcome.Unreachable) problem ??= Describe(r);
            }
            for (int i = 0; i < f.Top.Length; i++)
            {
                Count(f.Top[i]);
                if (f.Top[i].Value is { } top) _top[i] = top;
            }
            for (int i = 0; i < f.Mine.Length; i++)
            {
                Count(f.Mine[i]);
                if (f.Mine[i].Value is { } standing) _mine[i] = standing;
                if (f.Mine[i].Status == 401) TokenRefused();
            }
            if (f.Achievements is { } a)
            {
                Count(a);
                if (a.Value is { } value) _achievements = value;
            }
            _heard |= answered;
            if (unanswered && !_offline) World.Log($"The game service {Host} is offline ({problem})");
            else if (!unanswered && _offline) World.Log($"The game service {Host} answers again");
            _offline = unanswered;
            _waiting = f.Waiting;
            _refused = f.Refused;
            if (_tellBoards && f.Top.Any(t => t.Answered))
            {
                _tellBoards = false;
                World.Log(BoardsLine());
            }
        }
        ShowNews();
        if (_fetchAgain)
        {
            _fetchAgain = false;
            Fetch();
        }
    }

    /// <summary>The server no longer knows the player's token (its data was reset, say): the games wait, and the
    /// player is asked for a name again at the menu.</summary>
    private void TokenRefused()
    {
        if (_tokenRefused) return;
        _tokenRefused = true;
        _asked = false;
        _askAtMenu = true;
        World.Warn($"The game service {Host} does not accept this player's token any more; the player is asked for a name again");
    }

    /// <summary>Open views take the new figures; once both are closed, nothing is fetched for them any more.</summary>
    private void ShowNews()
    {
        if (Views is not { } views || !_watching) return;
        var note = Note();
        bool boards = views.UpdateLeaderboards(Pages(), note);
        bool achievements = views.UpdateAchievements(AchievementLines(), note);
        _watching = boards || achievements;
    }

    private void Delivered(SubmitAnswer answer)
    {
        _heard = true;
        _offline = false;
        _waiting = Math.Max(0, _waiting - 1);
        int mode = Array.IndexOf(_modes, answer.Mode);
        string title = mode >= 0 ? ServiceCatalogue.Leaderboards[mode].title : answer.Mode;
        if (answer.Daily is { } daily)
        {
            DailyDelivered(answer, daily, title);
            return;
        }
        if (!answer.Ranked)
        {
            World.Log(FormattableString.Invariant($"The game service kept a {title} game (score {answer.Score}) in the player's history but did not rank it: it was not played on a seed the server dealt"));
            if (!answer.Repeated) _game.Toast?.Show($"{title} game kept, not ranked (played without a seed from the server)");
            Fetch();
            return;
        }
        World.Log(FormattableString.Invariant($"The game service took a {title} game: score {answer.Score}, best {answer.Best}, rank {answer.Rank} of {answer.Players}{(answer.Repeated ? " (sent before)" : "")}"));
        if (mode >= 0 && answer.Rank is { } rank && answer.Best is { } best)
        {
            _mine[mode] = new StandingAnswer(answer.Mode, "", answer.Players, rank, best, null, []);
            if (!answer.Repeated)
                _game.Toast?.Show(answer.Unlocked.Count > 0 ? "Unlocked: " + string.Join(", ", answer.Unlocked)
                    : FormattableString.Invariant($"{(answer.NewBest ? "New best! " : "")}{title}: #{rank:n0} of {answer.Players:n0}"));
        }
        Fetch();
    }

    /// <summary>A game on a day's seed: it is on that day's board (or practice), never on the mode's board.</summary>
    private void DailyDelivered(SubmitAnswer answer, DailyAnswer daily, string title)
    {
        string place = daily.Ranked && daily.Rank is { } rank ? FormattableString.Invariant($"#{rank:n0} of {daily.Players:n0}")
            : daily.Reason switch
            {
                "version" => "not ranked (an older version of the game)",
                "undo" => "not ranked (a turn was taken back)",
                "late" => "not ranked (it arrived after the day closed)",
                _ => "practice (the first try of the day is the ranked one)",
            };
        World.Log(FormattableString.Invariant($"The game service took a daily {title} game of {daily.Day:yyyy-MM-dd}: score {answer.Score}, {place}{(answer.Repeated ? " (sent before)" : "")}"));
        if (!answer.Repeated) _game.Toast?.Show($"Daily {title}: {place}");
        GameDelivered?.Invoke(answer);
        Fetch();
    }

    private void Refused(ServiceError? error)
    {
        _heard = true;
        _refused++;
        _waiting = Math.Max(0, _waiting - 1);
        World.Warn($"The game service did not accept a finished game ({error?.Error ?? "no reason given"}: {error?.Message}); it is kept in {Outbox.FileName} with the reason");
        _game.Toast?.Show("The server did not accept a game: " + (error?.Message ?? "no reason given"));
        ShowNews();
    }

    // ---- what the views show ----

    private ServiceNote Note()
    {
        if (_offline)
            return new ServiceNote($"Offline: {Host} does not answer. Your games are kept and sent when it is back.", Offline: true);
        if (_tokenRefused) return new ServiceNote($"{Host} does not know your name any more: choose a name again at the main menu.", Offline: true);
        if (!_heard) return new ServiceNote($"Connecting to {Host}...");
        var text = $"Online at {Host}.";
        int waiting = WaitingGames;
        if (waiting > 0) text += waiting == 1 ? " 1 game waits to be sent." : $" {waiting} games wait to be sent.";
        if (_refused > 0) text += _refused == 1 ? " 1 game was not accepted." : $" {_refused} games were not accepted.";
        return new ServiceNote(text);
    }

    /// <summary>The boards an opened view shows, for the log: "Leaderboards from the game service HOST: Classic 1.
    /// Ann 2,480, 2. Bob 1,332; Super none; Extreme none".</summary>
    private string BoardsLine()
    {
        var boards = Pages().Select(p => p.Lines.Count == 0 ? p.Title + " none"
            : p.Title + " " + string.Join(", ", p.Lines.Select(l => FormattableString.Invariant($"{l.Rank}. {l.PlayerName} {l.Score:n0}"))));
        return $"Leaderboards from the game service {Host}: {string.Join("; ", boards)}";
    }

    private List<LeaderboardPage> Pages()
    {
        var pages = new List<LeaderboardPage>(_modes.Length);
        for (int i = 0; i < _modes.Length; i++) pages.Add(new LeaderboardPage(ServiceCatalogue.Leaderboards[i].title, Lines(i, out _)));
        return pages;
    }

    /// <summary>The top of a board as last fetched, and the player's own line below it when ranked lower.</summary>
    private List<LeaderboardLine> Lines(int mode, out List<string> playerIds)
    {
        var lines = new List<LeaderboardLine>();
        playerIds = new List<string>();
        long me = _profile?.PlayerId ?? -1;
        bool listed = false;
        foreach (var e in _top[mode]?.Entries ?? [])
        {
            lines.Add(new LeaderboardLine(Rank(e.Rank), e.Name, e.Score, e.PlayerId == me, Undos: e.Undos));
            playerIds.Add(e.PlayerId.ToString(CultureInfo.InvariantCulture));
            listed |= e.PlayerId == me;
        }
        if (!listed && _profile != null && _mine[mode] is { Rank: { } rank, Best: { } best })
        {
            lines.Add(new LeaderboardLine(Rank(rank), _profile.Name, best, true, Undos: _mine[mode]!.Undos));
            playerIds.Add(me.ToString(CultureInfo.InvariantCulture));
        }
        return lines;
    }

    private List<AchievementLine> AchievementLines()
    {
        var lines = new List<AchievementLine>(ServiceCatalogue.Achievements.Length);
        foreach (var (name, detail) in ServiceCatalogue.Achievements)
        {
            DateTime? at = null;
            foreach (var a in _achievements?.Achievements ?? [])
                if (a.Name == name && a.Unlocked && a.UnlockedAt is { } when) at = when.ToLocalTime();
            lines.Add(new AchievementLine(name, detail, at));
        }
        return lines;
    }

    private static string Describe<T>(CallResult<T> r) => r.Error is { } e ? $"{r.Status} {e.Error}: {e.Message}"
        : r.Status == 0 ? "no answer" : $"status {r.Status}";

    private static int Rank(long rank) => (int)Math.Min(rank, int.MaxValue);

    private static int ModeOf(string leaderboardId)
    {
        for (int i = 0; i < ServiceCatalogue.Leaderboards.Length; i++)
            if (ServiceCatalogue.IdOf(ServiceCatalogue.Leaderboards[i].name) == leaderboardId) return i;
        return -1;
    }

    /// <summary>The server's reason as a sentence for the player: "the name ... is taken" becomes "The name ... is taken."</summary>
    internal static string Sentence(string message)
    {
        var text = message.Trim();
        if (text.Length == 0) return "The server did not take it.";
        text = char.ToUpper(text[0], CultureInfo.InvariantCulture) + text[1..];
        return text.EndsWith('.') ? text : text + ".";
    }

    // ---- the outbox's thread ----

    /// <summary>The client over the outbox, opened on first need; an exception when the file cannot be opened now.</summary>
    private RemoteService RemoteOnWorker()
    {
        if (_workerRemote != null) return _workerRemote;
        var remote = new RemoteService(_server, _dataDir, _backoff, handler: _handler, log: _workerLog);
        remote.Delivered += answer => _news.Enqueue(() => Delivered(answer));
        remote.Refused += (_, error) => _news.Enqueue(() => Refused(error));
        remote.SeedsStocked += seeds => _news.Enqueue(() => SeedsStocked(seeds));
        _workerRemote = remote;
        var profile = remote.Profile;
        var stock = remote.Seeds();
        _news.Enqueue(() => Opened(remote, profile));
        _news.Enqueue(() => SeedsStocked(stock));
        remote.Start();
        return remote;
    }

    private void OpenOnWorker()
    {
        try
        {
            RemoteOnWorker();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _workerLog.Warn($"The game service's outbox {Path.Combine(_dataDir, Outbox.FileName)} cannot be opened now ({e.Message}); it is tried again");
            _reopen ??= new Timer(_ => _keeps.Post(OpenOnWorker));
            _reopen.Change(TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>One finished game into the outbox; an exception leaves it waiting in the queue's journal.</summary>
    private bool KeepOnWorker(string recordJson)
    {
        RemoteOnWorker().Keep(recordJson);
        _news.Enqueue(() => _waiting++);
        return true;
    }

    private void TakeSeedOnWorker(ulong seed)
    {
        try
        {
            RemoteOnWorker().TakeSeed(seed);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Not marked: after a restart the seed may go to another new game, which the server then refuses as a
            // second game on one seed.
            _workerLog.Warn($"The dealt seed taken by a new game could not be marked in {Outbox.FileName} ({e.Message})");
        }
    }

    private void StopOnWorker()
    {
        try
        {
            _workerRemote?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException)
        {
            // The sender stopped on its own error; the outbox keeps what it had.
        }
        _workerRemote = null;
        _stopped.Set();
    }

    /// <summary>The journal keeps record JSON as it is; what does not read as a record is left out.</summary>
    private static bool DecodeRecord(string text, out string json)
    {
        json = text;
        return RecordJson.TryRead(System.Text.Encoding.UTF8.GetBytes(text), out _, out _);
    }

    /// <summary>Writes what waits into the outbox (a moment at most), stops the sender and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _reopen?.Dispose();
        _keeps.Dispose(TimeSpan.FromSeconds(2));
        if (_openAsked) _stopped.Wait(TimeSpan.FromSeconds(5));
        while (_news.TryDequeue(out var news)) news();
        _stopped.Dispose();
    }
}

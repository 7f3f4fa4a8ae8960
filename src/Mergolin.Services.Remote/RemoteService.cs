using Mergolin.Engine;
using Mergolin.Rules;

namespace Mergolin.Services.Remote;

/// <summary>
/// The game's side of the online service: the player's profile on one server, the outbox of finished games and a
/// sender that delivers them whenever the server answers, waiting longer after each failure (<see cref="Backoff"/>).
/// A finished game is written to the outbox at once (<see cref="Keep"/>), so it is never lost to a server that is
/// down or to the game being closed; it is sent at the next chance, also after the next start.
/// The sender also keeps a stock of seeds the server dealt to the player (<see cref="Seeds"/>): a game on one is
/// ranked, even when it was played offline and arrives later; a game on a seed of the game's own is kept by the
/// server but not ranked.
/// </summary>
public sealed class RemoteService : IAsyncDisposable
{
    private readonly ServiceClient _client;
    private readonly Outbox _outbox;
    private readonly Backoff _backoff;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private Task? _sender;
    private volatile bool _seedsWanted = true;
    private int _seedFailures;

    /// <summary>Below this many seeds in stock the sender asks the server for more.</summary>
    public const int LowSeedStock = 3;

    /// <param name="log">Told of a link or a damaged outbox file moved aside.</param>
    public RemoteService(Uri server, string dataFolder, Backoff? backoff = null, TimeProvider? time = null, HttpMessageHandler? handler = null, ILog? log = null)
    {
        Directory.CreateDirectory(dataFolder);
        _time = time ?? TimeProvider.System;
        _outbox = Outbox.Open(Path.Combine(dataFolder, Outbox.FileName), log, _time.GetLocalNow().DateTime);
        _client = new ServiceClient(server, handler);
        _backoff = backoff ?? Backoff.Default;
        Profile = _outbox.Profile(server);
        _client.Token = Profile?.Token;
    }

    /// <summary>The server's own codes for a game it will never accept, as its JSON body names them. Any other answer (a
    /// proxy's page, a redirect, a 404 from an address that is not the service, a 401) leaves the game waiting.</summary>
    public static readonly IReadOnlySet<string> GameRefusals = new HashSet<string>(StringComparer.Ordinal)
    {
        "malformed_record", "record_too_large", "unverifiable_start", "assisted", "game_not_over", "changed_move",
        "wrong_score", "wrong_highest_tile", "wrong_moves", "duplicate_game", "seed_taken",
    };

    public Uri Server => _client.Server;
    public RemoteProfile? Profile { get; private set; }

    /// <summary>False while the server does not answer (the panels say "offline").</summary>
    public bool Online => _client.Online;

    /// <summary>The stock of dealt seeds changed (topped up from the server): the seeds no game has taken yet.</summary>
    public event Action<IReadOnlyList<ulong>>? SeedsStocked;

    /// <summary>The dealt seeds in stock that no game has taken, oldest first.</summary>
    public IReadOnlyList<ulong> Seeds() => Profile is { } p ? _outbox.Seeds(Server, p.PlayerId, Now) : [];

    /// <summary>A new game plays on this dealt seed; the sender tops the stock up when it runs low.</summary>
    public void TakeSeed(ulong seed)
    {
        if (Profile is not { } p) return;
        _outbox.TakeSeed(Server, p.PlayerId, seed);
        _seedsWanted = true;
        _wake.Release();
    }

    /// <summary>The next dealt seed for a new game, taken; null when the stock is empty.</summary>
    public ulong? TakeNextSeed()
    {
        if (Seeds() is not [var seed, ..]) return null;
        TakeSeed(seed);
        return seed;
    }

    /// <summary>Asks the server for seeds when the stock is low (and once at the start); false when it did not answer.</summary>
    public async Task<bool> TopUpSeedsAsync(CancellationToken ct = default)
    {
        if (Profile is not { } p || !_seedsWanted) return true;
        if (Seeds().Count >= LowSeedStock)
        {
            _seedsWanted = false;
            return true;
        }
        var result = await _client.DealSeedsAsync(ct);
        if (result is { Answered: true, Value: { } answer })
        {
            _outbox.StockSeeds(Server, p.PlayerId, answer.Seeds.Select(s => (s.Seed, s.ExpiresAt.ToUniversalTime())));
            // Asked again only when a game takes a seed or is delivered (which spends one on the server).
            _seedsWanted = false;
            _seedFailures = 0;
            SeedsStocked?.Invoke(Seeds());
            return true;
        }
        _seedFailures++;
        return false;
    }

    /// <summary>A game the server accepted, with its answer (rank, best, new achievements).</summary>
    public event Action<SubmitAnswer>? Delivered;

    /// <summary>A game the server will never accept, with its reason; it stays in the outbox, marked.</summary>
    public event Action<PendingGame, ServiceError?>? Refused;

    /// <summary>Registers the player under a name of their choice; on success the profile is kept for this server.</summary>
    public async Task<CallResult<RegisterAnswer>> RegisterAsync(string name, CancellationToken ct = default)
    {
        var result = await _client.RegisterAsync(name, ct);
        if (result is { Answered: true, Value: { } answer })
        {
            _outbox.SaveProfile(Server, answer.PlayerId, answer.Name, answer.Token);
            Profile = _outbox.Profile(Server);
            _client.Token = answer.Token;
            _seedsWanted = true;
            _wake.Release();
        }
        return result;
    }

    /// <summary>Keeps a finished game for the server and wakes the sender.</summary>
    public long Keep(GameRecord record) => Keep(RecordJson.Write(record));

    /// <summary>Keeps a finished game, as the JSON of its record, for the server and wakes the sender.</summary>
    public long Keep(string recordJson)
    {
        long id = _outbox.Add(Server, recordJson, _time.GetUtcNow().UtcDateTime);
        _wake.Release();
        return id;
    }

    /// <summary>Games not yet accepted (or, with <paramref name="refused"/>, those the server refused).</summary>
    public IReadOnlyList<PendingGame> Waiting(bool refused = false) => _outbox.Pending(Server, refused);

    public Task<CallResult<StandingAnswer>> StandingAsync(string mode, int around = 3, CancellationToken ct = default) => _client.StandingAsync(mode, around, ct);
    public Task<CallResult<LeaderboardAnswer>> TopAsync(string mode, int limit = 10, CancellationToken ct = default) => _client.TopAsync(mode, limit, ct);
    public Task<CallResult<AchievementsAnswer>> AchievementsAsync(CancellationToken ct = default) => _client.AchievementsAsync(ct);

    /// <summary>Starts the sender in the background: it sends what is due, then sleeps until the next game is due
    /// or a new one is kept.</summary>
    public void Start() => _sender ??= Task.Run(() => SendLoop(_stop.Token));

    /// <summary>Sends the games that are due now, oldest first; stops at the first the server does not answer (the
    /// others would fare no better). Returns how many were accepted.</summary>
    public async Task<int> SendDueAsync(CancellationToken ct = default)
    {
        if (Profile == null) return 0;
        int delivered = 0;
        while (!ct.IsCancellationRequested && _outbox.NextDue(Server, Now, out _) is { } game)
        {
            var result = await _client.SubmitAsync(game.Record, ct);
            if (result is { Answered: true, Value: { } answer })
            {
                _outbox.Sent(game.Id);
                delivered++;
                _seedsWanted = true;
                Delivered?.Invoke(answer);
            }
            else if (result.Outcome == CallOutcome.Refused && result.Error?.Error is { } code && GameRefusals.Contains(code))
            {
                _outbox.Refused(game.Id, Describe(result));
                Refused?.Invoke(game, result.Error);
            }
            else
            {
                // Down, busy, or the token is not (or no longer) accepted: the game waits.
                _outbox.Failed(game.Id, Now + _backoff.After(game.Attempts + 1, Random.Shared.NextDouble(), result.RetryAfter), Describe(result));
                break;
            }
        }
        return delivered;
    }

    private async Task SendLoop(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await SendDueAsync(ct);
                bool stocked = await TopUpSeedsAsync(ct);
                // A game that fell due since the last look is sent at once; else sleep until the next is due (or, when
                // the server did not deal seeds, until the back-off says to ask again).
                var wait = _outbox.NextDue(Server, Now, out var next) != null ? TimeSpan.Zero
                    : next is { } due ? due - Now : Timeout.InfiniteTimeSpan;
                if (wait != Timeout.InfiniteTimeSpan && wait < TimeSpan.Zero) wait = TimeSpan.Zero;
                if (!stocked)
                {
                    var again = _backoff.After(_seedFailures, Random.Shared.NextDouble(), null);
                    if (wait == Timeout.InfiniteTimeSpan || again < wait) wait = again;
                }
                await _wake.WaitAsync(Profile == null ? Timeout.InfiniteTimeSpan : wait, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                // The outbox file could not be read or written this time (locked, disk full): the games stay where
                // they are; the sender tries again later rather than stopping for good.
                LastProblem = e.Message;
                await Task.Delay(_backoff.Ceiling, ct).ConfigureAwait(false);
            }

        }
    }

    /// <summary>The last problem the sender met with the outbox file, for the log.</summary>
    public string? LastProblem { get; private set; }

    private DateTime Now => _time.GetUtcNow().UtcDateTime;

    private static string Describe<T>(CallResult<T> result) => result.Error is { } e
        ? $"{result.Status} {e.Error}: {e.Message}"
        : result.Status == 0 ? "the server did not answer" : $"the server answered {result.Status}";

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_sender != null)
        {
            try
            {
                await _sender;
            }
            catch (OperationCanceledException)
            {
            }
        }
        _client.Dispose();
        _outbox.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }
}

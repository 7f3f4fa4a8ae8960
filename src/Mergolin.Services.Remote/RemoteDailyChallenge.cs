using System.Collections.Concurrent;
using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Services.Remote;

/// <summary>
/// The daily challenge on our online server: today's seeds (the same for every player, ranked), the day's boards, the
/// records of their top games and the player's streak. The calls run on the thread pool and their answers come back
/// on the main loop, in <see cref="Tick"/> (called each frame). Until the server has answered for the day, or while it
/// does not answer, a mode's seed is the date-derived practice one (<see cref="PracticeDailyChallenge"/>), not ranked.
/// The server's seeds hold until the next UTC day as the server counts it (the seconds it said were left, on this
/// machine's clock), then they are asked for again. A daily game's record reaches the server through the outbox, as
/// every finished game does.
/// </summary>
public sealed class RemoteDailyChallenge : IDailyChallenge, IDisposable
{
    /// <summary>The first wait before asking a server that did not answer again; it doubles up to five minutes.</summary>
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan _lastRetry = TimeSpan.FromMinutes(5);

    private readonly ServiceClient _client;
    private readonly Func<RemoteProfile?> _profile;
    private readonly Func<DateTimeOffset> _clock;
    private readonly Action<string>? _log;
    private readonly ConcurrentQueue<Action> _news = new();

    // ---- the main loop's ----
    private DateOnly _day;
    private readonly Dictionary<Mode, ulong> _seeds = [];
    private DateTimeOffset _validUntil = DateTimeOffset.MinValue, _nextTry = DateTimeOffset.MinValue;
    private int _failures;
    private bool _asking, _askAgain, _disposed;

    /// <param name="profile">The player on this server (for their place and streak), read on the main loop.</param>
    /// <param name="clock">Now; the machine's clock by default.</param>
    public RemoteDailyChallenge(Uri server, Func<RemoteProfile?> profile, Func<DateTimeOffset>? clock = null, HttpMessageHandler? handler = null,
        Action<string>? log = null)
    {
        _client = new ServiceClient(server, handler);
        _profile = profile;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        _log = log;
    }

    public event Action? Changed;

    public DailyStreak? ServerStreak { get; private set; }

    /// <summary>The server's seeds are in hand for the day it is.</summary>
    public bool HasServerSeeds => _seeds.Count > 0 && _clock() < _validUntil;

    public DailySeed Today(Mode mode)
    {
        if (HasServerSeeds && _seeds.TryGetValue(mode, out var seed)) return new DailySeed(_day, mode, seed, Ranked: true);
        var day = DailySeeds.DayOf(_clock());
        return new DailySeed(day, mode, DailySeeds.Derived(day, mode), Ranked: false);
    }

    /// <summary>Asks for today's seeds and the player's streak; an ask made while one runs follows it.</summary>
    public void Refresh()
    {
        if (_disposed) return;
        if (_asking)
        {
            _askAgain = true;
            return;
        }
        _asking = true;
        var token = _profile()?.Token;
        var asked = _clock();
        Task.Run(async () =>
        {
            var today = await _client.DailyTodayAsync().ConfigureAwait(false);
            CallResult<DailyStreakAnswer>? streak = token == null ? null : await _client.DailyStreakAsync(token).ConfigureAwait(false);
            return (today, streak);
        }).ContinueWith(t => _news.Enqueue(() => Refreshed(t, asked)), TaskScheduler.Default);
    }

    /// <summary>The main loop's turn: answers that arrived are taken in, and the seeds are asked for when the day they
    /// were for is over (or none came yet, after the wait since the last failure).</summary>
    public void Tick()
    {
        while (_news.TryDequeue(out var news)) news();
        if (_disposed || _asking) return;
        var now = _clock();
        if (!HasServerSeeds && now >= _nextTry) Refresh();
    }

    private void Refreshed(Task<(CallResult<DailyTodayAnswer> today, CallResult<DailyStreakAnswer>? streak)> task, DateTimeOffset asked)
    {
        _asking = false;
        if (_disposed) return;
        bool changed = false;
        var (today, streak) = task.IsCompletedSuccessfully ? task.Result : default;
        if (today is { Answered: true, Value: { } answer })
        {
            _failures = 0;
            bool newDay = answer.Day != _day || _seeds.Count == 0;
            _day = answer.Day;
            _seeds.Clear();
            foreach (var s in answer.Seeds)
                if (Modes.TryParseSlug(s.Mode, out var mode)) _seeds[mode] = s.Seed;
            // Counted from when it was asked, on this machine's clock, so a clock that is off does not end the day early.
            _validUntil = asked + TimeSpan.FromSeconds(Math.Max(1, answer.SecondsLeft));
            if (newDay) _log?.Invoke($"The daily challenge of {answer.Day:yyyy-MM-dd} from the game service: {string.Join(", ", answer.Seeds.Select(s => s.Mode))}");
            changed = true;
        }
        else
        {
            _failures++;
            var wait = TimeSpan.FromTicks(Math.Min(_lastRetry.Ticks, FirstRetry.Ticks << Math.Min(_failures - 1, 10)));
            _nextTry = _clock() + wait;
            if (_failures == 1) _log?.Invoke($"The game service did not give the daily challenge ({Describe(today)}); the day's practice seed plays until it does");
        }
        if (streak is { Answered: true, Value: { } s2 })
        {
            ServerStreak = new DailyStreak(s2.Current, s2.Longest, s2.LastDay);
            changed = true;
        }
        if (changed) Changed?.Invoke();
        if (_askAgain)
        {
            _askAgain = false;
            Refresh();
        }
    }

    public void LoadBoard(Mode mode, DateOnly day, Action<DailyBoard?> done)
    {
        var profile = _profile();
        Call(() => _client.DailyBoardAsync(Modes.Of(mode).Slug, day, 10, profile?.Token), result =>
            done(result.Value is { } board ? Board(mode, board, profile?.PlayerId) : null));
    }

    public void LoadRecord(long gameId, Action<GameRecord?, string?> done) =>
        Call(() => _client.DailyRecordAsync(gameId, _profile()?.Token), result =>
        {
            if (result.Value is { } bytes)
            {
                if (RecordJson.TryRead(bytes, out var record, out var problem)) done(record, null);
                else done(null, "the game's record does not read: " + problem);
            }
            else done(null, result.Error is { } e ? RemoteGameService.Sentence(e.Message)
                : result.Outcome == CallOutcome.Unreachable ? "The game service does not answer." : Describe(result));
        });

    /// <summary>A daily game reached the server: the streak may have grown.</summary>
    internal void Delivered(SubmitAnswer answer)
    {
        if (answer.Daily != null) Refresh();
    }

    private void Call<T>(Func<Task<CallResult<T>>> call, Action<CallResult<T>> done)
    {
        if (_disposed) return;
        Task.Run(call).ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : default;
            _news.Enqueue(() => done(result));
        }, TaskScheduler.Default);
    }

    private static DailyBoard Board(Mode mode, DailyBoardAnswer a, long? me)
    {
        DailyEntry Entry(DailyBoardEntryAnswer e) => new(e.Rank, e.Name, e.Score, e.HighestTile, e.GameId, e.PlayerId == me);
        return new DailyBoard(a.Day, mode, a.Players, [.. a.Entries.Select(Entry)], a.Me?.Rank, a.Me?.Score,
            a.Yesterday is { } y ? Entry(y.Entry) : null);
    }

    private static string Describe<T>(CallResult<T> r) =>
        r.Error is { } e ? $"{r.Status} {e.Error}: {e.Message}" : r.Status == 0 ? "no answer" : $"status {r.Status}";

    public void Dispose()
    {
        _disposed = true;
        _client.Dispose();
    }
}

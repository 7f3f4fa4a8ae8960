using System.Net;
using System.Net.Sockets;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Server.Tests.Api;
using Mergolin.Server.Tests.Support;
using Mergolin.Services.Remote;

namespace Mergolin.Server.Tests.Client;

/// <summary>The game's daily challenge against the real server: the practice seed until the server answers, then the
/// day's seed; a daily game sent through the outbox lands on the day's board, which the client reads with the player's
/// place, and a record of its top it replays; the seeds are asked for again when the day turns; with no server it
/// stays on practice.</summary>
public sealed class RemoteDailyTests : IDisposable
{
    private static readonly DateTimeOffset _noon = new(2031, 5, 20, 12, 0, 0, TimeSpan.Zero);
    private readonly string _folder = Directory.CreateTempSubdirectory("mergolin-daily-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Runs the main loop's turns until the condition holds.</summary>
    private static void Until(RemoteDailyChallenge daily, Func<bool> done, string what)
    {
        for (var watch = System.Diagnostics.Stopwatch.StartNew(); !done(); Thread.Sleep(5))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "waited too long for " + what);
            daily.Tick();
        }
    }

    private static DailySeed Practice(DateOnly day, Mode mode) => new(day, mode, DailySeeds.Derived(day, mode), Ranked: false);

    [Fact]
    public async Task The_client_plays_the_days_seed_and_reads_the_days_board_and_a_record_of_its_top()
    {
        var clock = new SetClock(_noon);
        await using var server = await LiveServer.StartWithClockAsync(clock);
        await using var outbox = new RemoteService(server.Address, _folder, time: clock);
        Assert.True((await outbox.RegisterAsync("Daily Client")).Answered);
        using var daily = new RemoteDailyChallenge(server.Address, () => outbox.Profile, () => clock.Now);
        int changes = 0;
        daily.Changed += () => changes++;

        var day = DateOnly.FromDateTime(_noon.UtcDateTime);
        Assert.Equal(Practice(day, Mode.Classic), daily.Today(Mode.Classic));
        Until(daily, () => daily.HasServerSeeds, "today's seeds");
        var today = daily.Today(Mode.Classic);
        Assert.True(today.Ranked);
        Assert.Equal(day, today.Day);
        Assert.NotEqual(Practice(day, Mode.Classic).Seed, today.Seed);
        Assert.NotNull(daily.ServerStreak);
        Assert.Equal(new StreakOf(0, 0, null), StreakOf.From(daily.ServerStreak));

        // The finished daily game goes through the outbox like any other and is answered with its place on the day's board.
        var game = DailyTests.Game(Mode.Classic, today.Seed, 0);
        var delivered = new TaskCompletionSource<SubmitAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        outbox.Delivered += a => delivered.TrySetResult(a);
        outbox.Keep(game);
        outbox.Start();
        var answer = await delivered.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal(new DailyAnswer(day, true, null, 1, 1), answer.Daily);

        daily.Delivered(answer);
        Until(daily, () => daily.ServerStreak?.Current == 1, "the streak");
        Assert.Equal(new StreakOf(1, 1, day), StreakOf.From(daily.ServerStreak));
        Assert.True(changes >= 2);

        DailyBoard? board = null;
        daily.LoadBoard(Mode.Classic, day, b => board = b);
        Until(daily, () => board != null, "the day's board");
        var line = Assert.Single(board!.Top);
        Assert.Equal((1L, "Daily Client", game.FinalScore, true), (line.Rank, line.Name, line.Score, line.IsMe));
        Assert.Equal((1L, 1L, game.FinalScore), (board.Players, board.MyRank!.Value, board.MyScore!.Value));

        (GameRecord? record, string? why)? loaded = null;
        daily.LoadRecord(line.GameId, (r, w) => loaded = (r, w));
        Until(daily, () => loaded != null, "the record");
        Assert.True(loaded!.Value.record != null, loaded.Value.why);
        Assert.Equal(game.FinalScore, Replay.Run(loaded.Value.record!).Score);
        loaded = null;
        daily.LoadRecord(line.GameId + 1000, (r, w) => loaded = (r, w));
        Until(daily, () => loaded != null, "a record not on the board");
        Assert.Equal((null, "Only the records of the top 10 of a day's board are served."), loaded!.Value);

        // When the day turns, the old seeds no longer count and the new ones are asked for.
        clock.Now = _noon.AddHours(12);
        Assert.False(daily.Today(Mode.Classic).Ranked);
        Until(daily, () => daily.HasServerSeeds, "the next day's seeds");
        Assert.Equal(day.AddDays(1), daily.Today(Mode.Classic).Day);
        Assert.NotEqual(today.Seed, daily.Today(Mode.Classic).Seed);
    }

    [Fact]
    public void Without_a_server_the_day_plays_on_its_practice_seed_and_has_no_board()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var now = _noon;
        var lines = new List<string>();
        using var daily = new RemoteDailyChallenge(new Uri($"http://127.0.0.1:{port}/"), () => null, () => now, log: lines.Add);
        var day = DateOnly.FromDateTime(_noon.UtcDateTime);

        DailyBoard? board = new(day, Mode.Classic, 0, [], null, null, null);
        string? why = null;
        daily.LoadBoard(Mode.Classic, day, b => board = b);
        daily.LoadRecord(1, (_, w) => why = w);
        Until(daily, () => board == null && why != null && lines.Count > 0, "the answers of no server");
        Assert.Equal("The game service does not answer.", why);
        Assert.All(Enum.GetValues<Mode>(), m => Assert.Equal(Practice(day, m), daily.Today(m)));
        Assert.Null(daily.ServerStreak);
        Assert.Contains("the day's practice seed plays", Assert.Single(lines));
    }

    /// <summary>A streak compared as a value (none reads as nothing played).</summary>
    private sealed record StreakOf(int Current, int Longest, DateOnly? LastDay)
    {
        public static StreakOf From(DailyStreak? s) => new(s?.Current ?? 0, s?.Longest ?? 0, s?.LastDay);
    }
}

using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Api;

/// <summary>Long records replay on workers of their own with a bounded queue: a flood of them is refused with 503
/// once the queue is full, while short games and health checks are still answered.</summary>
public sealed class ReplayLoadTests
{
    [Fact]
    public async Task A_flood_of_long_records_fills_only_its_own_lane()
    {
        await using var server = await LiveServer.StartAsync(null, ("LongReplayWorkers", "1"), ("LongReplayQueue", "1"), ("LongReplayEvents", "20000"));
        // Real games, each with one turn made and taken back 300,000 times: long, valid, and each on its own seed.
        var heavy = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => RecordedGames.Json(RecordedGames.Padded(Mode.Classic, 500 + (ulong)i, 300_000)))));
        var clients = new List<HttpClient>();
        using var anonymous = server.Client();
        for (int i = 0; i < heavy.Length + 1; i++) clients.Add(server.Client((await Json.Register(anonymous, $"Flooder {i}")).token));

        var flood = heavy.Select((json, i) => clients[i].PostAsync("/v1/games", new StringContent(json))).ToList();
        // While the long lane is busy: a short game is verified, liveness and readiness answer.
        var (honest, _) = await Json.PostRaw(clients[^1], "/v1/games", RecordedGames.Json(RecordedGames.Play(Mode.Classic, 77)));
        Assert.Equal(201, honest);
        Assert.Equal(200, (await Json.Get(anonymous, "/health/live")).status);
        Assert.Equal(200, (await Json.Get(anonymous, "/health/ready")).status);

        var answers = await Task.WhenAll(flood);
        var statuses = answers.Select(a => (int)a.StatusCode).ToList();
        Assert.All(statuses, s => Assert.True(s is 201 or 503, string.Join(", ", statuses)));
        Assert.Contains(201, statuses);
        var busy = answers.First(a => (int)a.StatusCode == 503);
        Assert.True(busy.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Assert.Equal("replay_busy", (await Json.Read(busy)).body!["error"]!.GetValue<string>());
        foreach (var c in clients) c.Dispose();
    }
}

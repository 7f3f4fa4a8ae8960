using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>Two instances of the server over one database and one Redis, as behind a proxy that spreads the requests:
/// they spend one rate limit and one replay budget between them, not one each; without Redis each falls back to its
/// own. Each instance's database connections are capped by its pool size.</summary>
public sealed class SharedLimitTests
{
    [Fact]
    public async Task Two_instances_on_one_Redis_spend_one_limit_per_address()
    {
        await using var redis = await RedisServer.StartAsync();
        var database = Postgres.NewDatabase();
        (string, string)[] limits = [("Redis", redis.Configuration), ("AddressPermitsPerSecond", "1"), ("AddressBurst", "10")];
        await using var first = await LiveServer.StartAsync(database, limits);
        await using var second = await LiveServer.StartAsync(database, limits);
        using var a = first.Client();
        using var b = second.Client();

        var answers = new List<(int instance, int status)>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 20; i++)
            answers.Add((i % 2, (await Json.Get(i % 2 == 0 ? a : b, "/v1/leaderboards/classic")).status));
        int passed = answers.Count(x => x.status == 200);
        // Ten in the bucket, and one more for each second the loop took (each instance alone would pass ten).
        Assert.InRange(passed, 10, 10 + (int)Math.Ceiling(watch.Elapsed.TotalSeconds));
        Assert.All(answers, x => Assert.Contains(x.status, new[] { 200, 429 }));
        Assert.Contains((0, 429), answers);
        Assert.Contains((1, 429), answers);

        // A refusal says when to come back; a permit may have refilled since the loop, so ask until one is refused.
        var refused = await b.GetAsync("/v1/leaderboards/classic");
        for (int i = 0; i < 5 && (int)refused.StatusCode != 429; i++) refused = await b.GetAsync("/v1/leaderboards/classic");
        Assert.Equal(429, (int)refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), refused.Headers.ToString());
        Assert.Equal(200, (await Json.Get(b, "/health/live")).status);
    }

    /// <summary>A game on the first instance spends most of a replay budget; a second game, on the second instance, is
    /// refused: with the same player (the player's budget), or with another player from the same address.</summary>
    [Theory]
    [InlineData("PlayerReplayEventsPerMinute", true)]
    [InlineData("AddressReplayEventsPerMinute", false)]
    public async Task The_replay_budget_is_shared_by_the_instances(string budget, bool samePlayer)
    {
        var firstGame = RecordedGames.Play(Rules.Mode.Classic, 71);
        var secondGame = RecordedGames.Play(Rules.Mode.Classic, 72);
        // The first game fits; what is left (and the refill of a few seconds) is short of the second.
        int size = firstGame.EventCount + secondGame.EventCount / 2;
        await using var redis = await RedisServer.StartAsync();
        var database = Postgres.NewDatabase();
        (string, string)[] settings = [("Redis", redis.Configuration), (budget, size.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        await using var first = await LiveServer.StartAsync(database, settings);
        await using var second = await LiveServer.StartAsync(database, settings);
        using var anonymous = first.Client();
        var (_, token) = await Json.Register(anonymous, "Shared Ann");
        var (_, other) = await Json.Register(anonymous, "Shared Bob");
        using var onFirst = first.Client(token);
        using var onSecond = second.Client(samePlayer ? token : other);

        Assert.Equal(201, (await Json.PostRaw(onFirst, "/v1/games", RecordedGames.Json(firstGame))).status);
        var (status, body) = await Json.PostRaw(onSecond, "/v1/games", RecordedGames.Json(secondGame));
        Assert.Equal((429, "rate_limited"), (status, body!["error"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public async Task An_instance_opens_no_more_database_connections_than_its_pool_size(int pool)
    {
        await using var server = await LiveServer.StartAsync(null, ("DatabasePoolSize", pool.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using var anonymous = server.Client();
        var (_, token) = await Json.Register(anonymous, "Pool Ann");
        using var client = server.Client(token);
        var answers = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Json.Get(client, "/v1/leaderboards/classic/me")));
        Assert.All(answers, a => Assert.Equal(200, a.status));
        // Idle pooled connections stay open for minutes: what is open now is as many as were ever open at once.
        await using var conn = new Npgsql.NpgsqlConnection(server.Database);
        await conn.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand(
            "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND application_name = 'mergolin-server'", conn);
        Assert.InRange((long)(await count.ExecuteScalarAsync())!, 1, pool);
    }

    [Fact]
    public async Task Without_Redis_an_instance_keeps_serving_on_limits_of_its_own()
    {
        var redis = await RedisServer.StartAsync();
        await using var server = await LiveServer.StartAsync(null, ("Redis", redis.Configuration), ("AddressPermitsPerSecond", "1"), ("AddressBurst", "3"));
        using var client = server.Client();
        Assert.Equal(200, (await Json.Get(client, "/v1/leaderboards/classic")).status);
        await redis.DisposeAsync();

        var answers = new List<int>();
        for (int i = 0; i < 5; i++) answers.Add((await Json.Get(client, "/v1/leaderboards/classic")).status);
        // The process's own bucket, full again: three pass, then the limit holds.
        Assert.Equal([200, 200, 200, 429, 429], answers);
        Assert.Contains(server.Logs.Lines, l => l.level == LogLevel.Warning && l.message.Contains("Redis does not answer", StringComparison.Ordinal));
    }
}

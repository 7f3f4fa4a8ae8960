/*
 * Drives a running server over HTTP until a limit or an outage shows, then checks the status, the
 * error code and what still works beside it. The rate tests each start a server with one limit set
 * very low, so the counts of one test can't spill into another and a handful of requests is
 * enough. The outage tests stop and restart a database cluster of their own and poll readiness
 * until it returns. The last two tests check startups that must fail, one on the schema and one on
 * the settings.
 */
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Mergolin.Server.Tests.Api;

/// <summary>Rate limits per address and per token, request size limits, and the health endpoints.</summary>
public sealed class LimitsTests
{
    [Fact]
    public async Task One_address_is_held_to_its_rate_and_told_when_to_come_back_but_health_checks_pass()
    {
        // A burst of three refilled at one a second gives three answers of 200 and then 429, as
        // long as the five requests are sent before a permit comes back.
        await using var server = await LiveServer.StartAsync(null, ("AddressPermitsPerSecond", "1"), ("AddressBurst", "3"));
        using var client = server.Client();
        var answers = new List<int>();
        for (int i = 0; i < 5; i++) answers.Add((await Json.Get(client, "/v1/leaderboards/classic")).status);
        Assert.Equal([200, 200, 200, 429, 429], answers);

        var refused = await client.GetAsync("/v1/leaderboards/classic");
        // A missing header gives a null Delta, and comparing null yields false, so this fails for
        // no Retry-After as well as for one under a second.
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), refused.Headers.ToString());
        Assert.Equal("rate_limited", (await Json.Read(refused)).body!["error"]!.GetValue<string>());
        Assert.Equal(200, (await Json.Get(client, "/health/live")).status);
    }

    [Fact]
    public async Task One_token_is_held_to_its_rate_while_the_address_still_serves_others()
    {
        await using var server = await LiveServer.StartAsync(null, ("PlayerPermitsPerSecond", "1"), ("PlayerBurst", "2"));
        using var anonymous = server.Client();
        // Registering goes through the client without a token, so the player's burst of two is
        // still whole when the loop starts.
        var (_, token) = await Json.Register(anonymous, "Busy Player");
        using var busy = server.Client(token);
        var answers = new List<int>();
        for (int i = 0; i < 4; i++) answers.Add((await Json.Get(busy, "/v1/players/me")).status);
        Assert.Equal([200, 200, 429, 429], answers);
        // Both clients call from the same address. An answer here, and for the second player
        // below, shows that the refusals above were counted by token.
        Assert.Equal(200, (await Json.Get(anonymous, "/v1/leaderboards/super")).status);
        var (_, other) = await Json.Register(anonymous, "Calm Player");
        using var calm = server.Client(other);
        Assert.Equal(200, (await Json.Get(calm, "/v1/players/me")).status);
    }

    [Fact]
    public async Task Submitted_games_have_a_slower_rate_of_their_own()
    {
        await using var server = await LiveServer.StartAsync(null, ("PlayerSubmissionsPerMinute", "1"), ("PlayerSubmissionBurst", "2"));
        using var anonymous = server.Client();
        var (_, token) = await Json.Register(anonymous, "Eager Player");
        using var client = server.Client(token);
        var answers = new List<int>();
        // Each seed gives a different game, so the third is refused for its rate and can't be
        // mistaken for a repeat of an earlier one. The read after the loop passes because
        // submissions are counted apart from other requests.
        for (ulong seed = 1; seed <= 3; seed++)
            answers.Add((await Json.PostRaw(client, "/v1/games", RecordedGames.Json(RecordedGames.Play(Rules.Mode.Classic, seed)))).status);
        Assert.Equal([201, 201, 429], answers);
        Assert.Equal(200, (await Json.Get(client, "/v1/leaderboards/classic/me")).status);
    }

    [Fact]
    public async Task Long_records_spend_a_replay_budget_by_their_events()
    {
        // The padding below adds 25,000 pairs, or 50,000 events, which is over this budget of
        // 20,000 in a single record.
        await using var server = await LiveServer.StartAsync(null, ("PlayerReplayEventsPerMinute", "20000"));
        using var anonymous = server.Client();
        var (_, token) = await Json.Register(anonymous, "Long Player");
        using var client = server.Client(token);
        var small = RecordedGames.Json(RecordedGames.Play(Rules.Mode.Classic, 41));
        Assert.Equal(201, (await Json.PostRaw(client, "/v1/games", small)).status);

        // A valid record padded with moves taken back: each L is undone by Z, so the replay is long but sound.
        var padded = RecordedGames.Play(Rules.Mode.Classic, 42);
        var events = System.Text.Encoding.ASCII.GetString(padded.EventLetters);
        // The pairs go in just before an L the game really made, where a move left is known to be
        // possible. Each Z restores that board, so the rest of the events still fit after the
        // padding. Without an L from index 5 on, the slice below would throw.
        int at = events.IndexOf('L', 5);
        var json = Forgeries.With(padded, "events", events[..at] + string.Concat(Enumerable.Repeat("LZ", 25_000)) + events[at..]);
        var (status, body) = await Json.PostRaw(client, "/v1/games", json);
        Assert.Equal((429, "rate_limited"), (status, body!["error"]!.GetValue<string>()));
        // The same small record was stored above, so it is answered with 200 this time, not 201.
        // That it is answered at all shows the refused long record did not use up the player's
        // budget.
        Assert.Equal(200, (await Json.PostRaw(client, "/v1/games", small)).status);   // small ones still pass
    }

    [Fact]
    public async Task Registrations_from_one_address_are_limited_per_hour()
    {
        await using var server = await LiveServer.StartAsync(null, ("RegistrationsPerHour", "2"));
        using var client = server.Client();
        var answers = new List<int>();
        // The names differ, so the third registration is refused for the hourly limit and not for
        // a name already taken. Reading a board from the same address still works afterwards.
        for (int i = 0; i < 3; i++) answers.Add((await Json.Post(client, "/v1/players", new { name = $"Newcomer {i}" })).status);
        Assert.Equal([201, 201, 429], answers);
        Assert.Equal(200, (await Json.Get(client, "/v1/leaderboards/extreme")).status);
    }

    [Fact]
    public async Task Oversized_headers_are_refused()
    {
        await using var server = await LiveServer.StartAsync();
        using var client = server.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/classic");
        request.Headers.Add("X-Padding", new string('x', 20_000));
        Assert.Equal(431, (int)(await client.SendAsync(request)).StatusCode);
    }

    /// <summary>
    /// The cases cover a number too low or too high, a word, a value given twice and a sign: %2B5
    /// decodes to +5, which is refused although ordinary integer parsing would accept it.
    /// </summary>
    [Theory]
    [InlineData("/v1/leaderboards/classic?limit=0")]
    [InlineData("/v1/leaderboards/classic?limit=101")]
    [InlineData("/v1/leaderboards/classic?limit=ten")]
    [InlineData("/v1/leaderboards/classic?limit=5&limit=6")]
    [InlineData("/v1/leaderboards/classic?offset=-1")]
    [InlineData("/v1/leaderboards/classic?offset=10001")]
    [InlineData("/v1/leaderboards/classic?limit=%2B5")]
    public async Task Query_values_out_of_bounds_get_400(string path)
    {
        await using var server = await LiveServer.StartAsync();
        using var client = server.Client();
        var (status, body) = await Json.Get(client, path);
        Assert.Equal((400, "bad_query"), (status, body!["error"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Readiness_follows_the_database_while_liveness_stays()
    {
        // A cluster of its own, since this test stops it as a crash would; durable, so the crash loses nothing.
        using var cluster = PostgresCluster.Start(durable: true);
        // Declared after the cluster and so disposed before it: the server shuts down while its
        // database is still there.
        await using var server = await LiveServer.StartAsync(cluster.CreateDatabase());
        using var client = server.Client();
        var ready = await Json.Get(client, "/health/ready");
        Assert.Equal((200, "ready"), (ready.status, ready.body!["status"]!.GetValue<string>()));
        Assert.Equal(Mergolin.Server.Data.Migrator.Latest(Mergolin.Server.Data.Schema.Migrations), ready.body["schemaVersion"]!.GetValue<int>());

        cluster.Kill();
        await Task.Delay(1100);   // the last readiness answer is kept for a second
        // Only lines logged from here on are counted, which leaves out the startup and the moment
        // of the crash.
        int linesBefore = server.Logs.Lines.Count;
        Assert.Equal(503, (await Json.Get(client, "/health/ready")).status);
        Assert.Equal(200, (await Json.Get(client, "/health/live")).status);
        var down = await client.GetAsync("/v1/leaderboards/classic");
        Assert.Equal(503, (int)down.StatusCode);
        Assert.NotNull(down.Headers.RetryAfter);
        Assert.Equal("unavailable", (await Json.Read(down)).body!["error"]!.GetValue<string>());
        // Every request during the outage fails the same way: a warning a second at most, no stack traces.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) Assert.Equal(503, (await Json.Get(client, "/v1/leaderboards/super")).status);
        var outage = server.Logs.Lines.Skip(linesBefore).Where(l => l.level >= LogLevel.Warning).ToList();
        // The allowance grows with the time the loop takes: 3.4 seconds allow 2 + 2 * 3 = 8 lines,
        // and a run under one second allows 2. One warning for each of the 30 failed requests
        // would break it on any quick run.
        Assert.True(outage.Count <= 2 + 2 * (int)clock.Elapsed.TotalSeconds, string.Join("\n", outage.Select(l => l.message)));
        Assert.DoesNotContain(outage, l => l.level > LogLevel.Warning || l.message.Contains("   at ", StringComparison.Ordinal));

        cluster.Restart();
        int back = 0;
        // The delay runs after each try, so a server that is back at once costs one pause, and one
        // that never recovers ends the loop after about ten seconds with the last status in hand
        // for the check below.
        for (var until = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < until && back != 200; await Task.Delay(200))
            back = (await Json.Get(client, "/health/ready")).status;   // the answer from the outage is kept up to a second
        Assert.Equal(200, back);
        for (int i = 0; i < 5; i++) Assert.Equal(200, (await Json.Get(client, "/v1/leaderboards/classic")).status);
    }

    [Fact]
    public async Task A_server_waits_for_a_database_that_does_not_answer_yet_and_does_not_start_on_a_newer_schema()
    {
        // A database that is down when the server starts: it comes up not ready, tries again, and is ready once the
        // database is back.
        using (var cluster = PostgresCluster.Start())
        {
            var later = cluster.CreateDatabase();
            // The database has to be created while the cluster still runs. Stopping it before the
            // server starts makes the very first connection attempt fail.
            cluster.Kill();
            await using var waiting = await LiveServer.StartAsync(later);
            using var client = waiting.Client();
            Assert.Equal(200, (await Json.Get(client, "/health/live")).status);
            var (status, body) = await Json.Get(client, "/health/ready");
            Assert.Equal((503, "migrating"), (status, body!["status"]!.GetValue<string>()));
            Assert.Contains(waiting.Logs.Lines, l => l.level == LogLevel.Warning && l.message.Contains("tries again", StringComparison.Ordinal));
            cluster.Restart();
            int ready = 0;
            for (var until = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < until && ready != 200; await Task.Delay(250))
                ready = (await Json.Get(client, "/health/ready")).status;
            Assert.Equal(200, ready);
        }

        var database = Postgres.NewDatabase();
        // Applies the known migrations plus one numbered a step above the latest, which leaves a
        // real database one version ahead of the server's own list.
        await using (var db = Npgsql.NpgsqlDataSource.Create(database))
            await Mergolin.Server.Data.Migrator.MigrateAsync(db, [.. Mergolin.Server.Data.Schema.Migrations,
                new(Mergolin.Server.Data.Migrator.Latest(Mergolin.Server.Data.Schema.Migrations) + 1, "from the future", "CREATE TABLE future (id int)")]);
        await using var newer = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--db", database], b => b.Logging.ClearProviders());
        // Building succeeds, and the schema is checked on start. Unlike an unreachable database,
        // which the server waits for, a newer schema ends the start with an exception.
        var e = await Assert.ThrowsAsync<Mergolin.Server.Data.SchemaException>(() => newer.StartAsync());
        Assert.Contains("newer than this server knows", e.Message);
    }

    [Fact]
    public async Task A_server_without_a_database_setting_says_how_to_give_one()
    {
        // The variable belongs to the whole process and would supply the missing setting, so it is
        // cleared for this test and put back in the finally block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("MERGOLIN_DB");
        Environment.SetEnvironmentVariable("MERGOLIN_DB", null);
        try
        {
            var e = Assert.Throws<ArgumentException>(() => ServerApp.Build(["--urls", "http://127.0.0.1:0"]));
            Assert.Contains("--db", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("MERGOLIN_DB", saved);
        }
    }
}

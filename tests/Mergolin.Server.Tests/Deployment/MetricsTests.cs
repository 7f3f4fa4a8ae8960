/*
 * Starts servers with chosen metrics and access log settings, sends them a few known requests, and
 * checks the metrics text and the log lines that result. The metrics and port tests run the
 * published program, whose output and exit code they can see; the sampling test uses a LiveServer,
 * whose log lines can be counted by category.
 */
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>Metrics on their own port and the access log, on the published server.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_show_requests_replays_and_the_database_pool_on_their_own_port_only()
    {
        int metricsPort = PublishedServer.FreePort();
        // A sample rate of 1 logs every request, so the log checks at the end do not depend on
        // chance.
        await using var server = await PublishedServer.StartAsync(null, $"--Mergolin:MetricsPort={metricsPort}", "--Mergolin:AccessLogSampleRate=1");
        using var client = server.Client();
        var (_, token) = await Json.Register(client, "Metric");
        using var player = server.Client(token);
        var (status, _) = await Json.PostRaw(player, "/v1/games", RecordedGames.Json(RecordedGames.Play(Mode.Classic, 11)));
        Assert.Equal(201, status);
        (status, _) = await Json.PostRaw(player, "/v1/games", Forgeries.With(RecordedGames.Play(Mode.Classic, 12), "score", 1));
        // The game is well formed, but its score was overwritten with 1, which the replay
        // contradicts. This gives the wrong_score outcome expected below.
        Assert.Equal(422, status);
        Assert.Equal(200, (await Json.Get(client, "/v1/leaderboards/classic")).status);

        using var scraper = new HttpClient();
        var text = await scraper.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics");
        // Fragments of the Prometheus text. The counts of 1 follow from the requests above: one
        // registration, one accepted game and one refused.
        foreach (var expected in new[]
        {
            "http_request_duration_seconds_count{code=\"201\",method=\"POST\",controller=\"\",action=\"\",endpoint=\"/v1/players\"} 1",
            "http_request_duration_seconds_count{code=\"422\",method=\"POST\",controller=\"\",action=\"\",endpoint=\"/v1/games\"} 1",
            "http_requests_in_progress",
            "mergolin_verification_seconds_count{outcome=\"verified\"} 1",
            "mergolin_verification_seconds_count{outcome=\"wrong_score\"} 1",
            "mergolin_verifications_running 0",
            "mergolin_verification_queue 0",
            "npgsql_db_client_connection_count{",   // the pool: connections idle and used
            "npgsql_db_client_connection_max{",
            "process_cpu_seconds_total",
        })
            Assert.True(text.Contains(expected, StringComparison.Ordinal), $"no {expected} in:\n{text}");
        Assert.DoesNotContain("private_internaldiagnostics", text, StringComparison.Ordinal);
        // The public port must not serve the metrics.
        Assert.Equal(404, (await Json.Get(client, "/metrics")).status);

        // One access line per request, without the token.
        Assert.Contains("POST /v1/games 422", server.Output, StringComparison.Ordinal);
        Assert.Contains("GET /v1/leaderboards/classic 200", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(token, server.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a rate and the fewest and most lines allowed out of 40 requests. At 0.25, if
    /// requests are drawn independently, no line at all has a chance of 0.75^40, about 1 in
    /// 100,000, so 1 to 39 holds in practice.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(1.0, 40, 40)]
    [InlineData(0.25, 1, 39)]
    public async Task The_access_log_writes_the_configured_share_of_requests(double rate, int least, int most)
    {
        await using var server = await LiveServer.StartAsync(null, ("AccessLogSampleRate", rate.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using var client = server.Client();
        for (int i = 0; i < 40; i++) await client.GetAsync("/v1/leaderboards/classic");
        int lines = server.Logs.Lines.Count(l => l.category == "Mergolin.Server.Access");
        Assert.InRange(lines, least, most);
    }

    [Fact]
    public async Task A_metrics_port_in_use_stops_the_server_at_start_with_one_line()
    {
        // Port 0 lets the system pick a free port, and the open listener keeps it occupied while
        // the server tries to start.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => PublishedServer.StartAsync(null, $"--Mergolin:MetricsPort={port}"));
        Assert.True(e.Message.Contains("exited (2)", StringComparison.Ordinal), e.Message);
        Assert.Contains($"mergolin-server: cannot serve metrics on 127.0.0.1:{port}: ", e.Message);
        // The failure must be reported as a message and not as a stack trace.
        Assert.DoesNotContain("Unhandled exception", e.Message);
    }
}

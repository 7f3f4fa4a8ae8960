/*
 * Opens raw sockets, HTTP clients and server processes to see how the server behaves at the edges
 * of a connection. Each test starts a server with settings of its own, because limits and
 * addresses are fixed at the start. Three tests run it in-process through LiveServer and can look
 * at its services and logs; the two about the file limit and the taken address run
 * Mergolin.Server.dll as a separate process, to watch its exit and its output. Tests that fill the
 * server up release their sockets and then poll until the public address answers again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mergolin.Server.Api;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Mergolin.Server.Tests.Api;

/// <summary>What a connection may cost: a cap on open connections, health checks on an address of their own and
/// asked of the database at most once a second, slow or broken bodies answered plainly, a start that cannot listen
/// or cannot reach the database.</summary>
public sealed class ConnectionTests
{
    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The number is read before the listener
    /// is disposed, and nothing holds the port after that until the server binds it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public async Task Health_checks_answer_on_their_own_address_only_and_readiness_asks_the_database_once_a_second()
    {
        var healthAddress = new Uri($"http://127.0.0.1:{FreePort()}");
        await using var server = await LiveServer.StartAsync(null, ("HealthUrls", healthAddress.ToString()));
        using var health = new HttpClient { BaseAddress = healthAddress };
        using var api = server.Client();
        Assert.Equal(200, (await Json.Get(health, "/health/live")).status);
        Assert.Equal(200, (await Json.Get(health, "/health/ready")).status);
        Assert.Equal(404, (await Json.Get(api, "/health/live")).status);
        Assert.Equal(404, (await Json.Get(health, "/v1/leaderboards/classic")).status);
        Assert.Equal(200, (await Json.Get(api, "/v1/leaderboards/classic")).status);

        var readiness = server.Get<Readiness>();
        // Read after the readiness call above, so that call's own probe is not counted.
        int before = readiness.Probes;
        var clock = Stopwatch.StartNew();
        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => health.GetAsync("/health/ready")));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // Probes at least a second apart fit into the elapsed time at most once plus once per full
        // second: 300 requests within 0.4 s may cost one probe, within 2.3 s three.
        Assert.True(readiness.Probes - before <= 1 + (int)clock.Elapsed.TotalSeconds, $"{readiness.Probes - before} probes in {clock.Elapsed.TotalSeconds:F1} s");
    }

    [Fact]
    public async Task Connections_past_the_limit_are_closed_at_once_and_health_still_answers()
    {
        var healthAddress = new Uri($"http://127.0.0.1:{FreePort()}");
        await using var server = await LiveServer.StartAsync(null, ("HealthUrls", healthAddress.ToString()), ("MaxConnections", "40"));
        var sockets = new List<Socket>();
        try
        {
            // Open connections until the server closes them as they come.
            int closed = 0;
            // Stops at the fifth closed connection; the bound of 200 ends the loop if the cap does
            // not work at all.
            for (int i = 0; i < 200 && closed < 5; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(s);
                try
                {
                    await s.ConnectAsync(server.Address.Host, server.Address.Port);
                    // A socket that is readable with no bytes available has been closed by the
                    // other end, while a quiet open one makes Poll wait its full second and return
                    // false. The first 40 are within the cap and are not polled, which would cost
                    // a second each.
                    if (i >= 40 && s.Poll(1_000_000, SelectMode.SelectRead) && s.Available == 0) closed++;
                }
                catch (SocketException)
                {
                    closed++;   // reset before the connect was seen through
                }
            }
            Assert.Equal(5, closed);
            // With a cap of 40, closing from the 41st on gives 45 sockets, so 50 leaves room for
            // five that were not seen to close.
            Assert.True(sockets.Count <= 50, $"{sockets.Count} connections opened before five were closed");
            // The sockets are still open here, so health has to answer while the public address is
            // full.
            using var health = new HttpClient { BaseAddress = healthAddress };
            Assert.Equal(200, (await Json.Get(health, "/health/live")).status);
            Assert.Equal(200, (await Json.Get(health, "/health/ready")).status);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
        // Once they are gone, the public address serves again.
        using var api = server.Client();
        // The server may need a moment to notice the closed sockets, so failed requests are
        // retried for ten seconds. After that the filter no longer matches and the exception fails
        // the test; a wrong status fails it at once.
        for (var until = DateTime.UtcNow.AddSeconds(10); ; await Task.Delay(100))
        {
            try
            {
                Assert.Equal(200, (await Json.Get(api, "/v1/leaderboards/classic")).status);
                break;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < until)
            {
            }
        }
    }

    [Fact]
    public async Task A_server_under_a_low_file_limit_survives_more_connections_than_it_may_open()
    {
        // Its own process, with 512 files at most: the connection cap follows from that limit, and the connections
        // past it are closed instead of running the process out of file handles.
        int port = FreePort(), healthPort = FreePort();
        var dll = Path.Combine(AppContext.BaseDirectory, "Mergolin.Server.dll");
        var info = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("-c");
        // The limit set in the shell passes to dotnet, and exec puts dotnet in the place of bash,
        // so the Process object watches and kills the server itself. The first argument after the
        // script becomes $0, the dll, and the rest become $@, which spares them any quoting.
        info.ArgumentList.Add("ulimit -n 512 && exec dotnet \"$0\" \"$@\"");
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--db", Postgres.NewDatabase(),
                     "--Mergolin:HealthUrls=" + $"http://127.0.0.1:{healthPort}", "--Logging:LogLevel:Default=Warning" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // The handlers run on other threads while the test reads the lines, hence the concurrent
        // queue. Both streams must be drained, or a full pipe would block the server.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var sockets = new List<Socket>();
        try
        {
            using var health = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{healthPort}") };
            for (var until = DateTime.UtcNow.AddSeconds(60); ; await Task.Delay(200))
            {
                // Checked on each pass, so a server that dies while starting fails the test with
                // its own output instead of a timeout.
                Assert.False(process.HasExited, string.Join("\n", output));
                try
                {
                    if ((await health.GetAsync("/health/ready")).IsSuccessStatusCode) break;
                }
                catch (HttpRequestException) when (DateTime.UtcNow < until)
                {
                }
            }
            // 800 connections are well past what 512 file handles allow. Refused or reset ones are
            // expected here, so their exceptions are dropped.
            for (int i = 0; i < 800; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(s);
                try
                {
                    await s.ConnectAsync(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                }
            }
            await Task.Delay(500);
            Assert.False(process.HasExited, string.Join("\n", output));
            Assert.Equal(200, (await Json.Get(health, "/health/live")).status);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
        using var api = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        for (var until = DateTime.UtcNow.AddSeconds(10); ; await Task.Delay(100))
        {
            try
            {
                Assert.Equal(200, (await Json.Get(api, "/v1/leaderboards/classic")).status);
                break;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < until)
            {
            }
        }
        Assert.False(process.HasExited);
        process.Kill();
        // Waits for the redirected output to end as well, so the search below sees all the lines.
        await process.WaitForExitAsync();
        Assert.DoesNotContain(output, l => l.Contains("Out of memory", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Sends raw bytes (then waits <paramref name="pause"/> without closing) and reads the status line.</summary>
    private static async Task<(int status, string answer)> Raw(Uri address, string request, TimeSpan pause = default)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        if (pause > TimeSpan.Zero) await Task.Delay(pause);
        var buffer = new byte[4096];
        int n = 0;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Reads until the headers are complete and a closing brace of the JSON body has come,
        // because a connection kept open would give no end of stream. A close by the server or a
        // full buffer also ends the loop, and after 20 seconds the read is cancelled and throws.
        while (n < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(n), timeout.Token);
            if (read == 0) break;
            n += read;
            var text = Encoding.ASCII.GetString(buffer, 0, n);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal) && text.Contains('}')) break;
        }
        var answer = Encoding.ASCII.GetString(buffer, 0, n);
        // The status is the second word of the answer: "HTTP/1.1 408 Request Timeout" gives 408.
        // An empty answer has no second word and throws.
        return (int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), answer);
    }

    [Fact]
    public async Task A_body_that_is_badly_chunked_or_too_slow_gets_400_or_408_and_no_stack_trace()
    {
        await using var server = await LiveServer.StartAsync(null, ("BodySeconds", "2"));
        const string Head = "POST /v1/players HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n";
        // A chunk starts with its size in hexadecimal, and "zz" is not a number, so the body
        // cannot be read.
        var (chunked, chunkedAnswer) = await Raw(server.Address, Head + "Transfer-Encoding: chunked\r\n\r\nzz\r\n{\"name\"\r\n0\r\n\r\n");
        Assert.Equal(400, chunked);
        Assert.Contains("malformed_body", chunkedAnswer);
        // Announces 200 bytes, sends 8 and then stays silent, so the two-second limit set above
        // has to end the wait.
        var (slow, slowAnswer) = await Raw(server.Address, Head + "Content-Length: 200\r\n\r\n{\"name\":");
        Assert.Equal(408, slow);
        Assert.Contains("request_timeout", slowAnswer);
        // Lines of a .NET stack trace start with "   at ", so a trace logged below the error level
        // is caught too.
        var bad = server.Logs.Lines.Where(l => l.level >= LogLevel.Error || l.message.Contains("   at ", StringComparison.Ordinal)).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad.Select(l => $"{l.category} {l.level}: {l.message}")));
    }

    [Fact]
    public async Task A_server_whose_address_is_taken_exits_with_2_and_one_line()
    {
        // Stays open to the end of the test, so the port is surely taken when the server tries it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dll = Path.Combine(AppContext.BaseDirectory, "Mergolin.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--db", Postgres.NewDatabase() }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a server blocked on a full pipe would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the server did not exit");
        var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, process.ExitCode);
        Assert.Single(lines);
        Assert.Contains("cannot listen", lines[0]);
        Assert.DoesNotContain("   at ", await stdout);
    }
}

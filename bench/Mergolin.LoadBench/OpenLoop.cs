/*
 * Starts Redis, several servers and nginx, then posts prepared game records at random due times
 * and reports how they fared. RunAsync sets the order: records are built first, then the processes
 * start, the board is seeded, the players register, and ArriveAsync sends the load. Records and
 * modes are matched by arrival index, tokens by player index, and a player's client by dividing
 * that index by PlayersPerAddress. Redis and NginxProxy each own a child process and a temporary
 * folder, and disposing them ends both. The result becomes the exit code: 0 when the measured
 * submissions were all answered 201, otherwise 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Mergolin.Rules;
using Mergolin.Server.Testing;

namespace Mergolin.LoadBench;

/// <summary>
/// The service as it would run past one process: N server instances over one PostgreSQL, their rate limits (the
/// defaults but registrations) shared through a Redis, behind nginx. Submissions arrive open-loop, at a rate of their
/// own whatever the answers (Poisson arrivals, latency counted from the moment a request was due, so a slow server is
/// not hidden by clients that wait), each from one of many players, a few dozen to an address (each client address
/// its own loopback address, as nginx and the limits see it). The records are a mix of real Classic, Super and
/// Extreme games. Prints what was verified and refused, the latencies by mode, and the CPU of each part.
/// </summary>
public static class OpenLoop
{
    /// <summary>
    /// Ties a player to a client by integer division, so player 60 uses client 2. Registration and
    /// sending must divide the same way, or a player would appear from two addresses.
    /// </summary>
    private const int PlayersPerAddress = 25;
    /// <summary>
    /// Records reads the first two shares as cumulative limits and gives the third mode whatever
    /// remains, so the order and the number of entries matter there.
    /// </summary>
    private static readonly (Mode mode, double share)[] _mix = [(Mode.Classic, 0.90), (Mode.Super, 0.09), (Mode.Extreme, 0.01)];

    public static async Task<int> RunAsync(Options o, PostgresCluster cluster, string database)
    {
        // A player may submit 30 games a minute: enough players that the rate stays within that, with room.
        int players = Math.Max(PlayersPerAddress, 3 * o.Rate);
        // The expected number of arrivals: 500 a second over 5 + 20 seconds makes 12,500. The
        // arrivals are random, so the real time they take differs slightly.
        int arrivals = o.Rate * (o.Warmup + o.Seconds);
        var records = Records(arrivals, out var modes);
        Console.WriteLine($"open loop: {o.Instances} instances behind nginx, Redis for the limits, {o.Rate} submissions/s offered for {o.Warmup} + {o.Seconds} s, " +
                          $"{players:N0} players on {players / PlayersPerAddress} addresses; mix " +
                          string.Join(", ", _mix.Select(m => $"{m.mode} {modes.Count(x => x == m.mode)}")));

        await using var redis = await Redis.StartAsync();
        var servers = new List<ServerProcess>();
        var logs = new List<string>();
        // Declared outside the try so that the finally block can dispose whatever had started when
        // a later step threw.
        NginxProxy? nginx = null;
        try
        {
            // Shares out the 300 connections PostgreSQL is started with, less 20 held back. Three
            // instances get 280 / 3 = 93 each, and the pool does not go below 10.
            int pool = Math.Max(10, (300 - 20) / o.Instances);
            for (int i = 0; i < o.Instances; i++)
            {
                var log = Path.Combine(Path.GetTempPath(), $"mergolin-loadbench-server-{Environment.ProcessId}-{i}.log");
                logs.Add(log);
                // Added to the list as soon as it runs, so that a failure on a later instance
                // still disposes this one. Redis must already be listening, as its port is passed
                // here.
                servers.Add(await ServerProcess.StartAsync(database, log, [
                    $"--Mergolin:Redis=127.0.0.1:{redis.Port}", "--Mergolin:TrustedProxies=127.0.0.1", $"--Mergolin:DatabasePoolSize={pool}",
                    // The players are made before the run: their registrations are not what is measured.
                    "--Mergolin:RegistrationsPerHour=1000000"]));
            }
            // The server addresses are written into the nginx configuration, so the instances have
            // to be started first.
            nginx = await NginxProxy.StartAsync(servers.Select(s => s.Address).ToList());
            Console.WriteLine($"servers {string.Join(", ", servers.Select(s => s.Pid))} (pool {pool} each), nginx {nginx.Pid} at {nginx.Address}, redis {redis.Pid}, " +
                              $"PostgreSQL {cluster.PostmasterPid}");
            var watch = Stopwatch.StartNew();
            await Seeding.SeedClassicAsync(database, o.Scores);
            Console.WriteLine($"seeded {o.Scores:N0} scores in {watch.Elapsed.TotalSeconds:F1} s");

            // The last byte runs from 1 to 250 and then the third byte goes up: a = 0 ends in 0
            // and 1, a = 249 in 0 and 250, a = 250 in 1 and 1. This keeps the last byte off 0 and
            // 255.
            var addresses = Enumerable.Range(0, players / PlayersPerAddress).Select(a => new IPAddress([127, 1, (byte)(a / 250), (byte)(a % 250 + 1)])).ToList();
            var clients = addresses.Select(a => Client(a, nginx.Address)).ToList();
            var tokens = await RegisterAsync(clients, players);
            Console.WriteLine($"registered {players:N0} players in {watch.Elapsed.TotalSeconds:F1} s; load average {ProcessStats.LoadAverage()}");

            bool ok = await ArriveAsync(o, records, modes, clients, tokens, servers, nginx, redis, cluster);
            Console.WriteLine($"load average {ProcessStats.LoadAverage()}");
            foreach (var c in clients) c.Dispose();
            // Logs are removed only after a run without failures. The finally block prints the
            // paths of those still on disk.
            if (ok) logs.ForEach(File.Delete);
            return ok ? 0 : 1;
        }
        finally
        {
            nginx?.Dispose();
            foreach (var s in servers) s.Dispose();
            foreach (var log in logs.Where(File.Exists)) Console.WriteLine($"server log {log}");
        }
    }

    /// <summary>The records in arrival order: the mix's modes drawn at random, each game on a seed of its own.</summary>
    private static byte[][] Records(int count, out Mode[] modes)
    {
        // The fixed seed repeats the same sequence of modes from run to run, which keeps runs
        // comparable.
        var random = new Random(7);
        var drawn = new Mode[count];
        for (int i = 0; i < count; i++)
        {
            double x = random.NextDouble();
            // With shares of 0.90 and 0.09, a draw of 0.5 is Classic, 0.95 is Super and 0.995 is
            // Extreme.
            drawn[i] = x < _mix[0].share ? _mix[0].mode : x < _mix[0].share + _mix[1].share ? _mix[1].mode : _mix[2].mode;
        }
        var records = new byte[count][];
        // The modes were drawn beforehand in a plain loop because Random is not thread-safe. Here
        // each iteration touches just its own index, so no lock is needed.
        Parallel.For(0, count, i => records[i] = Encoding.UTF8.GetBytes(RecordJson.Write(RecordedGames.Play(drawn[i], 5_000_000UL + (ulong)i))));
        modes = drawn;
        return records;
    }

    /// <summary>A client whose connections come from <paramref name="local"/>, a loopback address of its own.</summary>
    private static HttpClient Client(IPAddress local, Uri proxy) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        MaxConnectionsPerServer = 64,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address that nginx sees. Port 0 lets
                // the system choose the port.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream takes over the socket, so closing the pooled connection closes the
                // socket too.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until a stream owns the socket nothing else would release it, so a failed bind,
                // connect or cancellation has to do it here.
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = proxy, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Registers the players, each through its address's client; player i is on client i / PlayersPerAddress.</summary>
    private static async Task<string[]> RegisterAsync(List<HttpClient> clients, int players)
    {
        // Up to 32 registrations run at once, each filling its own slot, so tokens[i] belongs to
        // player i whatever the order of the answers.
        var tokens = new string[players];
        await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var answer = await clients[i / PlayersPerAddress].PostAsJsonAsync("/v1/players", new { name = $"Open {i}" }, ct);
            // One failed registration ends the whole run, since a player without a token could not
            // submit.
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"registering player {i}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync(ct)}");
            tokens[i] = (await answer.Content.ReadFromJsonAsync<JsonObject>(ct))!["token"]!.GetValue<string>();
        });
        return tokens;
    }

    /// <summary>Sends the records at their due times and reports; true when every measured one was verified.</summary>
    private static async Task<bool> ArriveAsync(Options o, byte[][] records, Mode[] modes, List<HttpClient> clients, string[] tokens,
        List<ServerProcess> servers, NginxProxy nginx, Redis redis, PostgresCluster cluster)
    {
        // Filled with a bag per mode up front, so the sending tasks only look entries up and the
        // plain dictionary is not changed while they run.
        var latencies = _mix.ToDictionary(m => m.mode, _ => new ConcurrentBag<double>());
        var answers = new ConcurrentDictionary<string, int>();
        var random = new Random(11);
        var sent = new List<Task>(records.Length);
        var clock = Stopwatch.StartNew();
        // Both limits are in Stopwatch ticks counted from the start of the clock, the same unit as
        // dueTicks.
        long measureFrom = Stopwatch.Frequency * o.Warmup, measureTo = Stopwatch.Frequency * (o.Warmup + o.Seconds);
        double due = 0;
        double[] cpu0 = [];
        for (int i = 0; i < records.Length; i++)
        {
            // Exponential gaps give Poisson arrivals. At 500 a second a draw of 0.5 gives 0.693 /
            // 500 s, about 1.4 ms, and the mean gap is 2 ms. NextDouble can return 0 but not 1, so
            // the logarithm stays finite. Due times add up independently of the clock, so a late
            // send does not push back the ones after it.
            due += -Math.Log(1 - random.NextDouble()) / o.Rate;
            long dueTicks = (long)(due * Stopwatch.Frequency);
            while (clock.ElapsedTicks < dueTicks)
            {
                long ahead = dueTicks - clock.ElapsedTicks;
                // Sleeps while more than 2 ms remain and spins for the rest, because a timer delay
                // is too coarse to hit the due time closely.
                if (ahead > Stopwatch.Frequency / 500) await Task.Delay(1);
                else Thread.SpinWait(50);
            }
            // The empty array marks that no reading was taken yet, so this happens once, at the
            // first arrival due inside the window.
            if (cpu0.Length == 0 && dueTicks >= measureFrom) cpu0 = Cpu(servers, nginx, redis, cluster);
            // Membership goes by due time, start included and end excluded. An answer that comes
            // after the window still counts if its request was due within it.
            bool measured = dueTicks >= measureFrom && dueTicks < measureTo;
            int player = random.Next(tokens.Length);
            // The loop variable i is shared by the closures and moves on before a task runs, so
            // each task gets copies of its own. The player is drawn outside the task because
            // Random is not thread-safe.
            var (record, mode) = (records[i], modes[i]);
            sent.Add(Task.Run(async () =>
            {
                string outcome;
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(record) };
                    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[player]);
                    using var answer = await clients[player / PlayersPerAddress].SendAsync(request);
                    var body = await answer.Content.ReadAsStringAsync();
                    int status = (int)answer.StatusCode;
                    // Success stays a bare status, while other statuses carry the error code, so
                    // refusals with different causes are counted apart.
                    outcome = status is 200 or 201 ? status.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{status} {ErrorOf(body)}";
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Connection failures and the client's 60 s timeout are counted under the
                    // exception's name, which also makes the run fail.
                    outcome = e.GetType().Name;
                }
                if (!measured) return;
                // From when it was due, not from when it was sent.
                latencies[mode].Add((clock.ElapsedTicks - dueTicks) * 1000.0 / Stopwatch.Frequency);
                answers.AddOrUpdate($"{mode} {outcome}", 1, (_, n) => n + 1);
            }));
            // The first arrival due past the window is still sent, unmeasured, and ends the loop.
            // Running out of records ends it too.
            if (dueTicks >= measureTo) break;
        }
        // Read before waiting for the open requests, so the time spent on the stragglers is not
        // charged to the window.
        var cpu1 = Cpu(servers, nginx, redis, cluster);
        double seconds = o.Seconds;
        // The tasks write to the latencies and answers, so the report must wait for the last of
        // them.
        await Task.WhenAll(sent);

        // Keys read like "Classic 201", so the suffix picks out verified submissions in each mode.
        // A 200 is listed but not counted as verified.
        int verified = answers.Where(a => a.Key.EndsWith(" 201", StringComparison.Ordinal)).Sum(a => a.Value);
        Console.WriteLine($"-- open loop, {seconds} s measured: offered {o.Rate}/s, verified {verified / seconds:F0}/s");
        foreach (var (key, count) in answers.OrderBy(a => a.Key)) Console.WriteLine($"   {key}: {count}");
        foreach (var (mode, bag) in latencies)
        {
            var sorted = bag.ToList();
            sorted.Sort();
            if (sorted.Count > 0)
                Console.WriteLine($"   {mode} submit latency ms (from due): p50 {LoadPhase.Percentile(sorted, 0.50):F1}  p99 {LoadPhase.Percentile(sorted, 0.99):F1}  max {sorted[^1]:F1}  ({sorted.Count})");
        }
        // The names follow the order of the array that Cpu returns, and k pairs them. A change to
        // one must be made in the other.
        string[] parts = ["servers", "nginx", "redis", "PostgreSQL"];
        Console.WriteLine("   CPU (cores busy): " + string.Join(", ", parts.Select((p, k) => $"{p} {(cpu1[k] - cpu0[k]) / seconds:F2}")));
        return answers.All(a => a.Key.EndsWith(" 201", StringComparison.Ordinal));
    }

    /// <summary>The server's error code, or (an answer of the proxy's own) the start of the body.</summary>
    private static string ErrorOf(string body)
    {
        try
        {
            // A body that is JSON but null, or without an error field, gives "?".
            return JsonNode.Parse(body)?["error"]?.GetValue<string>() ?? "?";
        }
        catch (System.Text.Json.JsonException)
        {
            // Cut to 60 characters and stripped of control characters, since it becomes part of a
            // key that is printed on one line.
            return "not the server's: " + new string(body.Take(60).Where(c => !char.IsControl(c)).ToArray());
        }
    }

    /// <summary>
    /// Gives running totals, so only the difference of two readings means anything. nginx and
    /// PostgreSQL do their work in child processes, hence the tree reading for them.
    /// </summary>
    private static double[] Cpu(List<ServerProcess> servers, NginxProxy nginx, Redis redis, PostgresCluster cluster) =>
    [
        servers.Sum(s => ProcessStats.CpuSeconds(s.Pid)), ProcessStats.TreeCpuSeconds(nginx.Pid), ProcessStats.CpuSeconds(redis.Pid),
        ProcessStats.TreeCpuSeconds(cluster.PostmasterPid),
    ];

    /// <summary>Debian's redis-server on a free loopback port, saving nothing, stopped with the bench.</summary>
    private sealed class Redis(Process process, string folder, int port) : IAsyncDisposable
    {
        public int Port => port;
        public int Pid => process.Id;

        public static async Task<Redis> StartAsync()
        {
            var folder = Directory.CreateTempSubdirectory("mergolin-bench-redis-").FullName;
            int port = FreePort();
            var info = new ProcessStartInfo("redis-server") { UseShellExecute = false };
            foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder,
                         "--save", "", "--appendonly", "no", "--logfile", Path.Combine(folder, "redis.log") })
                info.ArgumentList.Add(a);
            var redis = new Redis(Process.Start(info)!, folder, port);
            // Returns once the port accepts connections, so the servers started next find Redis
            // ready.
            await WaitForPort(port, redis.Pid);
            return redis;
        }

        public async ValueTask DisposeAsync()
        {
            if (!process.HasExited) process.Kill();
            // The folder is deleted only after the process has exited, as it would otherwise still
            // have its log open there.
            await process.WaitForExitAsync();
            process.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Debian's nginx in front of the instances (plain HTTP on loopback: TLS is not what is measured),
    /// setting X-Forwarded-For to the client's address, with kept-alive connections to the instances.</summary>
    private sealed class NginxProxy(Process process, string folder, Uri address) : IDisposable
    {
        public Uri Address => address;
        public int Pid => process.Id;

        public static async Task<NginxProxy> StartAsync(IReadOnlyList<Uri> upstreams)
        {
            var folder = Directory.CreateTempSubdirectory("mergolin-bench-nginx-").FullName;
            // These names must match the temp paths in the configuration below, which keep nginx
            // out of its built-in directories.
            foreach (var temp in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" })
            {
                var made = Directory.CreateDirectory(Path.Combine(folder, temp)).FullName;
                // 0x1FF is octal 777: read, write and execute for everyone.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(made, (UnixFileMode)0x1FF);   // workers may run as nobody
            }
            int port = FreePort();
            // In this raw string double braces insert values and single ones belong to nginx.
            // "daemon off" keeps the started process as the master, so Pid and Kill refer to it.
            // Kept-alive connections to the instances need both HTTP/1.1 and the emptied
            // Connection header.
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
                daemon off;
                pid {{folder}}/nginx.pid;
                error_log {{folder}}/error.log;
                worker_processes 2;
                events { worker_connections 16384; }
                http {
                    access_log off;
                    client_body_temp_path {{folder}}/body;
                    proxy_temp_path {{folder}}/proxy;
                    fastcgi_temp_path {{folder}}/fastcgi;
                    uwsgi_temp_path {{folder}}/uwsgi;
                    scgi_temp_path {{folder}}/scgi;
                    upstream mergolin {
                        {{string.Join("\n            ", upstreams.Select(u => $"server {u.Host}:{u.Port};"))}}
                        keepalive 512;
                    }
                    server {
                        listen 127.0.0.1:{{port}};
                        client_max_body_size 2m;
                        client_body_buffer_size 2m;
                        location / {
                            proxy_pass http://mergolin;
                            proxy_http_version 1.1;
                            proxy_set_header Connection "";
                            proxy_set_header Host $host;
                            proxy_set_header X-Forwarded-For $remote_addr;
                            proxy_set_header X-Forwarded-Proto $scheme;
                        }
                    }
                }
                """);
            var info = new ProcessStartInfo("nginx") { UseShellExecute = false };
            // The -e option sets the error log before the configuration is read, so nginx does not
            // try its built-in log path first.
            foreach (var a in new[] { "-p", folder, "-e", Path.Combine(folder, "error.log"), "-c", Path.Combine(folder, "nginx.conf") }) info.ArgumentList.Add(a);
            var nginx = new NginxProxy(Process.Start(info)!, folder, new Uri($"http://127.0.0.1:{port}"));
            await WaitForPort(port, nginx.Pid);
            return nginx;
        }

        public void Dispose()
        {
            // The workers are children of the master, so the whole tree is killed.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Tries to connect every 50 ms for up to 20 s. A SocketException counts as not ready yet,
    /// while other exceptions pass through. The pid serves only the timeout message.
    /// </summary>
    private static async Task WaitForPort(int port, int pid)
    {
        for (var until = DateTime.UtcNow.AddSeconds(20); DateTime.UtcNow < until; await Task.Delay(50))
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                // not listening yet
            }
        }
        throw new TimeoutException($"process {pid} did not listen on port {port} in 20 s");
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is closed on return, which leaves
    /// the number for the child process to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

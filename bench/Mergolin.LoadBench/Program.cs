using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Mergolin.Rules;
using Mergolin.Server.Testing;

namespace Mergolin.LoadBench;

/// <summary>
/// Load benchmark of the online service, all on this machine: a PostgreSQL with its crash safety on (fsync and
/// synchronous commits) and a Classic leaderboard seeded with N scores, the server in a process of its own on
/// loopback, and C concurrent clients, each a registered player. Phase 1: each client submits real recorded games
/// (played to the end by the rules model) and reads its rank (with the lines around it) after each. Phases 2 and
/// 3: rank queries alone, with and without the lines around (with --instances, the open-loop run of
/// <see cref="OpenLoop"/> instead). Prints
/// verified submissions per second, the latencies, and the CPU and memory of the server and of PostgreSQL.
/// </summary>
public static class Program
{
    /// <summary>Games made per client: enough for this many submissions per second for the whole phase.</summary>
    private const int GamesPerSecondCeiling = 4000;

    public static async Task<int> Main(string[] args)
    {
        var o = Options.Parse(args);
        if (o == null) return 2;
        Console.WriteLine($"load bench: {o.Clients} clients, {o.Seconds} s measured after {o.Warmup} s warm-up, {o.Scores:N0} seeded Classic scores, " +
                          $"{Environment.ProcessorCount} cores, load average {ProcessStats.LoadAverage()}");

        VerificationCost();

        using var cluster = PostgresCluster.Start(durable: true, new Dictionary<string, string> { ["shared_buffers"] = "512MB", ["max_connections"] = "300" });
        var database = cluster.CreateDatabase("bench");
        if (o.Instances > 0) return await OpenLoop.RunAsync(o, cluster, database);
        var logFile = Path.Combine(Path.GetTempPath(), $"mergolin-loadbench-server-{Environment.ProcessId}.log");
        using var server = await ServerProcess.StartAsync(database, logFile);
        Console.WriteLine($"server pid {server.Pid} at {server.Address} (log {logFile}); PostgreSQL {cluster.PostmasterPid} on port {cluster.Port}");

        var watch = Stopwatch.StartNew();
        await Seeding.SeedClassicAsync(database, o.Scores);
        Console.WriteLine($"seeded {o.Scores:N0} scores in {watch.Elapsed.TotalSeconds:F1} s");

        watch.Restart();
        // In the flood each honest client submits about ten games a second.
        int perClient = o.Flood > 0 ? 12 * (o.Seconds + o.Warmup) + 10 : GamesPerSecondCeiling * (o.Seconds + o.Warmup) / o.Clients + 10;
        var games = Play(o.Clients, perClient, out double moves, out double bytes);
        Console.WriteLine($"played {o.Clients * perClient:N0} Classic games with the rules model in {watch.Elapsed.TotalSeconds:F1} s " +
                          $"(on average {moves:F0} moves, {bytes:F0} bytes of record)");

        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 4 * o.Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        var clients = await PlayersAsync(handler, server.Address, "Bench", o.Clients);

        using (var reader = new HttpClient(handler, disposeHandler: false) { BaseAddress = server.Address })
        {
            Console.WriteLine($"-- pages of the Classic board of {o.Scores:N0}");
            await DeepPages.MeasureAsync(reader, database, o.Scores);
        }

        if (o.Flood > 0)
        {
            watch.Restart();
            var heavy = FloodPhase.HeavyRecords(o.Flood * 3, 400_000, out double heavyEvents, out double heavyBytes);
            Console.WriteLine($"played {heavy.Count} long Extreme games in {watch.Elapsed.TotalSeconds:F1} s (on average {heavyEvents:F0} events, {heavyBytes:F0} bytes)");
            // Connections of their own: the attackers do not take the honest clients' connections in the bench.
            using var floodHandler = new SocketsHttpHandler { MaxConnectionsPerServer = 2 * o.Flood, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            var attackers = await PlayersAsync(floodHandler, server.Address, "Flood", o.Flood);
            using var prober = new HttpClient { BaseAddress = server.Address };
            await FloodPhase.RunAsync(clients, games, attackers, heavy, prober, o, server.Pid);
            foreach (var c in clients.Concat(attackers)) c.Dispose();
            server.Dispose();
            File.Delete(logFile);
            return 0;
        }

        var mixed = await LoadPhase.RunAsync(clients, games, o, submit: true, around: 3, server.Pid, cluster.PostmasterPid);
        Report("submit, then rank with 3 lines around", mixed);
        Report("rank with 3 lines around, alone", await LoadPhase.RunAsync(clients, games, o, submit: false, around: 3, server.Pid, cluster.PostmasterPid));
        Report("rank and best alone", await LoadPhase.RunAsync(clients, games, o, submit: false, around: 0, server.Pid, cluster.PostmasterPid));
        Console.WriteLine($"bucket counts agree with the best scores: {(await Seeding.ConsistentAsync(database) ? "yes" : "NO")}; " +
                          $"load average {ProcessStats.LoadAverage()}");
        foreach (var c in clients) c.Dispose();
        bool ok = mixed.Refused == 0 && mixed.RanOut == 0;
        server.Dispose();
        if (ok) File.Delete(logFile);
        return ok ? 0 : 1;
    }

    /// <summary>Registers <paramref name="count"/> players and gives a client with each one's token.</summary>
    private static async Task<List<HttpClient>> PlayersAsync(HttpMessageHandler handler, Uri server, string prefix, int count)
    {
        var clients = new List<HttpClient>();
        using var anonymous = new HttpClient(handler, disposeHandler: false) { BaseAddress = server };
        for (int i = 0; i < count; i++)
        {
            using var answer = await anonymous.PostAsJsonAsync("/v1/players", new { name = $"{prefix} {i}" });
            var token = (await answer.Content.ReadFromJsonAsync<JsonObject>())!["token"]!.GetValue<string>();
            var client = new HttpClient(handler, disposeHandler: false) { BaseAddress = server };
            client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            clients.Add(client);
        }
        return clients;
    }

    /// <summary>What the server's replay of one record costs on this machine: one thread, the best run after a
    /// second of warm-up (so the code is fully compiled).</summary>
    private static void VerificationCost()
    {
        foreach (var (mode, seed) in new[] { (Mode.Classic, 5UL), (Mode.Super, 1UL), (Mode.Extreme, 1UL) })
        {
            var record = RecordedGames.Play(mode, seed);
            var body = Encoding.UTF8.GetBytes(RecordJson.Write(record));
            double best = double.MaxValue;
            var warm = Stopwatch.StartNew();
            for (int run = 0; run < 10 || warm.ElapsedMilliseconds < 1500; run++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (!Mergolin.Server.Games.RecordVerifier.TryVerify(body, out _, out var refusal)) throw new InvalidOperationException(refusal.Message);
                best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Console.WriteLine($"verifying a {mode} record of {record.MoveCount:N0} moves ({body.Length:N0} bytes): {best:F3} ms");
        }
    }

    private static List<Queue<byte[]>> Play(int clients, int perClient, out double moves, out double bytes)
    {
        var queues = new Queue<byte[]>[clients];
        long totalMoves = 0, totalBytes = 0;
        Parallel.For(0, clients, c =>
        {
            var seeds = Pcg32.ForGame((ulong)c + 1);
            var queue = new Queue<byte[]>(perClient);
            long m = 0, b = 0;
            for (int i = 0; i < perClient; i++)
            {
                var record = RecordedGames.Play(Mode.Classic, seeds.NextUInt64());
                var json = Encoding.UTF8.GetBytes(RecordJson.Write(record));
                queue.Enqueue(json);
                m += record.MoveCount;
                b += json.Length;
            }
            queues[c] = queue;
            Interlocked.Add(ref totalMoves, m);
            Interlocked.Add(ref totalBytes, b);
        });
        moves = (double)totalMoves / (clients * perClient);
        bytes = (double)totalBytes / (clients * perClient);
        return [.. queues];
    }

    private static void Report(string phase, PhaseResult r)
    {
        r.Submits.Sort();
        r.Ranks.Sort();
        Console.WriteLine($"-- {phase}: {r.Seconds:F1} s");
        if (r.Submits.Count > 0)
            Console.WriteLine($"   verified submissions: {r.Verified / r.Seconds:F0}/s ({r.Verified:N0} verified, {r.Refused} refused" +
                              (r.FirstRefusal != null ? $", first: {r.FirstRefusal}" : "") + (r.RanOut > 0 ? $", {r.RanOut} clients ran out of games" : "") + ")");
        if (r.Submits.Count > 0)
            Console.WriteLine($"   submit latency ms: p50 {LoadPhase.Percentile(r.Submits, 0.50):F2}  p99 {LoadPhase.Percentile(r.Submits, 0.99):F2}  max {r.Submits[^1]:F2}");
        Console.WriteLine($"   rank queries: {r.Ranks.Count / r.Seconds:F0}/s; latency ms: p50 {LoadPhase.Percentile(r.Ranks, 0.50):F2}  p99 {LoadPhase.Percentile(r.Ranks, 0.99):F2}  max {(r.Ranks.Count > 0 ? r.Ranks[^1] : double.NaN):F2}");
        Console.WriteLine($"   CPU (cores busy): server {r.ServerCpu / r.Seconds:F2}, PostgreSQL {r.DatabaseCpu / r.Seconds:F2}, clients {r.BenchCpu / r.Seconds:F2}; " +
                          $"server memory {r.ServerMemory.rss:F0} MB resident, {r.ServerMemory.peak:F0} MB peak");
    }
}

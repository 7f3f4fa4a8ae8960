/*
 * Puts a server under a flood of long records and measures what other clients notice meanwhile.
 * HeavyRecords builds the long records beforehand, and RunAsync starts three groups of loops: the
 * flooding clients, the honest ones and one prober. The loops share two flags: measuring decides
 * whether a result counts, and stopping ends them. RunAsync flips the flags on a timer, waits for
 * the loops to finish, and then reads what they collected.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Mergolin.Rules;
using Mergolin.Server.Testing;

namespace Mergolin.LoadBench;

/// <summary>
/// The long-record flood: attackers submit long, valid Extreme records (real games with one turn made and taken back
/// hundreds of thousands of times, each on a seed of its own), back to back, ignoring Retry-After, while honest
/// clients submit short Classic games and a prober asks /health/live every 20 ms. Measures the honest submissions'
/// and the probes' latencies, what the attackers got, and the server's memory during and after.
/// </summary>
public static class FloodPhase
{
    /// <summary>
    /// Builds the records in parallel and returns them with their average event count and size. The
    /// seeds are 1,000,000 + i, so no two records share one. The count must be above zero, because
    /// Average throws on an empty array.
    /// </summary>
    public static ConcurrentQueue<byte[]> HeavyRecords(int count, int pairs, out double events, out double bytes)
    {
        var records = new byte[count][];
        long totalEvents = 0;
        Parallel.For(0, count, i =>
        {
            var record = RecordedGames.Padded(Mode.Extreme, 1_000_000UL + (ulong)i, pairs);
            records[i] = Encoding.UTF8.GetBytes(RecordJson.Write(record));
            // Iterations run on several threads, so the shared total needs an atomic add, while
            // each writes to its own slot of the array.
            Interlocked.Add(ref totalEvents, record.EventCount);
        });
        events = (double)totalEvents / count;
        bytes = records.Average(r => (double)r.Length);
        return new ConcurrentQueue<byte[]>(records);
    }

    /// <summary>
    /// Client i of the honest list takes its games from games[i], so both lists must line up. A
    /// plain Queue is enough there, as one loop alone dequeues from it.
    /// </summary>
    public static async Task RunAsync(IReadOnlyList<HttpClient> honest, IReadOnlyList<Queue<byte[]>> games, IReadOnlyList<HttpClient> attackers,
        ConcurrentQueue<byte[]> heavy, HttpClient prober, Options o, int serverPid)
    {
        // The loops read these flags from other threads, hence the Volatile calls wherever they
        // are used after the start.
        bool measuring = false, stopping = false;
        var submits = new ConcurrentBag<double>();
        var probes = new ConcurrentBag<double>();
        var attackerAnswers = new ConcurrentDictionary<int, int>();
        int honestRefused = 0, honestSent = 0;
        string? firstHonestRefusal = null;
        var peak = 0.0;

        var attacks = attackers.Select(client => Task.Run(async () =>
        {
            // Kept across rounds: after a 429 or 503 the same record is posted again, and null
            // means that the next one is due from the shared queue.
            byte[]? record = null;
            while (!Volatile.Read(ref stopping))
            {
                if (record == null && !heavy.TryDequeue(out record)) break;
                var content = new ByteArrayContent(record);
                content.Headers.ContentType = new("application/json");
                using var answer = await client.PostAsync("/v1/games", content);
                int status = (int)answer.StatusCode;
                // An answer counts by the moment it arrives, so a post sent during warm-up and
                // answered inside the window is included.
                if (Volatile.Read(ref measuring)) attackerAnswers.AddOrUpdate(status, 1, (_, n) => n + 1);
                if (status is 201 or 409) record = null;   // stored (or its seed taken): the next one
                else if (status != 503 && status != 429) record = null;
                if (status is 503 or 429) await Task.Delay(50);
            }
        })).ToList();

        var honestLoops = honest.Select((client, i) => Task.Run(async () =>
        {
            while (!Volatile.Read(ref stopping) && games[i].TryDequeue(out var game))
            {
                // The flag is read before sending and again after the answer. A submission that
                // straddles either edge of the window is left out of the latencies.
                bool counted = Volatile.Read(ref measuring);
                long t0 = Stopwatch.GetTimestamp();
                var content = new ByteArrayContent(game);
                content.Headers.ContentType = new("application/json");
                using var answer = await client.PostAsync("/v1/games", content);
                await answer.Content.ReadAsByteArrayAsync();
                // Counts warm-up submissions too, which is why the report can say fewer measured
                // than sent.
                Interlocked.Increment(ref honestSent);
                bool measured = counted && Volatile.Read(ref measuring);
                // Taken before the pause below, so the 100 ms do not enter the latency.
                long elapsed = Stopwatch.GetTimestamp() - t0;
                await Task.Delay(100);   // a person plays more slowly than this
                if (!measured) continue;
                submits.Add(elapsed * 1000.0 / Stopwatch.Frequency);
                if ((int)answer.StatusCode != 201)
                {
                    Interlocked.Increment(ref honestRefused);
                    // Stores the status only while the field is still null, so later refusals do
                    // not replace the first one recorded.
                    Interlocked.CompareExchange(ref firstHonestRefusal, ((int)answer.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture), null);
                }
            }
        })).ToList();

        var probing = Task.Run(async () =>
        {
            while (!Volatile.Read(ref stopping))
            {
                long t0 = Stopwatch.GetTimestamp();
                using var answer = await prober.GetAsync("/health/live");
                if (Volatile.Read(ref measuring)) probes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Only this loop writes the peak, and it is read after the loop has ended. It is a
                // sample per probe, warm-up included, so a spike between two probes goes unseen.
                peak = Math.Max(peak, ProcessStats.Memory(serverPid).rss);
                await Task.Delay(20);
            }
        });

        await Task.Delay(TimeSpan.FromSeconds(o.Warmup));
        double cpu0 = ProcessStats.CpuSeconds(serverPid);
        var window = Stopwatch.StartNew();
        Volatile.Write(ref measuring, true);
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
        Volatile.Write(ref measuring, false);
        // CPU is read before the loops are told to stop, so the work of finishing the last
        // requests stays out of the figure.
        double seconds = window.Elapsed.TotalSeconds, cpu = ProcessStats.CpuSeconds(serverPid) - cpu0;
        Volatile.Write(ref stopping, true);
        // The loops may still be adding results until here, so nothing they collect is read
        // earlier. A loop that threw makes this await throw as well.
        await Task.WhenAll([.. attacks, .. honestLoops, probing]);
        var during = ProcessStats.Memory(serverPid);
        await Task.Delay(TimeSpan.FromSeconds(10));
        var after = ProcessStats.Memory(serverPid);

        // Sorted ascending, since the report takes the last element as the maximum.
        var s = submits.Order().ToList();
        var p = probes.Order().ToList();
        Console.WriteLine($"-- flood: {attackers.Count} attackers with long Extreme records, {honest.Count} honest Classic clients, {seconds:F1} s; load average {ProcessStats.LoadAverage()}");
        Console.WriteLine($"   attackers' answers: {string.Join(", ", attackerAnswers.OrderBy(a => a.Key).Select(a => $"{a.Value} x {a.Key}"))}");
        Console.WriteLine($"   honest submissions: {s.Count} measured of {honestSent} ({honestRefused} not 201{(firstHonestRefusal != null ? ", first " + firstHonestRefusal : "")}); ms p50 {LoadPhase.Percentile(s, 0.5):F2}  p99 {LoadPhase.Percentile(s, 0.99):F2}  max {(s.Count > 0 ? s[^1] : double.NaN):F2}");
        Console.WriteLine($"   /health/live: {p.Count} probes; ms p50 {LoadPhase.Percentile(p, 0.5):F2}  p99 {LoadPhase.Percentile(p, 0.99):F2}  max {(p.Count > 0 ? p[^1] : double.NaN):F2}");
        // CPU seconds over elapsed seconds give busy cores: 30 CPU seconds in a 20 s window print
        // as 1.50.
        Console.WriteLine($"   server CPU {cpu / seconds:F2} cores; memory resident {peak:F0} MB at most during, {during.rss:F0} MB at the end, {after.rss:F0} MB 10 s after");
    }
}

/*
 * Puts a fixed set of clients under load and measures a window in the middle of it. RunAsync
 * starts one task per client, then acts as the clock: it waits out the warm-up, sets the measuring
 * flag, clears it after the window, and only then sets the stopping flag. Each task keeps its own
 * latencies and merges them into the shared PhaseResult when its loop ends, so the result is
 * complete only once RunAsync returns.
 */
using System.Diagnostics;
using System.Net.Http.Headers;

namespace Mergolin.LoadBench;

/// <summary>What one phase measured: latencies in milliseconds of requests that started and ended inside the
/// measured window, answers by kind, and the CPU seconds the processes used in it.</summary>
public sealed class PhaseResult
{
    public List<double> Submits { get; } = [];
    public List<double> Ranks { get; } = [];
    /// <summary>
    /// Fields rather than properties, because the client tasks update them through Interlocked,
    /// which needs a ref.
    /// </summary>
    public int Verified, Refused, RanOut;
    public double Seconds, ServerCpu, DatabaseCpu, BenchCpu;
    public (double rss, double peak) ServerMemory;
    public string? FirstRefusal;
}

/// <summary>Runs every client in a loop for the warm-up and the measured window: submit its next game (when
/// <c>submit</c>), then read its rank, with <c>around</c> lines above and below it (the leaderboards panel's page;
/// 0 for the rank and best alone, as the game-over panel asks).</summary>
public static class LoadPhase
{
    public static async Task<PhaseResult> RunAsync(IReadOnlyList<HttpClient> clients, IReadOnlyList<Queue<byte[]>> games, Options o, bool submit,
        int around, int serverPid, int postmasterPid)
    {
        var result = new PhaseResult();
        bool measuring = false, stopping = false;
        // ToList starts the tasks at once; left lazy, they would start only at WhenAll, after the
        // window. Queue i is touched by task i alone, so it needs no lock.
        var loops = clients.Select((client, i) => Task.Run(async () =>
        {
            var submits = new List<double>();
            var ranks = new List<double>();
            while (!Volatile.Read(ref stopping))
            {
                if (submit)
                {
                    if (!games[i].TryDequeue(out var game))
                    {
                        // The client stops here, rank queries included, so the load drops for the
                        // rest of the phase; Main then returns 1.
                        Interlocked.Increment(ref result.RanOut);
                        break;
                    }
                    bool counted = Volatile.Read(ref measuring);
                    long t0 = Stopwatch.GetTimestamp();
                    var content = new ByteArrayContent(game);
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    using var answer = await client.PostAsync("/v1/games", content);
                    var text = await answer.Content.ReadAsStringAsync();
                    // Counts only if the window was open both before sending and after the full
                    // answer; as it opens once, the request lies inside it. One sent during the
                    // warm-up and answered in the window is dropped.
                    counted &= Volatile.Read(ref measuring);
                    if (counted)
                    {
                        submits.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        if ((int)answer.StatusCode == 201) Interlocked.Increment(ref result.Verified);
                        else
                        {
                            Interlocked.Increment(ref result.Refused);
                            Interlocked.CompareExchange(ref result.FirstRefusal, $"{(int)answer.StatusCode} {text}", null);
                        }
                    }
                }
                bool rankCounted = Volatile.Read(ref measuring);
                long r0 = Stopwatch.GetTimestamp();
                using (var rank = await client.GetAsync($"/v1/leaderboards/classic/me?around={around}"))
                {
                    await rank.Content.ReadAsByteArrayAsync();
                    if (!rank.IsSuccessStatusCode) Interlocked.CompareExchange(ref result.FirstRefusal, $"rank {(int)rank.StatusCode}", null);
                }
                if (rankCounted && Volatile.Read(ref measuring)) ranks.Add(Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
            }
            lock (result)
            {
                result.Submits.AddRange(submits);
                result.Ranks.AddRange(ranks);
            }
        })).ToList();

        await Task.Delay(TimeSpan.FromSeconds(o.Warmup));
        // Baselines for the differences taken after the window, since these counters run from each
        // process's start.
        double server0 = ProcessStats.CpuSeconds(serverPid), db0 = ProcessStats.TreeCpuSeconds(postmasterPid), bench0 = BenchCpu();
        var window = Stopwatch.StartNew();
        Volatile.Write(ref measuring, true);
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
        Volatile.Write(ref measuring, false);
        result.Seconds = window.Elapsed.TotalSeconds;
        result.ServerCpu = ProcessStats.CpuSeconds(serverPid) - server0;
        result.DatabaseCpu = ProcessStats.TreeCpuSeconds(postmasterPid) - db0;
        result.BenchCpu = BenchCpu() - bench0;
        result.ServerMemory = ProcessStats.Memory(serverPid);
        // Set after the closing readings, so the clients still apply load while CPU is read;
        // WhenAll then waits for requests under way and for the merges.
        Volatile.Write(ref stopping, true);
        await Task.WhenAll(loops);
        return result;
    }

    private static double BenchCpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    /// <summary>
    /// Nearest rank: the list must be ascending and p a fraction above 0. For 5 values and 0.50,
    /// 2.5 rounds up to rank 3, which is index 2.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}

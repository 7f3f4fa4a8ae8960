using System.Runtime;

namespace Mergolin.Server.Games;

/// <summary>
/// Gives memory back after long records. The runtime keeps the heap it grew for a burst of long replays committed
/// long after they are done, so a flood would leave the process at its peak; once the long lane holds nothing, a
/// compacting collection that decommits what it frees brings it back to what is live. It runs only after long
/// records came since the last one, when more than the threshold is committed, and at most every 30 s, so a large
/// live heap is not collected over and over.
/// </summary>
public sealed class MemoryTrim(ReplayLanes lanes, ServerSettings settings, ILogger<MemoryTrim> log) : BackgroundService
{
    private static readonly TimeSpan _check = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan _spacing = TimeSpan.FromSeconds(30);

    /// <summary>Whether to collect now: long records came since the last collection, none is held now, more than the
    /// threshold is committed, and the last collection is long enough ago.</summary>
    public static bool Due(bool longLaneIdle, bool longRecordsSince, long committedBytes, long thresholdBytes, TimeSpan sinceLast) =>
        thresholdBytes > 0 && longLaneIdle && longRecordsSince && committedBytes > thresholdBytes && sinceLast >= _spacing;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        long threshold = (long)settings.TrimMemoryAboveMegabytes << 20;
        if (threshold <= 0) return;
        long seen = lanes.LongAdmitted;
        var last = DateTime.UtcNow - _spacing;
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                await Task.Delay(_check, stoppingToken);
                long admitted = lanes.LongAdmitted;
                long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                if (!Due(lanes.LongLaneIdle, admitted != seen, committed, threshold, DateTime.UtcNow - last)) continue;
                seen = admitted;
                last = DateTime.UtcNow;
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                log.LogInformation("Gave memory back after long records: {Before} MB committed, {After} MB now",
                    committed >> 20, GC.GetGCMemoryInfo().TotalCommittedBytes >> 20);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}

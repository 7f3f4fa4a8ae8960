using BenchmarkDotNet.Attributes;
using Mergolin.Services;
using Mergolin.Services.Local;

namespace Mergolin.Bench;

/// <summary>The reads the undo button makes every frame: the undo stock and the rewarded-advertisement readiness.</summary>
[MemoryDiagnoser]
public class PreferenceReadBenchmark
{
    [GlobalSetup]
    public void Setup() => _ = new HeadlessSession();

    [Benchmark]
    public int UndoStockAndReadiness() => StatsManager.Undo + (AdController.IsRewardedReady ? 1 : 0) + (StatsManager.HasSave ? 1 : 0);
}

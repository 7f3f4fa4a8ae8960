using BenchmarkDotNet.Attributes;
using Mergolin.Services.Local;

namespace Mergolin.Bench;

/// <summary>The reads the undo button makes every frame: the undo stock and the rewarded-advertisement readiness.</summary>
[MemoryDiagnoser]
public class PreferenceReadBenchmark
{
    private Mergolin.GameContext _game = null!;

    [GlobalSetup]
    public void Setup() => _game = new HeadlessSession().Context;

    [Benchmark]
    public int UndoStockAndReadiness() => _game.Settings.Undo + (_game.Ads!.IsRewardedReady ? 1 : 0) + (_game.Settings.HasSave ? 1 : 0);
}

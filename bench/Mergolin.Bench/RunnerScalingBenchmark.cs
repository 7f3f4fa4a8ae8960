using BenchmarkDotNet.Attributes;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.Tweening;
using Mergolin.Services.Local;

namespace Mergolin.Bench;

/// <summary>What it costs to switch one object off and on again (which stops its routines) and to restart a
/// kept tween, while many other objects each run a routine and a tween: it should not grow with their number.</summary>
[MemoryDiagnoser]
public class RunnerScalingBenchmark
{
    private GameObject _switched = null!;
    private Tween _tween = null!;

    [Params(16, 4096)]
    public int Others;

    [GlobalSetup]
    public void Setup()
    {
        var world = HeadlessSession.CreateWorld(1, null, new MemoryLog(), new ManualClock(new DateTime(2026, 1, 1)), new SilentAudio());
        for (int i = 0; i < Others; i++)
        {
            var go = world.CreateObject("Other " + i);
            go.AddComponent<Waiter>().StartCoroutine(Waiter.Forever());
            Tweens.Move(go.Transform, new(1000, 0, 0), 1000f);
        }
        _switched = world.CreateObject("Switched");
        _tween = Tweens.Move(_switched.Transform, new(10, 0, 0), 1000f).SetAutoKill(false);
        world.Step(HeadlessSession.Frame);
    }

    [Benchmark]
    public void SwitchOffAndOnAndRestartATween()
    {
        _switched.SetActive(false);
        _switched.SetActive(true);
        _tween.Restart();
    }

    private sealed class Waiter : Component
    {
        public static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.Seconds(1000);
        }
    }
}

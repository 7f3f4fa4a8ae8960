using BenchmarkDotNet.Attributes;
using Mergolin.Presentation;

namespace Mergolin.Bench;

/// <summary>One move on a full board whose rows all merge.</summary>
public class MoveBenchmarks : FullBoardBenchmark
{
    [Params(4, 6, 8)]
    public int Side;

    [GlobalSetup]
    public void Setup() => Prepare(Side);

    [Benchmark]
    public void MoveLeft() => Session.Game.Move(SwipeManager.Swipe.Left);
}

using BenchmarkDotNet.Attributes;
using Mergolin.Presentation;

namespace Mergolin.Bench;

/// <summary>One move on a full board whose rows all merge.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(60)]
[WarmupCount(5)]
public class MoveBenchmarks
{
    private HeadlessSession _session = null!;
    private int[][] _board = null!;

    [Params(4, 6, 8)]
    public int Side;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession();
        _session.StartGame(Boards.ModeOf(Side));
        _board = Boards.FullOfPairs(Side);
    }

    [IterationSetup]
    public void PutBoard()
    {
        _session.Game.SetBoard(_board);
        _session.Step(30);
    }

    [Benchmark]
    public void MoveLeft() => _session.Game.Move(SwipeManager.Swipe.Left);
}

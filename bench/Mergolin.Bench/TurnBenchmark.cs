using BenchmarkDotNet.Attributes;
using Mergolin.Presentation;

namespace Mergolin.Bench;

/// <summary>A whole turn on 8 x 8: the move, its follow-up, the spawn and the snapshot, frame by frame until
/// the next move is accepted (the saved game is kept in memory here, so no file is written).</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(60)]
[WarmupCount(5)]
public class TurnBenchmark
{
    private HeadlessSession _session = null!;
    private int[][] _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession();
        _session.StartGame(GameMode.Extreme);
        _board = Boards.FullOfPairs(8);
    }

    [IterationSetup]
    public void PutBoard()
    {
        _session.Game.SetBoard(_board);
        _session.Step(30);
    }

    [Benchmark]
    public void WholeTurn()
    {
        _session.Swipe(SwipeManager.Swipe.Left);
        _session.Step(19);
    }
}

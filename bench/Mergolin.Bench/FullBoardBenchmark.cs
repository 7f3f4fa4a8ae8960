using BenchmarkDotNet.Attributes;
using Mergolin.Services.Local;

namespace Mergolin.Bench;

/// <summary>A game of a mode whose board is put back, full of pairs, before every measured call.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(60)]
[WarmupCount(5)]
public abstract class FullBoardBenchmark
{
    private int[][] _board = null!;

    protected HeadlessSession Session { get; private set; } = null!;

    protected void Prepare(int side, string? dataDir = null)
    {
        Session = new HeadlessSession(dataDir: dataDir);
        Session.StartGame(Boards.ModeOf(side));
        _board = Boards.FullOfPairs(side);
    }

    [IterationSetup]
    public void PutBoard()
    {
        Session.Game.SetBoard(_board);
        Session.Step(30);
    }
}

using BenchmarkDotNet.Attributes;
using Mergolin.Presentation;

namespace Mergolin.Bench;

/// <summary>A whole turn on 8 x 8: the move, its follow-up, the spawn and the snapshot, frame by frame until
/// the next move is accepted; with the saved game in memory, or written to a data folder as in play.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(60)]
[WarmupCount(5)]
public class TurnBenchmark
{
    private HeadlessSession _session = null!;
    private int[][] _board = null!;

    [Params(false, true)]
    public bool SavesToDisk;

    [GlobalSetup]
    public void Setup()
    {
        _session = new HeadlessSession(dataDir: SavesToDisk ? Directory.CreateTempSubdirectory("mergolin-bench-").FullName : null);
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

using BenchmarkDotNet.Attributes;
using Mergolin.Presentation;

namespace Mergolin.Bench;

/// <summary>A whole turn on 8 x 8: the move, its follow-up, the spawn and the snapshot, frame by frame until
/// the next move is accepted; with the saved game in memory, or written to a data folder as in play.</summary>
public class TurnBenchmark : FullBoardBenchmark
{
    [Params(false, true)]
    public bool SavesToDisk;

    [GlobalSetup]
    public void Setup() => Prepare(8, SavesToDisk ? Directory.CreateTempSubdirectory("mergolin-bench-").FullName : null);

    [Benchmark]
    public void WholeTurn()
    {
        Session.Swipe(SwipeManager.Swipe.Left);
        Session.Step(19);
    }
}

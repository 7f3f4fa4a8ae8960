using System.Diagnostics;
using Mergolin.Bench;
using Mergolin.Presentation;
using Mergolin.Services.Local;

namespace Mergolin.SideBySide;

/// <summary>
/// The main thread's time for whole turns on a full 8 x 8 board (the move, its follow-up, the spawn, the undo
/// snapshot and the saved game handed to the stores), frame by frame, with the saved game in memory or in a
/// data folder on disk as in play. Each turn starts from the same board of pairs, so every turn merges.
/// </summary>
internal static class TurnTiming
{
    private const int FramesPerTurn = 20;
    /// <summary>Turns played first and not counted: the code is compiled again, optimised, after its first calls.</summary>
    private const int WarmupTurns = 100;

    public readonly record struct Result(Spread Turn, Spread Frame);

    public static Result Measure(int turns, string? dataDir)
    {
        using var session = new HeadlessSession(dataDir: dataDir);
        session.StartGame(GameMode.Extreme);
        var board = Boards.FullOfPairs(8);
        var turnMs = new List<double>(turns);
        var frameMs = new List<double>(turns * FramesPerTurn);
        for (int t = -WarmupTurns; t < turns; t++)
        {
            session.Game.SetBoard(board);
            session.Step(30);
            double total = 0;
            for (int f = 0; f < FramesPerTurn; f++)
            {
                long start = Stopwatch.GetTimestamp();
                if (f == 0) session.Swipe(SwipeManager.Swipe.Left);
                else session.Step();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                total += ms;
                if (t >= 0) frameMs.Add(ms);
            }
            if (t >= 0) turnMs.Add(total);
        }
        session.World.FlushStores(TimeSpan.FromSeconds(10));
        return new Result(Spread.Of(turnMs), Spread.Of(frameMs));
    }
}

using System.Diagnostics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.Storage;
using Mergolin.Screens;
using Mergolin.Services;

namespace Mergolin.Soak;

/// <summary>
/// Plays random turns headless in a data folder as fast as it can, for the kill test of the saved game. It
/// continues the saved game if there is one, else starts a Classic game, and starts anew after a game over.
/// Lines on stdout: "L snapshot" (the game it continued, as its board shows it) or "N" (a new game), then
/// "ready"; then for every saved game "W snapshot" (this frame is about to write it) and "C snapshot" (it is
/// on disk). Snapshots are written as <see cref="Snapshot"/> describes.
/// </summary>
public static class Program
{
    private const double FrameSeconds = 0.05;
    private const int FramesPerTurn = 7;
    // Ends by itself after a while, so that a run whose test went away does not linger.
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);
    private static readonly Key[] Directions = [Key.Left, Key.Down, Key.Right, Key.Up];

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out int seed))
        {
            Console.Error.WriteLine("usage: Mergolin.Soak DATA_DIR SEED");
            return 2;
        }
        var log = new TextLog(Console.Error);
        var clock = new SystemClock();
        World? world = null;
        world = HeadlessSession.CreateWorld(seed, args[0], log, clock, new AnnouncingAudio(() => world!.saves, Console.Out));
        GameBoot.Start(world, new GameOptions { ContinueSavedGame = true, StartMode = GameMode.Classic });
        bool continuing = StatsManager.HasSave;

        string completed = "";
        Frame(world, Key.None, ref completed);
        Console.Out.WriteLine(continuing ? "L " + Snapshot.OfBoard(Game.instance!, GameManager.instance!.gameMode) : "N");
        Console.Out.WriteLine("ready");

        var random = new Random(seed);
        var alive = Stopwatch.StartNew();
        while (alive.Elapsed < Lifetime)
        {
            var gm = GameManager.instance!;
            if (gm.gameOverPanel.isVisible)
            {
                gm.gameOverPanel.Hide(animated: false);
                gm.OnClickRestartGame();
            }
            else if (gm.winPanel.isVisible)
            {
                gm.winPanel.Hide(animated: false);
                gm.continueGame();
            }
            Frame(world, Directions[random.Next(Directions.Length)], ref completed);
            for (int i = 1; i < FramesPerTurn; i++) Frame(world, Key.None, ref completed);
        }
        return 0;
    }

    /// <summary>One frame with one key; once the frame has written a new saved game, says so.</summary>
    private static void Frame(World world, Key key, ref string completed)
    {
        world.input.BeginFrame();
        if (key != Key.None) world.input.PressKey(key);
        world.Step(FrameSeconds);
        if (world.saves.IsDirty) return;
        var now = Snapshot.OfStore(world.saves);
        if (now == completed) return;
        completed = now;
        Console.Out.WriteLine("C " + now);
    }
}

using System.Diagnostics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.Storage;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Services.Local;

namespace Mergolin.Soak;

/// <summary>
/// Plays random turns headless in a data folder as fast as it can, for the kill test of the saved game. It
/// continues the saved game if there is one, else starts a Classic game, and starts anew after a game over.
/// Lines on stdout: "L snapshot" (the game it continued, as its board shows it) or "N" (a new game), then
/// "ready"; then for every saved game "W snapshot" (this frame is about to hand it to the writer) and, for each
/// one the background writer got onto the disk, "C snapshot" (the writer keeps only the newest waiting
/// snapshot, so not every W gets its C). Snapshots are written as <see cref="Snapshot"/> describes.
/// With --hold-lock DATA_DIR it only holds the data folder's lock, for the lock test.
/// </summary>
public static class Program
{
    private const double FrameSeconds = 0.05;
    private const int FramesPerTurn = 7;
    // Ends by itself after a while, so that a run whose test went away does not linger.
    private static readonly TimeSpan _lifetime = TimeSpan.FromSeconds(60);
    private static readonly Key[] _directions = [Key.Left, Key.Down, Key.Right, Key.Up];

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--hold-lock") return HoldLock(args[1]);
        if (args.Length != 2 || !int.TryParse(args[1], out int seed))
        {
            Console.Error.WriteLine("usage: Mergolin.Soak DATA_DIR SEED | Mergolin.Soak --hold-lock DATA_DIR");
            return 2;
        }
        var log = new TextLog(Console.Error);
        var clock = new SystemClock();
        World? world = null;
        world = HeadlessSession.CreateWorld(seed, args[0], log, clock, new AnnouncingAudio(() => world!.Saves, Console.Out));
        var game = GameBoot.Start(world, new GameOptions { ContinueSavedGame = true, StartMode = GameMode.Classic });
        bool continuing = game.Settings.HasSave;

        var completed = new Completions();
        Frame(world, Key.None, completed);
        Console.Out.WriteLine(continuing ? "L " + Snapshot.OfBoard(game.Game!, game.Game!.GameMode) : "N");
        Console.Out.WriteLine("ready");

        var random = new Random(seed);
        var alive = Stopwatch.StartNew();
        while (alive.Elapsed < _lifetime)
        {
            if (game.Navigator!.Get<Mergolin.Views.GameOverPanel>().Panel.IsVisible)
            {
                game.Navigator!.Get<Mergolin.Views.GameOverPanel>().Panel.Hide(animated: false);
                game.Game!.Restart();
            }
            else if (game.Navigator!.Get<Mergolin.Views.WinPanel>().Panel.IsVisible)
            {
                game.Navigator!.Get<Mergolin.Views.WinPanel>().Panel.Hide(animated: false);
            }
            Frame(world, _directions[random.Next(_directions.Length)], completed);
            for (int i = 1; i < FramesPerTurn; i++) Frame(world, Key.None, completed);
        }
        return 0;
    }

    /// <summary>For the lock test: takes the data folder's lock, says "locked" or "refused HOLDER", and holds
    /// the lock until its input closes (or it is killed).</summary>
    private static int HoldLock(string dataDir)
    {
        using var held = DataFolderLock.TryTake(dataDir, out int? holder);
        Console.Out.WriteLine(held != null ? "locked" : "refused " + (holder?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"));
        Console.Out.Flush();
        if (held != null) Console.In.ReadToEnd();
        return 0;
    }

    /// <summary>One frame with one key; then says which saved games the writer has put on the disk since.</summary>
    private static void Frame(World world, Key key, Completions completed)
    {
        world.Input.BeginFrame();
        if (key != Key.None) world.Input.PressKey(key);
        world.Step(FrameSeconds);
        var saves = world.Saves;
        // Nothing changes the store between the frame's hand-over and here: this is the snapshot handed over.
        if (saves.SubmittedVersion > completed.Submitted)
        {
            completed.Submitted = saves.SubmittedVersion;
            completed.ByVersion[completed.Submitted] = Snapshot.OfStore(saves);
        }
        long written = saves.WrittenVersion;
        if (written <= completed.Written) return;
        completed.Written = written;
        var now = completed.ByVersion[written];
        foreach (var old in completed.ByVersion.Keys.Where(v => v <= written).ToList()) completed.ByVersion.Remove(old);
        if (now == completed.Last) return;
        completed.Last = now;
        Console.Out.WriteLine("C " + now);
    }

    private sealed class Completions
    {
        public long Submitted, Written;
        public string Last = "";
        public readonly Dictionary<long, string> ByVersion = new();
    }
}

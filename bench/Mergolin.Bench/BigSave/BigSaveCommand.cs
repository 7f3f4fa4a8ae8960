using System.Diagnostics;
using System.Globalization;
using Mergolin.Rules;
using Mergolin.Services.Local;
using Mergolin.Session;

namespace Mergolin.Bench.BigSave;

/// <summary>
/// `big-save`: continuing a saved game with a long record. Writes a savegame.json whose record holds millions
/// of events (a Classic game whose moves are taken back one by one, so the board never fills, then a few moves),
/// then starts the game on it in a fresh process, continuing at once, and times that process from its launch to
/// the end of its first frame, to the record taken up (checked while frames go on), and the frames meanwhile and
/// of the moves played after it (each writes the whole saved game). The same is done on a short saved game for the normal peak memory. Prints the times,
/// each process's peak resident set and the difference. With --keep the data folders stay, for the real game.
/// </summary>
internal static class BigSaveCommand
{
    public const string Usage = "usage: big-save [--events N] [--moves N] [--dir FOLDER] [--keep]";

    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--child") return Child(args[1]);
        int events = 15_000_000, moves = 30;
        string? dir = null;
        bool keep = false;
        for (int i = 0; i < args.Length; i++)
        {
            bool valued = i + 1 < args.Length;
            switch (args[i])
            {
                case "--events" when valued && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out events) && events is >= 100 and <= 16_000_000: i++; break;
                case "--moves" when valued && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out moves) && moves is >= 0 and <= 1000: i++; break;
                case "--dir" when valued: dir = args[++i]; break;
                case "--keep": keep = true; break;
                default:
                    Console.Error.WriteLine($"big-save: cannot use \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        var root = dir == null ? Directory.CreateTempSubdirectory("mergolin-big-save-") : Directory.CreateDirectory(dir).CreateSubdirectory("mergolin-big-save-" + Environment.ProcessId);
        try
        {
            var small = root.CreateSubdirectory("short").FullName;
            var big = root.CreateSubdirectory("long").FullName;
            long smallBytes = WriteSave(small, 1000);
            long bigBytes = WriteSave(big, events);
            Console.WriteLine($"big-save: a short saved game ({smallBytes:n0} bytes) and a long one ({bigBytes:n0} bytes, {events:n0} events), {moves} moves after the start");
            var normal = Start(small, moves);
            var longer = Start(big, moves);
            if (normal == null || longer == null) return 1;
            Console.WriteLine("                                   short save   long save");
            Console.WriteLine($"launch to the first frame (ms)     {normal.FirstFrame,10:0}  {longer.FirstFrame,10:0}");
            Console.WriteLine($"launch to the record taken up (ms) {normal.TakenUp,10:0}  {longer.TakenUp,10:0}");
            Console.WriteLine($"frames, median / worst (ms)        {normal.MedianFrame,4:0.0} / {normal.WorstFrame,4:0.0}  {longer.MedianFrame,4:0.0} / {longer.WorstFrame,4:0.0}");
            Console.WriteLine($"peak resident set (MB)             {normal.PeakMb,10:0}  {longer.PeakMb,10:0}   (+{longer.PeakMb - normal.PeakMb:0} MB)");
            Console.WriteLine($"record events after the moves      {normal.Events,10:n0}  {longer.Events,10:n0}");
            return 0;
        }
        finally
        {
            // Kept, the two data folders can be continued by the real game (--data-dir FOLDER --continue).
            if (keep) Console.WriteLine($"kept the data folders in {root.FullName}");
            else
            {
                try { root.Delete(recursive: true); }
                catch (IOException) { }
            }
        }
    }

    private sealed record Figures(double FirstFrame, double TakenUp, double MedianFrame, double WorstFrame, double PeakMb, int Events);

    /// <summary>A Classic game of about <paramref name="events"/> events saved in the folder, as the game writes it.</summary>
    private static long WriteSave(string folder, int events)
    {
        const ulong Seed = 28;
        var game = HeadlessGame.New(Mode.Classic, Seed);
        var record = new GameRecord(Mode.Classic, Seed, new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero), capacity: events + 16);
        Direction[] directions = [Direction.Left, Direction.Down, Direction.Right, Direction.Up];
        int d = 0;
        bool Move()
        {
            for (int tries = 0; tries < 4; tries++, d = (d + 1) % 4)
            {
                if (!game.TryMove(directions[d])) continue;
                record.Add(directions[d]);
                d = (d + 1) % 4;
                return true;
            }
            return false;
        }
        for (int i = 0; i < 10; i++) Move();
        while (record.EventCount < events - 10)
        {
            if (!Move() || !game.TryUndo()) break;
            record.Add(RecordEvent.Undo);
        }
        while (record.EventCount < events && Move()) { }
        var saved = new SavedGame(Mode.Classic, game.Board, game.Score, record);
        var path = Path.Combine(folder, "savegame.json");
        File.WriteAllBytes(path, saved.ToBytes());
        return new FileInfo(path).Length;
    }

    private static Figures? Start(string folder, int moves)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(BigSaveCommand).Assembly.Location);
        foreach (var a in new[] { "big-save", "--child", folder }) info.ArgumentList.Add(a);
        info.Environment["BIG_SAVE_MOVES"] = moves.ToString(CultureInfo.InvariantCulture);
        info.Environment["BIG_SAVE_LAUNCH"] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        var errors = child.StandardError.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"big-save: the game on {folder} exited with {child.ExitCode}\n{output}{errors}");
            return null;
        }
        foreach (var log in output.Split('\n').Where(l => l.StartsWith("log ", StringComparison.Ordinal))) Console.WriteLine("  " + log);
        var v = line.Split(' ')[1..].Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Figures(v[0], v[1], v[2], v[3], v[4], (int)v[5]);
    }

    /// <summary>The game continuing the saved game in the folder, headless: the figures on one line.</summary>
    private static int Child(string folder)
    {
        long launch = long.Parse(Environment.GetEnvironmentVariable("BIG_SAVE_LAUNCH")!, CultureInfo.InvariantCulture);
        int moves = int.Parse(Environment.GetEnvironmentVariable("BIG_SAVE_MOVES")!, CultureInfo.InvariantCulture);
        var log = new Engine.MemoryLog();
        using var session = new HeadlessSession(dataDir: folder, options: new GameOptions { ContinueSavedGame = true }, log: log);
        double firstFrame = Stopwatch.GetElapsedTime(launch).TotalMilliseconds;
        var game = session.Game;
        // The record is the game's once its check is done (frames go on meanwhile).
        var waits = new List<double>();
        while (game.Record == null || game.AwaitsTurn || !game.TakesMoves)
        {
            long start = Stopwatch.GetTimestamp();
            session.Step();
            waits.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        double takenUp = Stopwatch.GetElapsedTime(launch).TotalMilliseconds;
        var frames = new List<double>(waits);
        Direction[] directions = [Direction.Left, Direction.Down, Direction.Right, Direction.Up];
        for (int m = 0, d = 0; m < moves && !game.Ended; m++)
        {
            for (int tries = 0; tries < 4 && !game.Play(directions[d]); tries++) d = (d + 1) % 4;
            d = (d + 1) % 4;
            for (int f = 0; f < 40; f++)
            {
                long start = Stopwatch.GetTimestamp();
                session.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        session.World.FlushStores();
        frames.Sort();
        double median = frames.Count == 0 ? 0 : frames[frames.Count / 2], worst = frames.Count == 0 ? 0 : frames[^1];
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        foreach (var line in log.Lines) Console.WriteLine("log " + line);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figures {firstFrame:0.0} {takenUp:0.0} {median:0.00} {worst:0.00} {peak:0.0} {game.Record!.EventCount}"));
        return 0;
    }
}

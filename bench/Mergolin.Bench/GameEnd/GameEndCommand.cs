using System.Diagnostics;
using System.Globalization;
using Mergolin.Engine;
using Mergolin.Rules;
using Mergolin.Services.Local;

namespace Mergolin.Bench.GameEnd;

/// <summary>
/// `game-end`: the main loop's part of keeping a finished game in history.db, the way the game did it (the
/// row written at once, on the caller's thread) and the way it does now (the record handed to the history's
/// queue, whose thread writes it). Each game is the replay benchmark's 1,000-move Classic game, started a
/// minute later than the one before; the two ways take turns game by game, each with its own data folder, and
/// the queue is let finish between games, as when a game ends every few minutes. Prints the median, the 99th
/// percentile and the worst.
/// </summary>
internal static class GameEndCommand
{
    public const string Usage = "usage: game-end [--games N] [--dir FOLDER]";

    public static int Run(string[] args)
    {
        int games = 200;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool valued = i + 1 < args.Length;
            switch (args[i])
            {
                case "--games" when valued && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out games) && games is > 0 and <= 100_000: i++; break;
                case "--dir" when valued: dir = args[++i]; break;
                default:
                    Console.Error.WriteLine($"game-end: cannot use \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // Private folders under the given one (the temporary folder by default): the data folder of each way.
        var root = dir == null ? Directory.CreateTempSubdirectory("mergolin-game-end-") : Directory.CreateDirectory(dir).CreateSubdirectory("mergolin-game-end-" + Environment.ProcessId);
        var atOnceDir = root.CreateSubdirectory("at-once").FullName;
        var queuedDir = root.CreateSubdirectory("queued").FullName;
        try
        {
            var log = new MemoryLog();
            var game = ReplayBenchmark.ClassicGame(ReplayBenchmark.Moves, seed: 36);
            var records = new List<GameRecord>(games);
            for (int g = 0; g < games; g++) records.Add(Copy(game, g));
            Console.WriteLine($"game-end: {games} Classic games of {game.MoveCount} moves, in {root.FullName}");

            var world = HeadlessSession.CreateWorld(1, null, log, new SystemClock(), new Engine.Audio.SilentAudio());
            using var atOnce = GameHistoryStore.Open(Path.Combine(atOnceDir, GameHistoryStore.FileName), DateTime.Now, log);
            using var queued = new LocalGameHistory(world, Path.Combine(queuedDir, GameHistoryStore.FileName));
            // A few games first, not counted: the first call of each way loads and compiles its code.
            for (int w = 0; w < 3; w++)
            {
                var warm = Copy(game, -1 - w);
                atOnce.Add(warm);
                queued.Add(warm);
            }
            queued.WaitForDatabase(TimeSpan.FromSeconds(10));

            var before = new double[games];
            var after = new double[games];
            var writer = new double[games];
            for (int g = 0; g < games; g++)
            {
                long start = Stopwatch.GetTimestamp();
                atOnce.Add(records[g]);
                before[g] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;

                start = Stopwatch.GetTimestamp();
                queued.Add(records[g]);
                after[g] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                if (!queued.WaitForDatabase(TimeSpan.FromSeconds(10)) || queued.WaitingWrites > 0)
                {
                    Console.Error.WriteLine("game-end: the history's queue did not write a game in 10 s");
                    return 1;
                }
                writer[g] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            if (queued.Count != games + 3 || atOnce.Count != games + 3)
            {
                Console.Error.WriteLine($"game-end: {queued.Count} and {atOnce.Count} games kept, not {games + 3}");
                return 1;
            }

            Console.WriteLine("main-loop time of keeping one finished game (us)   median      p99    worst");
            Print("written at once (before)", before);
            Print("handed to the queue (now)", after);
            Print("  the queue's write, start to written", writer);
            foreach (var line in log.Lines) Console.WriteLine("  log: " + line);
            return 0;
        }
        finally
        {
            try { root.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The game of the replay benchmark, left after its moves, started <paramref name="index"/> minutes after
    /// the first (so that each is a game of its own for the history).</summary>
    private static GameRecord Copy(GameRecord game, int index)
    {
        var record = new GameRecord(game.Mode, game.Seed, game.Started.AddMinutes(index), capacity: game.EventCount, randomVersion: game.RandomVersion);
        for (int i = 0; i < game.EventCount; i++) record.Add(game[i]);
        var end = Replay.Run(game);
        record.Finish(RecordEnding.Left, end.Score, end.Board);
        return record;
    }

    private static void Print(string name, double[] micros)
    {
        var sorted = micros.Order().ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"{name,-48} {P(0.5),8:0.0} {P(0.99),8:0.0} {sorted[^1],8:0.0}");
    }
}

/*
 * Prints the results of an autoplay run, and separately measures how fast the packed board makes
 * moves. Print draws its figures from the outcomes of the games, sorting scores, move counts and
 * times first because Median and Percentile only index into sorted arrays; its win and tile rates
 * go through Wilson for their intervals. PrintRawMoves uses none of those games: it times moves on
 * boards built by SampleBoards.
 */
using System.Diagnostics;
using System.Globalization;
using Mergolin.Ai.Packed;
using Mergolin.Rules;

namespace Mergolin.Bench.Autoplay;

/// <summary>The figures of an autoplay run.</summary>
internal static class Report
{
    /// <summary>
    /// Keeps the decimal point the same whatever culture the machine is set to.
    /// </summary>
    private static readonly CultureInfo _inv = CultureInfo.InvariantCulture;

    public static string TileName(int level) => level < 0 ? "none" : Levels.Value(level).ToString(_inv);

    /// <summary>
    /// Needs at least one game: the rates divide by the number of games, and Average throws on an
    /// empty sequence.
    /// </summary>
    public static void Print(AutoplayOptions options, GameOutcome[] games, TimeSpan wall)
    {
        int n = games.Length, wins = games.Count(g => g.Won);
        var (low, high) = Wilson(wins, n);
        Console.WriteLine(string.Create(_inv, $"games {n}, wins {wins} (reached {TileName(Modes.WinLevelOf(options.Mode))}), " +
                                             $"win rate {100.0 * wins / n:0.0} % (95 % interval {100 * low:0.0} to {100 * high:0.0} %)"));

        Console.Write("reached:");
        for (int level = 0; level <= Levels.Max; level++)
        {
            if (Levels.Value(level) is < 2048 or > 32768) continue;
            // Counts overlap from level to level: a game whose highest tile is 8192 also counts
            // under 2048 and 4096.
            int reached = games.Count(g => g.Highest >= level);
            var (lo, hi) = Wilson(reached, n);
            Console.Write(string.Create(_inv, $"  {TileName(level)} {100.0 * reached / n:0.0} % ({100 * lo:0.0} to {100 * hi:0.0})"));
        }
        Console.WriteLine();

        Console.Write("highest tile:");
        foreach (var group in games.GroupBy(g => g.Highest).OrderByDescending(g => g.Key))
            Console.Write(string.Create(_inv, $"  {TileName(group.Key)} x{group.Count()}"));
        Console.WriteLine();

        var scores = games.Select(g => (double)g.Score).Order().ToArray();
        var moves = games.Select(g => (double)g.Moves).Order().ToArray();
        Console.WriteLine(string.Create(_inv, $"score: mean {scores.Average():0}, median {Median(scores):0}"));
        Console.WriteLine(string.Create(_inv, $"moves per game: mean {moves.Average():0}, median {Median(moves):0}, total {moves.Sum():0}"));

        var times = games.SelectMany(g => g.MoveMs).Order().ToArray();
        // Percentile and the last-element index both fail on an empty array, so this line is left
        // out when no move was timed.
        if (times.Length > 0)
            Console.WriteLine(string.Create(_inv, $"ms per move: median {Percentile(times, 0.5):0.00}, p99 {Percentile(times, 0.99):0.00}, " +
                                                 $"max {times[^1]:0.00}, mean {times.Average():0.00}"));
        Console.Write(string.Create(_inv, $"look-ahead in moves: mean {games.SelectMany(g => g.Depths).Average(d => (double)d):0.00};"));
        // The shares are taken of the number of timed moves, so they add up to 100 % only if the
        // games hold one depth for each time.
        foreach (var group in games.SelectMany(g => g.Depths).GroupBy(d => d).OrderBy(g => g.Key))
            Console.Write(string.Create(_inv, $"  {group.Key}: {100.0 * group.Count() / times.Length:0.0} %"));
        Console.WriteLine();
        long nodes = games.Sum(g => g.Nodes);
        // Search time is summed over the games, not taken from the wall clock; the 1e-9 floor
        // below avoids dividing by zero.
        double seconds = games.Sum(g => g.SearchSeconds);
        string per = options.Settings.Threads > 1 ? $"a search on {options.Settings.Threads} threads" : "one core";
        Console.WriteLine(string.Create(_inv, $"nodes per second ({per}): {nodes / Math.Max(seconds, 1e-9) / 1e6:0.00} M " +
                                             $"({nodes / 1e9:0.00} G nodes in {seconds:0} core-seconds); wall {wall.TotalSeconds:0} s"));
    }

    /// <summary>Raw moves per second of the packed 4x4 board on one core, without any search.</summary>
    public static void PrintRawMoves()
    {
        var boards = SampleBoards(4096);
        ulong sink = 0;
        long moves = 0;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 1000)
        {
            // The results are folded into sink, which is printed as a checksum, so the JIT cannot
            // drop the moves as unused work.
            foreach (var b in boards)
                sink ^= b.Move(Direction.Up).Bits ^ b.Move(Direction.Down).Bits ^ b.Move(Direction.Left).Bits ^ b.Move(Direction.Right).Bits;
            moves += 4L * boards.Length;
        }
        // The clock is read only between passes of 4 x 4,096 = 16,384 moves, so the loop overruns
        // the second a little; the rate uses the time really taken.
        double rate = moves / clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(_inv, $"raw packed 4x4 moves per second (one core, no search): {rate / 1e6:0.0} M " +
                                             $"({1e9 / rate:0.0} ns per move; checksum {sink & 0xFF:x2})"));
    }

    // Mid-game boards made by random play, so that the moves see varied rows.
    private static Board4[] SampleBoards(int count)
    {
        // The fixed seed gives the same boards on each run, which keeps rates comparable.
        var rng = new Random(7);
        var boards = new Board4[count];
        var b = new Board4(0);
        Span<byte> cells = stackalloc byte[16];
        for (int i = 0; i < count; i++)
        {
            int free = b.EmptyCells(cells);
            // A full board has no cell to draw from, so play starts again from the empty one.
            if (free == 0) { b = new Board4(0); free = b.EmptyCells(cells); }
            b = b.With(cells[rng.Next(free)], rng.Next(10) == 0 ? 2 : 1);
            // Stored after the new tile and before the move, so a sample always holds at least one
            // tile.
            boards[i] = b;
            var moved = b.Move((Direction)rng.Next(4));
            // A move that changes nothing is dropped, and the next round simply adds another tile.
            if (!moved.Same(b)) b = moved;
        }
        return boards;
    }

    /// <summary>The Wilson score interval at 95 %.</summary>
    public static (double Low, double High) Wilson(int successes, int trials)
    {
        const double Z = 1.96;
        double p = successes / (double)trials, z2n = Z * Z / trials;
        // Trials must be above zero. For 10 wins in 10 games, z2n is 0.384, the centre 0.861 and
        // the half width 0.139, giving 0.722 to 1; a plain normal interval would have no width
        // there.
        double centre = (p + z2n / 2) / (1 + z2n);
        double half = Z * Math.Sqrt(p * (1 - p) / trials + z2n / (4 * trials)) / (1 + z2n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// An even count averages the two middle values: 1, 2, 3, 10 gives 2.5.
    /// </summary>
    private static double Median(double[] sorted) => sorted.Length == 0 ? 0 :
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    /// <summary>
    /// Nearest rank, without interpolation: of 150 times, p99 is rank 149 (148.5 rounded up), at
    /// index 148.
    /// </summary>
    private static double Percentile(float[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}

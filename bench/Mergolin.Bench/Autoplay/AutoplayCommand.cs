/*
 * Turns a command line into a batch of independent seeded games, plays them on a pool of threads
 * and hands the results to the report. Run first has AutoplayOptions.Parse build the settings,
 * with WeightsText.Apply handling any weight changes, and bad input surfaces there as
 * ArgumentException before a thread starts. The workers then share two counters and one results
 * array, claiming games by number until none are left. The report is printed after every worker
 * has been joined, so it reads a finished array.
 */
using System.Diagnostics;
using System.Globalization;
using Mergolin.Ai.Search;
using Mergolin.Rules;

namespace Mergolin.Bench.Autoplay;

/// <summary>
/// `autoplay`: plays seeded games headless, one game per core, and prints how often the player reaches
/// the mode's win, the highest tiles, scores, moves, time per move and the search's node rate.
/// </summary>
internal static class AutoplayCommand
{
    /// <summary>
    /// Returns 2 when the arguments are rejected and 0 once the games have been played, whether
    /// they were won or lost.
    /// </summary>
    public static int Run(string[] args)
    {
        AutoplayOptions options;
        try
        {
            options = AutoplayOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"autoplay: {e.Message}");
            Console.Error.WriteLine(AutoplayOptions.Usage);
            return 2;
        }

        Console.WriteLine($"autoplay: {Modes.NameOf(options.Mode)}, {options.Games} games from seed {options.Seed}, " +
                          $"budget {options.Budget.TotalMilliseconds:0} ms per move, {options.Threads} threads" +
                          (options.Settings.Threads > 1 ? $" of {options.Settings.Threads} searching each" : "") +
                          (options.PlayOn ? ", playing on after the win" : ""));
        // Each game writes only the slot of its own index, so the array needs no lock, and the
        // joins below make the writes visible to this thread.
        var outcomes = new GameOutcome[options.Games];
        // Starts at -1 because Interlocked.Increment returns the new value, so the first claim is
        // game 0.
        int next = -1, done = 0;
        var clock = Stopwatch.StartNew();
        // More workers than games would find nothing to claim: 3 games on 8 threads start 3
        // workers.
        var workers = new Thread[Math.Min(options.Threads, options.Games)];
        for (int t = 0; t < workers.Length; t++)
        {
            workers[t] = new Thread(() =>
            {
                // One search per worker, reused for all the games that worker claims and disposed
                // when it runs out, so no two workers share one.
                using var search = new MoveSearch(options.Settings);
                int i;
                // Claiming by atomic increment gives each index to exactly one worker and lets a
                // worker with short games take more of them.
                while ((i = Interlocked.Increment(ref next)) < options.Games)
                {
                    // The seed depends on the game's index and not on the thread: from seed 5,
                    // game 3 is played with seed 8 whichever worker claims it.
                    outcomes[i] = GameRunner.Play(options, options.Seed + (ulong)i, search);
                    // Counts games in the order they finish, which can differ from the order of
                    // their indexes.
                    int finished = Interlocked.Increment(ref done);
                    if (options.Verbose)
                        Console.Error.WriteLine($"  game {i}: {(outcomes[i].Won ? "won" : "lost")}, top {Report.TileName(outcomes[i].Highest)}, " +
                                                $"score {outcomes[i].Score}, {outcomes[i].Moves} moves ({finished}/{options.Games}, {clock.Elapsed.TotalSeconds:0} s)");
                }
            })
            { IsBackground = true, Name = $"autoplay {t}" };
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        Report.Print(options, outcomes, clock.Elapsed);
        Report.PrintRawMoves();
        return 0;
    }
}

/// <summary>The command line of `autoplay`.</summary>
internal sealed class AutoplayOptions
{
    public const string Usage =
        "usage: autoplay [--mode classic|super|extreme] [--games N] [--seed S] [--budget-ms MS] [--depth D]\n" +
        "                [--threads T] [--search-threads S] [--play-on] [--verbose] [--cutoff P] [--table-bits B]\n" +
        "                [--weights name=value,...]";

    /// <summary>
    /// Parse sets all of these properties from its own locals, so a default changed here must be
    /// changed there too to affect the command line.
    /// </summary>
    public Mode Mode { get; private init; } = Mode.Classic;
    public int Games { get; private init; } = 100;
    public ulong Seed { get; private init; } = 1;
    public TimeSpan Budget { get; private init; } = TimeSpan.FromMilliseconds(50);
    public int Threads { get; private init; } = Environment.ProcessorCount;
    public bool PlayOn { get; private init; }
    public bool Verbose { get; private init; }
    public SearchSettings Settings { get; private init; } = SearchSettings.Default;

    public static AutoplayOptions Parse(string[] args)
    {
        var mode = Mode.Classic;
        int games = 100, seed = 1, threads = Environment.ProcessorCount, depth = 0;
        double budget = 50;
        bool playOn = false, verbose = false;
        var weights = Weights.Default;
        var settings = SearchSettings.Default;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps to the next option. When
            // the value is missing i has not moved, and args[i] still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // Value() has already moved i by the time this can fail, hence args[i - 1] for the
            // option's name. Negative numbers and those beyond int's range are rejected, so the
            // later cast of the seed to ulong cannot wrap.
            int Number() => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
                ? n : throw new ArgumentException($"{args[i - 1]} needs a whole number");
            switch (args[i])
            {
                case "--mode": mode = ModeNames.Parse(Value()); break;
                case "--games": games = Math.Max(1, Number()); break;
                case "--seed": seed = Number(); break;
                case "--threads": threads = Math.Max(1, Number()); break;
                case "--depth": depth = Number(); break;
                case "--budget-ms":
                    budget = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double b) && b > 0
                        ? b : throw new ArgumentException("--budget-ms needs a positive number");
                    break;
                case "--cutoff":
                    settings = settings with
                    {
                        Cutoff = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float c) && c >= 0
                            ? c : throw new ArgumentException("--cutoff needs a number"),
                    };
                    break;
                case "--table-bits":
                    int bits = Number();
                    // Out-of-range sizes are refused here, whereas --search-threads is clamped: 0
                    // becomes 1 and 100 becomes 64.
                    settings = settings with { TableBits = bits is >= 10 and <= 26 ? bits : throw new ArgumentException("--table-bits needs 10 to 26") };
                    break;
                case "--search-threads": settings = settings with { Threads = Math.Clamp(Number(), 1, 64) }; break;
                // Applies to the weights gathered so far, so repeated --weights options add up and
                // the last value for a name wins.
                case "--weights": weights = WeightsText.Apply(weights, Value()); break;
                case "--play-on": playOn = true; break;
                case "--verbose": verbose = true; break;
                default: throw new ArgumentException($"unknown argument {args[i]}");
            }
        }
        return new AutoplayOptions
        {
            Mode = mode,
            Games = games,
            Seed = (ulong)seed,
            Threads = threads,
            Budget = TimeSpan.FromMilliseconds(budget),
            PlayOn = playOn,
            Verbose = verbose,
            Settings = settings with { Budget = TimeSpan.FromMilliseconds(budget), MaxDepth = depth, Weights = weights },
        };
    }
}

/// <summary>Weights changed from the command line, "Empty=120,Power=3.5", for tuning runs.</summary>
internal static class WeightsText
{
    public static Weights Apply(Weights weights, string text)
    {
        // Empty entries are dropped, so a trailing comma is harmless and an empty text returns the
        // weights unchanged.
        foreach (string pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Splits at the first '=' only, so "Empty=1=2" leaves "1=2", which fails to parse as a
            // number and is reported.
            string[] parts = pair.Split('=', 2, StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
                throw new ArgumentException($"--weights: '{pair}' is not name=number");
            // Names are matched case-sensitively against the property names, so renaming a
            // property also renames it on the command line. Each `with` makes a changed copy,
            // leaving Weights.Default as it was.
            weights = parts[0] switch
            {
                nameof(Weights.Empty) => weights with { Empty = v },
                nameof(Weights.Merge) => weights with { Merge = v },
                nameof(Weights.Monotone) => weights with { Monotone = v },
                nameof(Weights.Power) => weights with { Power = v },
                nameof(Weights.Lost) => weights with { Lost = v },
                nameof(Weights.Won) => weights with { Won = v },
                _ => throw new ArgumentException($"--weights: no weight named '{parts[0]}'"),
            };
        }
        return weights;
    }
}

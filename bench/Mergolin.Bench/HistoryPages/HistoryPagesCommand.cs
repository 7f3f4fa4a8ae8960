/*
 * Measures how turning pages of a large game history affects the main loop's frames, comparing two
 * ways of reading a page. Run parses the options, has Fill build the database in a folder of its
 * own, and only then opens a headless session on that folder. For each page it swaps the session's
 * read function, asks the panel for the page and steps frames until the page has arrived. Frame
 * times and waiting times are kept apart for each way and summarised through P. The folder is
 * deleted at the end, also after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Mergolin.Rules;
using Mergolin.Services.Local;
using Mergolin.Views;
using Microsoft.Data.Sqlite;

namespace Mergolin.Bench.HistoryPages;

/// <summary>
/// `history-pages`: the main loop's frames while the History panel turns pages of a large history.db (the real
/// local history, its own reading connection), the page read on the main loop (as before) and away from it (now),
/// the two ways taking turns. Each page is asked for in a frame, as Page Down does, and the frames go on at
/// 60 a second until it is shown. Prints each way's frames (median, p99, worst) and how long a page took to show.
/// </summary>
internal static class HistoryPagesCommand
{
    public const string Usage = "usage: history-pages [--games N] [--pages N] [--dir FOLDER]";
    private static readonly TimeSpan _frame = TimeSpan.FromSeconds(1 / 60.0);

    /// <summary>
    /// Returns 0 on success, 1 when a page does not come or the wrong one is shown, and 2 for
    /// arguments it cannot use.
    /// </summary>
    public static int Run(string[] args)
    {
        int games = 10_000, pages = 40;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool valued = i + 1 < args.Length;
            switch (args[i])
            {
                // A missing, unreadable or out-of-range number fails the guard and falls to
                // default, so it is refused rather than clamped. The extra i++ steps over the
                // value.
                case "--games" when valued && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out games) && games is > 0 and <= 1_000_000: i++; break;
                case "--pages" when valued && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out pages) && pages is > 0 and <= 10_000: i++; break;
                case "--dir" when valued: dir = args[++i]; break;
                default:
                    Console.Error.WriteLine($"history-pages: cannot use \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Even with --dir the work happens in a new subfolder, so the recursive delete at the end
        // leaves the given folder and its other contents alone.
        var root = dir == null ? Directory.CreateTempSubdirectory("mergolin-history-pages-") : Directory.CreateDirectory(dir).CreateSubdirectory("mergolin-history-pages-" + Environment.ProcessId);
        try
        {
            Fill(Path.Combine(root.FullName, GameHistoryStore.FileName), games);
            Console.WriteLine($"history-pages: {games:n0} games in {root.FullName}, {pages} pages each way, a frame every {_frame.TotalMilliseconds:0.0} ms");
            using var session = new HeadlessSession(dataDir: root.FullName, localServices: true);
            var panel = session.Context.Navigator!.Get<HistoryPanel>();
            panel.Show();
            // Lets the panel open and settle before anything is timed.
            session.Step(60);

            var ways = new (string Name, Func<Func<Mergolin.Views.HistoryPages.Page>, Task<Mergolin.Views.HistoryPages.Page>> Read)[]
            {
                ("read on the main loop (before)", read => Task.FromResult(read())),
                ("read away from it (now)", Mergolin.Views.HistoryPages.OnThreadPool),
            };
            var frames = ways.Select(_ => new List<double>()).ToArray();
            var shown = ways.Select(_ => new List<double>()).ToArray();
            int pageCount = panel.PageCount;
            for (int p = 0; p < pages; p++)
                for (int w = 0; w < ways.Length; w++)
                {
                    // Must be set before ShowPage, so that the request goes through the way being
                    // measured.
                    session.Context.ReadHistory = ways[w].Read;
                    // The large step scatters the pages and w * 3 moves the second way off the
                    // page the first has just read. With 1,000 pages, p = 1 asks for page 919 and
                    // then page 922.
                    int page = (p * 7919 + w * 3) % pageCount;   // pages all over the list, not the cached few
                    var asked = Stopwatch.StartNew();
                    // Two clocks: asked runs on until the page is shown, while frame covers a
                    // single frame, the first including the ShowPage call.
                    var frame = Stopwatch.StartNew();
                    panel.ShowPage(page);
                    session.Step();
                    frames[w].Add(frame.Elapsed.TotalMilliseconds);
                    while (panel.PageWaiting)
                    {
                        if (asked.Elapsed > TimeSpan.FromSeconds(10))
                        {
                            Console.Error.WriteLine("history-pages: a page did not come in 10 s");
                            return 1;
                        }
                        Thread.Sleep(_frame);
                        // Restarted after the sleep, so the pause between frames counts towards
                        // the page's waiting time but not as frame time.
                        frame.Restart();
                        session.Step();
                        frames[w].Add(frame.Elapsed.TotalMilliseconds);
                    }
                    shown[w].Add(asked.Elapsed.TotalMilliseconds);
                    // Makes sure that the time just taken belongs to the page asked for.
                    if (panel.Page != page)
                    {
                        Console.Error.WriteLine($"history-pages: page {page} was asked for, {panel.Page} shown");
                        return 1;
                    }
                    Thread.Sleep(_frame);
                }
            Console.WriteLine("main-loop frames (ms)                 frames   median      p99    worst   page shown after, median (worst)");
            for (int w = 0; w < ways.Length; w++)
            {
                var f = frames[w].Order().ToArray();
                var s = shown[w].Order().ToArray();
                Console.WriteLine($"{ways[w].Name,-36} {f.Length,7} {P(f, 0.5),8:0.00} {P(f, 0.99),8:0.00} {f[^1],8:0.00}   {P(s, 0.5):0.0} ({s[^1]:0.0})");
            }
            return 0;
        }
        finally
        {
            // The session is already disposed here, as its using lies inside the try. A folder
            // that cannot be deleted for an IOException is left behind without changing the
            // result.
            try { root.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Nearest rank on a sorted, non-empty array: the median of 40 values is the 20th, at index 19.
    /// Math.Max keeps q = 0 at the first value.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1))];

    /// <summary>A history of this many games: one written by the store, the rest copies of it started a minute apart.</summary>
    private static void Fill(string path, int games)
    {
        var game = ReplayBenchmark.ClassicGame(ReplayBenchmark.Moves, seed: 36);
        // Replaying the moves gives the final score and board that Finish needs.
        var end = Replay.Run(game);
        game.Finish(RecordEnding.Left, end.Score, end.Board);
        // The store is closed before the second connection opens the same database.
        using (var store = GameHistoryStore.Open(path, DateTime.Now, new Engine.MemoryLog())) store.Add(game);
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // stands in the way of deleting the folder.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        using var fill = db.CreateCommand();
        // The table holds one row at this point, so joining it with n gives one copy for each i.
        // The number added to seed and started makes the copies differ, and its padding to seven
        // digits keeps text order equal to number order.
        fill.CommandText = """
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $copies)
            INSERT INTO games(seed, started, mode, ending, score, highest_tile, moves, record, assisted)
            SELECT seed || '-' || i, started || printf('-%07d', i), mode, ending, score + i, highest_tile, moves, record, assisted
            FROM games, n
            """;
        // For 10,000 games i runs from 1 to 9,999, which together with the stored game makes the
        // full number.
        fill.Parameters.AddWithValue("$copies", games - 1);
        fill.ExecuteNonQuery();
    }
}

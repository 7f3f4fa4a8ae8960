using System.Globalization;
using System.Text.RegularExpressions;

namespace Mergolin.SideBySide;

/// <summary>
/// The game next to a bare raylib window, in one run, the two started in turn so that the machine's load
/// falls on both alike: the first frame (median of alternated starts), processor use on a still main menu and
/// in a still game against the bare loop at the same frame cap, peak memory, and the main thread's time for a
/// turn with the saved game on disk; then the frame report of the frame bench (the real game playing itself,
/// uncapped, against bare raylib drawing the same) built the same way. Usage: Mergolin.SideBySide BUILDS
/// [--starts N] [--idle SECONDS] [--frames N] [--only first,still,autoplay,frames,turns], where BUILDS holds game-aot/, bare-aot/, game-fd/, bare-fd/,
/// frames-aot/ and frames-fd/ (bench/side-by-side publishes them); a build whose pair is missing is left out,
/// and so is a frame report without its build or with --frames 0. --only runs just the measures it names.
/// </summary>
public static partial class Program
{
    private const string Window = "540x960";
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: Mergolin.SideBySide BUILDS [--starts N] [--idle SECONDS]");
            return 2;
        }
        string builds = Path.GetFullPath(args[0]);
        int starts = 5, frames = 3000;
        double idleSeconds = 20;
        var only = new HashSet<string>(["first", "still", "autoplay", "frames", "turns"], StringComparer.Ordinal);
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--starts") starts = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--idle") idleSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--only") only = new HashSet<string>(args[i + 1].Split(','), StringComparer.Ordinal);
        }

        var work = Directory.CreateTempSubdirectory("mergolin-side-by-side-").FullName;
        var table = new List<string>
        {
            "| Build | Measure | Game | Bare raylib | Ratio | Goal |",
            "| --- | --- | --- | --- | --- | --- |",
        };
        string renderer = "";
        var reports = new List<string>();
        using (var x = XServer.Use("1280x1024x24"))
        {
            foreach (var (name, folder) in new[] { ("NativeAOT", "aot"), ("Framework-dependent", "fd") })
            {
                var game = Path.Combine(builds, "game-" + folder, "Mergolin.Desktop");
                var bare = Path.Combine(builds, "bare-" + folder, "Mergolin.BareWindow");
                if (!File.Exists(game) || !File.Exists(bare))
                {
                    Console.Error.WriteLine($"side by side: no {name} pair in {builds}, left out");
                    continue;
                }
                var pair = new Pair(name, game, bare, Path.Combine(Path.GetDirectoryName(game)!, "assets"), Path.Combine(work, folder), x.Display);
                if (only.Contains("first"))
                {
                    Console.Error.WriteLine($"side by side: {name}: first frames");
                    table.Add(pair.FirstFrames(starts, ref renderer));
                }
                if (only.Contains("still"))
                {
                    Console.Error.WriteLine($"side by side: {name}: still screens, {idleSeconds:0} s each");
                    table.AddRange(pair.StillScreens(TimeSpan.FromSeconds(idleSeconds)));
                }
                if (only.Contains("autoplay"))
                {
                    Console.Error.WriteLine($"side by side: {name}: autoplay, {idleSeconds:0} s");
                    table.Add(pair.Autoplay(TimeSpan.FromSeconds(idleSeconds)));
                }
                var bench = Path.Combine(builds, "frames-" + folder, "Mergolin.FrameBench");
                if (only.Contains("frames") && frames > 0 && File.Exists(bench))
                {
                    Console.Error.WriteLine($"side by side: {name}: frame report, {frames} frames");
                    var (row, summary) = pair.FrameReport(bench, frames);
                    table.Add(row);
                    reports.Add($"- {name}: {summary}");
                }
            }
        }

        bool turns = only.Contains("turns");
        if (turns) Console.Error.WriteLine("side by side: turns");
        var memory = turns ? TurnTiming.Measure(300, null) : default;
        var disk = turns ? TurnTiming.Measure(300, Path.Combine(work, "turns")) : default;

        Console.WriteLine($"Side by side with a bare raylib window ({Window}, one font, one picture), {DateTime.Now:yyyy-MM-dd HH:mm}");
        Console.WriteLine($"Machine: {CpuName()}, {Environment.ProcessorCount} cores (shared), load average {LoadAverage()}; OpenGL: {renderer}");
        Console.WriteLine();
        foreach (var line in table) Console.WriteLine(line);
        Console.WriteLine();
        if (reports.Count > 0)
        {
            Console.WriteLine($"Frame reports (bench/Mergolin.FrameBench --frames {frames} --window {Window}: Extreme playing itself, uncapped):");
            foreach (var line in reports) Console.WriteLine(line);
            Console.WriteLine();
        }
        if (turns) Turns(memory, disk);
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
        return 0;
    }

    private static void Turns(TurnTiming.Result memory, TurnTiming.Result disk)
    {
        Console.WriteLine($"A whole 8x8 turn on the main thread ({memory.Turn.Count} turns of 20 frames, each from a full board of pairs):");
        Console.WriteLine($"- saved game in memory: turn median {memory.Turn.Median:0.00} ms, p99 {memory.Turn.P99:0.00} ms; frames median {memory.Frame.Median:0.000} ms, p99 {memory.Frame.P99:0.00} ms, longest {memory.Frame.Max:0.00} ms");
        Console.WriteLine($"- saved game on disk (written by the stores' background writer): turn median {disk.Turn.Median:0.00} ms, p99 {disk.Turn.P99:0.00} ms; " +
                          $"frames median {disk.Frame.Median:0.000} ms, p99 {disk.Frame.P99:0.00} ms, longest {disk.Frame.Max:0.00} ms (goal: no frame over 1 ms)");
    }

    private static string CpuName()
    {
        foreach (var line in File.ReadLines("/proc/cpuinfo"))
            if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
        return "unknown processor";
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes. They are read when the
    /// report is printed, so the bench's own work is included.
    /// </summary>
    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>One build of the game and of the bare window, with the game's data folders.</summary>
    private sealed class Pair(string name, string game, string bare, string assets, string data, string display)
    {
        public string FirstFrames(int starts, ref string renderer)
        {
            var games = new List<double>();
            var bares = new List<double>();
            for (int i = -1; i < starts; i++)   // one start each to warm the disk cache, not counted
            {
                var (g, log) = FirstFrame(game, ["--smoke", "1", "--window", Window, "--seed", "1", "--no-ads",
                    "--data-dir", Path.Combine(data, "first"), "--screenshot", Path.Combine(data, "first.png")], GameFirstFrame());
                var (b, _) = FirstFrame(bare, ["--frames", "1", "--window", Window, "--assets", assets], BareFirstFrame());
                if (renderer.Length == 0 && RendererLine().Match(log) is { Success: true } m) renderer = m.Groups[1].Value;
                if (i < 0) continue;
                games.Add(g);
                bares.Add(b);
            }
            double gm = Spread.Of(games).Median, bm = Spread.Of(bares).Median;
            return $"| {name} | first frame, median of {starts} starts each | {gm:0} ms ({List(games)}) | {bm:0} ms ({List(bares)}) | {gm / bm:0.00} | at most 1.2 |";
        }

        public IEnumerable<string> StillScreens(TimeSpan idle)
        {
            // The bare loop before each of the game's screens: load that changes over the run falls on both.
            var bare1 = Still(bare, ["--seconds", "3600", "--window", Window, "--assets", assets], idle);
            var menu = Still(game, ["--window", Window, "--no-ads", "--seed", "1", "--data-dir", Path.Combine(data, "menu")], idle);
            var bare2 = Still(bare, ["--seconds", "3600", "--window", Window, "--assets", assets], idle);
            var still = Still(game, ["--window", Window, "--no-ads", "--seed", "1", "--mode", "classic", "--data-dir", Path.Combine(data, "game")], idle, play: true);
            // The game just played, left for a new one, is the history's game 1: played back, then paused.
            using (var leave = new Child(game, ["--smoke", "5", "--window", Window, "--no-ads", "--seed", "1", "--mode", "classic", "--data-dir", Path.Combine(data, "game")], display))
                if (!leave.WaitForExit(_startTimeout)) throw new InvalidOperationException($"{game} did not finish its smoke run:\n{leave.Output}");
            var replay = Still(game, ["--replay", "1", "--window", Window, "--no-ads", "--data-dir", Path.Combine(data, "game")], idle, keys: ["space"]);
            // The History panel over the menu, with that game: Tab to its button (Play, How to play, Leaderboards,
            // Achievements, History), Enter.
            var history = Still(game, ["--window", Window, "--no-ads", "--seed", "1", "--data-dir", Path.Combine(data, "game")], idle,
                keys: ["Tab", "Tab", "Tab", "Tab", "Tab", "Return"]);
            double bareCore = (bare1.Core + bare2.Core) / 2;
            yield return $"| {name} | still main menu, {idle.TotalSeconds:0} s, 60 fps cap | {menu.Core:0.0} % of a core | {bareCore:0.0} % ({bare1.Core:0.0}, {bare2.Core:0.0}) | {menu.Core / bareCore:0.00} | at most 10 % |";
            yield return $"| {name} | still game (Classic), {idle.TotalSeconds:0} s, 60 fps cap | {still.Core:0.0} % of a core | {bareCore:0.0} % | {still.Core / bareCore:0.00} | at most 10 % |";
            yield return $"| {name} | paused replay (the game above), {idle.TotalSeconds:0} s, 60 fps cap | {replay.Core:0.0} % of a core | {bareCore:0.0} % | {replay.Core / bareCore:0.00} | at most 10 % |";
            yield return $"| {name} | History (that game), {idle.TotalSeconds:0} s, 60 fps cap | {history.Core:0.0} % of a core | {bareCore:0.0} % | {history.Core / bareCore:0.00} | at most 10 % |";
            double limit = name == "NativeAOT" ? 130 : 165;
            yield return $"| {name} | peak memory: main menu; still game, then {Moves} moves | {menu.PeakMb:0}; {still.PeakMb:0}, {still.PlayedPeakMb:0} MB | {Math.Max(bare1.PeakMb, bare2.PeakMb):0} MB | | at most {limit:0} MB |";
        }

        private const int Moves = 60;

        /// <summary>The built-in player playing Classic at the game's own pace (P, the question before help
        /// answered in the settings): processor time of the whole process, the search's thread included.</summary>
        public string Autoplay(TimeSpan idle)
        {
            string folder = Path.Combine(data, "autoplay");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"int\": { \"ask_before_help\": 0 } }");
            using var child = new Child(game, ["--window", Window, "--no-ads", "--seed", "1", "--mode", "classic", "--data-dir", folder], display);
            Thread.Sleep(_settle);
            PressKey(child, "p");
            Thread.Sleep(TimeSpan.FromSeconds(1));
            double cpu0 = child.ProcessorSeconds();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Thread.Sleep(idle);
            double cpu1 = child.ProcessorSeconds();
            double core = 100 * (cpu1 - cpu0) / clock.Elapsed.TotalSeconds;
            child.Stop();
            return $"| {name} | autoplay (Classic) at the game's pace, {idle.TotalSeconds:0} s, 60 fps cap | {core:0.0} % of a core | | | at most 60 % |";
        }

        /// <summary>The frame bench's run: its frame (update and draw) against bare raylib's draw of the same
        /// primitives, medians and 99th percentiles, and its one-line summary.</summary>
        public (string Row, string Summary) FrameReport(string bench, int frames)
        {
            using var child = new Child(bench, ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--window", Window, "--data-dir", Path.Combine(data, "frames")], display);
            if (!child.WaitForExit(TimeSpan.FromSeconds(60) + TimeSpan.FromSeconds(frames / 10.0)))
                throw new InvalidOperationException($"{bench} did not finish its frames:\n{child.Output}");
            var output = child.Output;
            var ours = OursLine().Match(output);
            var bare = BareLine().Match(output);
            var summary = SummaryLine().Match(output);
            if (!ours.Success || !bare.Success || !summary.Success) throw new InvalidOperationException($"{bench} printed no frame report:\n{output}");
            string row = $"| {name} | frame report: {frames} Extreme frames uncapped, frame (update and draw) median (p99) | " +
                         $"{ours.Groups[1].Value} ms ({ours.Groups[2].Value}) | {bare.Groups[1].Value} ms ({bare.Groups[2].Value}) | {summary.Groups[2].Value} | at most 1.5 |";
            return (row, summary.Groups[1].Value);
        }

        /// <summary>One key to the game's window (the keys go to the window under the pointer).</summary>
        private void PressKey(Child child, string key)
        {
            string window = Xdotool("search", "--onlyvisible", "--pid", child.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Xdotool("mousemove", "--window", window, "270", "480");
            Xdotool("key", key);
        }

        /// <summary>Plays moves with the arrow keys, as a player would, and gives the peak memory after.</summary>
        private double PlayMoves(Child child)
        {
            string window = Xdotool("search", "--onlyvisible", "--pid", child.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            if (window.Length == 0) return double.NaN;
            Xdotool("mousemove", "--window", window, "270", "480");   // the keys go to the window under the pointer
            string[] keys = ["Left", "Down", "Right", "Down"];
            for (int i = 0; i < Moves; i++)
            {
                Xdotool("key", keys[i % keys.Length]);
                Thread.Sleep(250);
            }
            return child.PeakMegabytes();
        }

        private string Xdotool(params string[] args)
        {
            var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            using var p = System.Diagnostics.Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }

        private (double Ms, string Output) FirstFrame(string program, string[] args, Regex line)
        {
            using var child = new Child(program, args, display);
            if (!child.WaitForExit(_startTimeout)) throw new InvalidOperationException($"{program} did not finish its first frame:\n{child.Output}");
            var m = line.Match(child.Output);
            if (!m.Success) throw new InvalidOperationException($"{program} printed no first-frame time:\n{child.Output}");
            return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), child.Output);
        }

        /// <param name="keys">Keys pressed once the window is up (their effect then settles before the measure).</param>
        private (double Core, double PeakMb, double PlayedPeakMb) Still(string program, string[] args, TimeSpan idle, bool play = false, string[]? keys = null)
        {
            using var child = new Child(program, args, display);
            Thread.Sleep(_settle);
            if (keys != null)
            {
                foreach (var key in keys)
                {
                    PressKey(child, key);
                    Thread.Sleep(200);
                }
                Thread.Sleep(TimeSpan.FromSeconds(2));
            }
            double cpu0 = child.ProcessorSeconds();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Thread.Sleep(idle);
            double cpu1 = child.ProcessorSeconds();
            double wall = clock.Elapsed.TotalSeconds;
            double peak = child.PeakMegabytes();
            double played = play ? PlayMoves(child) : double.NaN;
            child.Stop();
            return (100 * (cpu1 - cpu0) / wall, peak, played);
        }

        private static string List(IEnumerable<double> values) => string.Join(", ", values.Select(v => v.ToString("0", CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Other text may stand before the number inside the parentheses, but the match cannot run past
    /// the closing one. The captured number is the time since launch, not the one before the
    /// parentheses.
    /// </summary>
    [GeneratedRegex(@"first frame drawn after \d+ ms \([^)]*?([\d.]+) ms after launch\)")]
    private static partial Regex GameFirstFrame();

    [GeneratedRegex(@"Bare: first frame drawn after \d+ ms \(([\d.]+) ms after launch\)")]
    private static partial Regex BareFirstFrame();

    /// <summary>
    /// The dot does not match a line break, so median and p99 come from the same line.
    /// </summary>
    [GeneratedRegex(@"Bench: ours: .*frame median ([\d.]+) ms p99 ([\d.]+) ms")]
    private static partial Regex OursLine();

    [GeneratedRegex(@"Bench: bare raylib, .*: draw median ([\d.]+) ms p99 ([\d.]+) ms")]
    private static partial Regex BareLine();

    /// <summary>
    /// Multiline makes ^ and $ work per line, so the summary is found anywhere in the output and
    /// captured whole.
    /// </summary>
    [GeneratedRegex(@"^(first frame \d+ ms; .*ratio ([\d.]+);.*)$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    [GeneratedRegex(@"OpenGL renderer (.+)$", RegexOptions.Multiline)]
    private static partial Regex RendererLine();

}

using System.Globalization;
using System.Text.RegularExpressions;
using Mergolin.Desktop.Diagnostics;
using Mergolin.FrameBench;
using Mergolin.Services.Local;

namespace Mergolin.Desktop.Tests;

/// <summary>The frame bench's pieces (bench/Mergolin.FrameBench): its statistics, its printed block, its command
/// line, the player that drives it, and short runs of its build. The figures themselves are read from a run,
/// never asserted.</summary>
public partial class FrameReportTests : IClassFixture<XvfbFixture>
{
    private readonly XvfbFixture _x;

    public FrameReportTests(XvfbFixture x) => _x = x;

    [Fact]
    public void Median_and_99th_percentile_are_nearest_rank()
    {
        // Filled from 100 down to 1, so the results cannot depend on the samples arriving in
        // order. With 100 samples the nearest rank equals the percentage: the 50th smallest is 50
        // and the 99th is 99. Percentile 0 gives the smallest sample.
        var samples = new FrameSamples(200);
        for (int i = 100; i >= 1; i--) samples.Add(i);
        Assert.Equal(50, samples.Median);
        Assert.Equal(99, samples.P99);
        Assert.Equal(100, samples.Percentile(100));
        Assert.Equal(1, samples.Percentile(0));
    }

    [Fact]
    public void Samples_stay_within_their_capacity_and_none_read_as_zero()
    {
        var empty = new FrameSamples(4);
        Assert.Equal(0, empty.Median);
        // The fourth value, 1000, is past the capacity and is dropped. The kept ones sort to 1, 3,
        // 5: the median is rank 2 (1.5 rounded up), so 3, and the 99th percentile is rank 3 (2.97
        // rounded up), so 5.
        var full = new FrameSamples(3);
        foreach (var v in new[] { 5.0, 1, 3, 1000 }) full.Add(v);
        Assert.Equal(3, full.Count);
        Assert.Equal(3, full.Median);
        Assert.Equal(5, full.P99);
    }

    [Fact]
    public void The_report_prints_its_one_line_summary_and_checks_the_targets()
    {
        // The memory figure is 201 MB, just over its 200 MB target, so one target is missed while
        // the other three are met. Both sides of the MISSED and met wording are checked from a
        // single report.
        var report = new FrameReport
        {
            Frames = 600,
            Warmup = 60,
            FirstFrameSinceProcessStartMs = 612.4,
            Update = new Spread(0.081, 0.2),
            Draw = new Spread(1.9, 3.1),
            Frame = new Spread(1.98, 3.3),
            BareDraw = new Spread(1.7, 2.8),
            Gen0 = 0,
            PeakMemoryBytes = 201L << 20,
        };
        // The ratio divides the whole frame's median by the bare draw's median, not draw by draw:
        // 1.98 / 1.7 is about 1.165, printed as 1.16, while 1.9 / 1.7 would print 1.12.
        Assert.Equal(1.98 / 1.7, report.Ratio, 6);
        Assert.Equal("first frame 612 ms; ours: update median 0.08 ms p99 0.20 ms, draw median 1.90 ms p99 3.10 ms; " +
                     "bare: draw median 1.70 ms p99 2.80 ms; ratio 1.16; GCs gen0 0 gen1 0 gen2 0; peak memory 201 MB", report.Summary());
        var targets = report.Lines().Single(l => l.StartsWith("Bench: targets:", StringComparison.Ordinal));
        Assert.Contains("first frame under 1000 ms met", targets);
        Assert.Contains("within 1.5x of bare met", targets);
        Assert.Contains("no collection met", targets);
        Assert.Contains("peak memory under 200 MB MISSED", targets);
        Assert.Equal(report.Summary(), report.Lines().Last());
    }

    [Fact]
    public void Memory_marks_list_each_step_with_its_growth()
    {
        var marks = new MemoryMarks();
        marks.Mark("one");
        marks.Mark("two");
        // The first mark has nothing before it and shows no growth; the second carries its signed
        // difference, which may be negative when memory was given back.
        Assert.Matches(@"^one \d+, two \d+ \([+-]\d+\)$", marks.Describe());
        // The kernel's resident counters are approximate per CPU, so a peak read later can sit a few MB under an
        // earlier resident read: check that the peak is a real figure, not that it orders with the marks.
        Assert.InRange(MemoryMarks.Peak(), 1L << 20, long.MaxValue);
        Assert.InRange(ProcessClock.SinceStartMs(), 1, TimeSpan.FromHours(24).TotalMilliseconds);
    }

    /// <summary>
    /// The environment lookup answers only for the display scale and the data root is a fixed path,
    /// so the machine's own settings cannot change a result. Empty pieces are removed, so an empty
    /// line means no arguments at all.
    /// </summary>
    private static CommandLineResult Parse(string line, string? scale = null) =>
        CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            name => name == CommandLine.DisplayScaleVariable ? scale : null, () => "/home/p/.local/share");

    /// <summary>
    /// Same arrangement as Parse, but here the lookup answers only for the data folder variable.
    /// </summary>
    private static BenchCommandLine.Result ParseBench(string line, string? envDir = null) =>
        BenchCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            name => name == CommandLine.DataDirVariable ? envDir : null, () => "/home/p/.local/share");

    [Fact]
    public void The_bench_plays_extreme_without_ads_in_its_own_data_folder()
    {
        // Not in the player's folder, even when the environment names one.
        var r = ParseBench("--frames 3000", envDir: "/home/p/games");
        var o = r.Options!;
        Assert.Equal(3000, r.Frames);
        Assert.Equal(GameMode.Extreme, o.StartMode);
        Assert.True(o.NoAds);
        Assert.Equal(1, o.Seed);
        Assert.True(o.FreshDataDir);   // a new private folder inside the temporary folder, made by the host
        Assert.Equal(Path.GetFullPath(Path.GetTempPath()), o.DataDir);
        Assert.Equal(0, o.SmokeFrames);
        Assert.True(o.ConsoleAll);   // the report goes to the console
        Assert.False(o.KeepsWindowPlace);

        // Takes the --name=value form as well as the spaced one. Naming the mode is accepted here
        // because it is the one the bench plays anyway; another mode is refused in the theory
        // below.
        var chosen = ParseBench("--frames=200 --mode extreme --seed 9 --data-dir /tmp/b --window 540x960 --msaa on");
        Assert.Equal((200, 9, Path.GetFullPath("/tmp/b"), (540, 960), true),
            (chosen.Frames, chosen.Options!.Seed!.Value, chosen.Options.DataDir, chosen.Options.Window!.Value, chosen.Options.Multisampling));
        Assert.False(chosen.Options.FreshDataDir);
        // A folder named by the caller is used as it is, so the fresh private folder applies only
        // when --data-dir is absent.
        Assert.False(ParseBench("--frames 5 --data-dir=/tmp/c").Options!.FreshDataDir);
        Assert.True(ParseBench("--help").ShowHelp);
        Assert.False(r.Autoplay);
        Assert.True(ParseBench("--frames 100 --autoplay").Autoplay);
    }

    [Theory]
    [InlineData("", "--frames N is needed")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames wants a number of frames")]
    [InlineData("--frames ten", "--frames wants a number of frames")]
    [InlineData("--frames=-3", "--frames wants a number of frames")]
    [InlineData("--frames 10000001", "--frames wants a number of frames (1 to 10000000)")]
    [InlineData("--frames 100 --smoke 10", "--frames plays its own Extreme game")]
    [InlineData("--frames 100 --demo", "unknown option '--demo'")]
    [InlineData("--frames 100 --bench-frames 100", "unknown option '--bench-frames'")]
    [InlineData("--frames 100 --continue", "--frames plays its own Extreme game")]
    [InlineData("--frames 100 --mode classic", "--frames plays its own Extreme game")]
    [InlineData("--frames 100 --replay 3", "--frames plays its own Extreme game")]
    [InlineData("--frames 10 --service http://127.0.0.1:5080", "--frames plays its own Extreme game")]
    [InlineData("--frames 100 --autoplay=yes", "unknown option '--autoplay=yes'")]
    [InlineData("--frames 100 --window 80x80", "--window wants WIDTHxHEIGHT")]
    public void The_bench_rejects_bad_input(string line, string message)
    {
        // A refused line yields an error and no options. Messages are compared by their start, so
        // a case may give just the part that tells it from the others.
        var r = ParseBench(line);
        Assert.Null(r.Options);
        Assert.StartsWith(message, r.Error);
    }

    /// <summary>A frame count past the bound (the samples' bins are sized up front) is refused before anything opens.</summary>
    [Fact]
    public void The_bench_refuses_an_unbounded_frame_count_with_its_usage_and_exits_2()
    {
        using var temp = new TempFolder();
        // The number still fits a 32-bit integer, so it is the bound of 10000000 that has to
        // refuse it. No display is passed, since the refusal comes before a window is wanted.
        var (code, output) = Tools.RunFrameBench(["--frames", "2147483647", "--data-dir", temp["data"]], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains("--frames wants a number of frames (1 to 10000000)", output);
        Assert.Contains("Usage: Mergolin.FrameBench --frames N", output);
        Assert.False(Directory.Exists(temp["data"]));
    }

    /// <summary>
    /// A null value stands for an unset variable and must leave the scale null, not turn it into
    /// some default number.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("2", 2f)]
    [InlineData("1.5", 1.5f)]
    public void A_display_scale_can_be_forced_for_the_window_sizing(string? value, float? expected) =>
        Assert.Equal(expected, Parse("", value).Options!.DisplayScale);

    /// <summary>
    /// One value is no number, and the other two lie on either side of the accepted range of 0.5 to
    /// 4.
    /// </summary>
    [Theory]
    [InlineData("two")]
    [InlineData("0")]
    [InlineData("9")]
    public void A_bad_forced_display_scale_is_refused(string value) =>
        Assert.StartsWith(CommandLine.DisplayScaleVariable + " wants a scale", Parse("", value).Error);

    [Fact]
    public void The_player_moves_every_twenty_frames_and_starts_a_new_game_after_a_game_over()
    {
        var session = new HeadlessSession(seed: 2, options: new GameOptions { NoAds = true });
        session.StartGame(GameMode.Extreme);
        var player = new AutoPlayer(session.Context);
        int scored = 0;
        for (int f = 0; f < 2000; f++)
        {
            player.BeforeStep();
            session.Step();
            scored = Math.Max(scored, session.Game.Score);
        }
        Assert.Equal(100, player.Moves);
        Assert.True(scored > 0);
        Assert.Equal(0, player.Restarts);

        // A game over (as the board reports it) puts up its panel; the player's next turn starts a new game.
        session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>().Open(session.Game.Score);
        for (int f = 0; f < AutoPlayer.Interval && player.Restarts == 0; f++)
        {
            player.BeforeStep();
            session.Step();
        }
        Assert.Equal(1, player.Restarts);
        session.Step(30);
        Assert.True(session.Context.Navigator!.BoardInFront);
        Assert.False(session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>().Panel.IsVisible);
        Assert.Equal(0, session.Game.Score);
    }

    [Fact]
    public void With_the_built_in_player_the_games_own_autoplay_plays_and_plays_on_after_a_game_over()
    {
        using var session = new HeadlessSession(seed: 2, options: new GameOptions { NoAds = true });
        session.StartGame(GameMode.Extreme);
        var player = new AutoPlayer(session.Context, builtIn: true);
        // The real player searches on its own thread: the frames go on meanwhile, a little slower than the bench's.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (player.Moves < 10 && DateTime.UtcNow < until)
        {
            player.BeforeStep();
            session.Step();
            Thread.Sleep(1);
        }
        session.Step();                 // the board plays a published move in the next frame
        Assert.InRange(player.Moves, 10, 11);
        Assert.Equal(session.Game.Record!.MoveCount, player.Moves);
        Assert.True(session.Game.Assisted);

        session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>().Open(session.Game.Score);
        session.Step();
        Assert.False(session.Context.Assistant!.IsAutoplaying);
        for (int f = 0; f < 3 * AutoPlayer.Interval; f++)
        {
            player.BeforeStep();
            session.Step();
        }
        Assert.Equal(1, player.Restarts);
        Assert.True(session.Context.Assistant.IsAutoplaying);
    }

    [SkippableFact]
    public void A_short_bench_run_prints_its_block_and_exits_0()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var (code, output) = Tools.RunFrameBench(["--frames", "240", "--window", "540x960", "--data-dir", temp["data"]], _x.Display, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, output);
        var m = SummaryLine().Match(output);
        Assert.True(m.Success, output);
        // The invariant culture reads the point as the decimal mark whatever the machine's
        // language is.
        Assert.True(double.Parse(m.Groups["ratio"].Value, CultureInfo.InvariantCulture) > 0, output);
        // The leading [1-9] in these patterns refuses a zero, so a run that made no moves or drew
        // nothing fails even though its block was printed.
        Assert.Matches(@"Bench: 240 frames at 540x960 px, the first 60 a warm-up; [1-9]\d* moves by a fixed cycle of directions", output);
        Assert.Matches(@"drawn per frame on average: [1-9][\d.]* pictures, [1-9][\d.]* shapes, [1-9][\d.]* text lines", output);
        Assert.Contains("Bench: resident memory in MB at each step: before the window", output);
        Assert.Contains("Bench: targets:", output);
    }

    [GeneratedRegex(@"first frame \d+ ms; ours: update median [\d.]+ ms p99 [\d.]+ ms, draw median [\d.]+ ms p99 [\d.]+ ms; bare: draw median [\d.]+ ms p99 [\d.]+ ms; ratio (?<ratio>[\d.]+); GCs gen0 \d+ gen1 \d+ gen2 \d+; peak memory \d+ MB")]
    private static partial Regex SummaryLine();
}

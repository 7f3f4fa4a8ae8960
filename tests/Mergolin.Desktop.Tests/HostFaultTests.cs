using Mergolin.Engine.Storage;
using Mergolin.Tests.Support;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// The host's faults, each run with the real program: the condition the test makes, the start, what must
/// be kept (or left untouched), what the player sees and what the log or the console says.
/// </summary>
public class HostFaultTests : IClassFixture<XvfbFixture>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly XvfbFixture _x;

    public HostFaultTests(XvfbFixture x) => _x = x;

    /// <summary>The second copy's window stays until the player clicks it (the test does, on its own display);
    /// without a display or xdotool the copy runs with no display at all and only says so.</summary>
    [Fact]
    public void A_second_copy_on_a_held_data_folder_says_so_exits_0_and_touches_nothing()
    {
        using var temp = new TempFolder();
        var data = temp["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "savegame.json"), "{}");
        using var held = DataFolderLock.TryTake(data, out _);   // this test process is the first copy
        var xdotool = Tools.Find("xdotool");
        var display = xdotool != null ? _x.Display ?? "" : "";

        using var second = new HostProcess(Tools.DotnetHost, ["exec", Tools.DesktopDll, "--data-dir", data, "--window", "360x640"], display);
        Assert.True(second.WaitFor("Mergolin is already running", Timeout), second.Output);
        if (display.Length > 0)
        {
            var x = new XDriver(xdotool!, display);
            var window = x.WindowOf(second);
            x.Run("mousemove", "--window", window, "180", "320");
            x.Run("mousedown", "1");
            Thread.Sleep(150);   // held over a few of its frames (it reads the button once a frame)
            x.Run("mouseup", "1");
        }

        Assert.True(second.Process.WaitForExit(TimeSpan.FromSeconds(20)), "the second copy did not close\n" + second.Output);
        Assert.Equal(0, second.Process.ExitCode);
        Assert.Contains($"Mergolin is already running with this data folder (process {Environment.ProcessId})", second.Output);
        Assert.Equal(["mergolin.lock", "savegame.json"], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public void The_second_copys_window_shows_the_message()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var data = temp["data"];
        Directory.CreateDirectory(data);
        using var held = DataFolderLock.TryTake(data, out _);
        var shot = temp["second.png"];

        var (code, output) = Tools.RunGame(["--data-dir", data, "--smoke", "3", "--window", "540x960", "--screenshot", shot], _x.Display, Timeout);

        Assert.Equal(0, code);
        Assert.Contains("already running", output);
        var picture = PictureCheck.Read(shot);
        Assert.True(picture.DistinctColours >= 3 && picture.BrightnessRange >= 60, $"no message drawn: {picture}");
    }

    /// <summary>Values that once crashed the game or ran it out of memory: refused before anything opens.</summary>
    [Theory]
    [InlineData("--window 16384x16384", null, "--window wants WIDTHxHEIGHT (each 100 to 8192)")]
    [InlineData("--window 8193x600", null, "--window wants WIDTHxHEIGHT (each 100 to 8192)")]
    [InlineData("--smoke 99999999", null, "--smoke wants a number of frames (1 to 10000000)")]
    [InlineData("", "NaN", "MERGOLIN_DISPLAY_SCALE wants a scale from 0.5 to 4, not 'NaN'")]
    [InlineData("", "Infinity", "MERGOLIN_DISPLAY_SCALE wants a scale from 0.5 to 4")]
    public void An_unbounded_value_on_the_command_line_prints_the_usage_and_exits_2(string line, string? scale, string said)
    {
        using var temp = new TempFolder();
        var env = new Dictionary<string, string>();
        if (scale != null) env[CommandLine.DisplayScaleVariable] = scale;
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(["--data-dir", temp["data"]]);

        var (code, output) = Tools.RunGame(args, display: null, Timeout, env);

        Assert.Equal(2, code);
        Assert.Contains(said, output);
        Assert.Contains("Usage: Mergolin [options]", output);
        Assert.False(Directory.Exists(temp["data"]));   // nothing opened
    }

    [SkippableFact]
    public void A_window_larger_than_the_largest_monitor_is_refused_with_the_usage()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var (code, output) = Tools.RunGame(["--window", "4000x3000", "--smoke", "5", "--data-dir", temp["data"], "--screenshot", temp["s.png"]], _x.Display, Timeout);
        Assert.Equal(2, code);
        Assert.Contains("larger than the largest monitor", output);
        Assert.Contains("Usage: Mergolin [options]", output);
        Assert.False(File.Exists(temp["s.png"]));
    }

    [Theory]
    [InlineData("fonts/Manrope-Bold.ttf", "half")]
    [InlineData("fonts/Manrope-Regular.ttf", "flip")]
    [InlineData("pictures/tile_2048.png", "huge")]
    [InlineData("pictures/ad_super.png", "half")]
    [InlineData("icon/mergolin-32.png", "flip")]
    public void A_damaged_asset_stops_the_start_with_1_naming_it_before_anything_reads_it(string file, string damage)
    {
        using var temp = new TempFolder();
        var assets = temp["assets"];
        SmokeTests.CopyFolder(Path.Combine(Path.GetDirectoryName(Tools.DesktopDll)!, "assets"), assets);
        var path = Path.Combine(assets, file);
        var bytes = File.ReadAllBytes(path);
        if (damage == "half") bytes = bytes[..(bytes.Length / 2)];
        else if (damage == "flip") bytes[bytes.Length - 40] ^= 0x21;
        else bytes = AssetReadingTests.Png(16384, 16384);
        File.WriteAllBytes(path, bytes);

        // No display needed: the check comes before the window.
        var (code, output) = Tools.RunGame(["--data-dir", temp["data"]], display: ":4999", Timeout,
            new Dictionary<string, string> { [Resources.AssetFolder.FolderVariable] = assets });

        Assert.Equal(1, code);
        Assert.Contains("damaged asset file: " + path, output);
        Assert.DoesNotContain("   at ", output);
        Assert.Contains("damaged", File.ReadAllText(Path.Combine(temp["data"], "mergolin.log")));
    }

    [Fact]
    public void A_link_at_the_logs_name_is_moved_aside_and_its_target_left_alone()
    {
        using var temp = new TempFolder();
        var data = temp["data"];
        Directory.CreateDirectory(data);
        var target = temp["the-players-notes.txt"];
        File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(Path.Combine(data, "mergolin.log"), target);

        // No display: the start stops at the window, after the log is open.
        var (code, output) = Tools.RunGame(["--data-dir", data], display: ":4999", Timeout);

        Assert.Equal(1, code);
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Contains("was a link", File.ReadAllText(Path.Combine(data, "mergolin.log")));
        Assert.Single(Directory.GetFiles(data, "mergolin.log.damaged-*"));
        Assert.Contains("cannot open the X display", output);
    }

    [SkippableFact]
    public void The_frame_benchmark_plays_in_a_fresh_private_folder_not_one_planted_at_its_old_name()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var tmp = temp["tmp"];
        var planted = temp["planted"];
        Directory.CreateDirectory(tmp);
        Directory.CreateDirectory(planted);
        Directory.CreateSymbolicLink(Path.Combine(tmp, "mergolin-bench"), planted);

        var (code, output) = Tools.RunFrameBench(["--frames", "8", "--window", "360x640"], _x.Display, Timeout,
            new Dictionary<string, string> { ["TMPDIR"] = tmp });

        Assert.True(code == 0, output);
        Assert.Empty(Directory.GetFileSystemEntries(planted));
        Assert.Matches(@"data folder \S*mergolin-bench-\w+", output);
        Assert.Equal(["mergolin-bench"], Directory.GetFileSystemEntries(tmp).Select(Path.GetFileName));   // its own removed after
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_runs_and_quits_with_0_keeping_the_old_files()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var disk = SmallDisk.TryMount(256);
        Skip.If(disk == null, "mounting a small disk needs the administrator's rights");
        var shot = Path.Combine(Path.GetTempPath(), "mergolin-full-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var first = Tools.RunGame(["--data-dir", disk.Path, "--smoke", "30", "--mode", "classic", "--screenshot", shot], _x.Display, Timeout);
            Assert.True(first.Code == 0, first.Output);
            var settings = File.ReadAllText(disk["settings.json"]);
            disk.FillLeaving(0);

            var (code, output) = Tools.RunGame(["--data-dir", disk.Path, "--smoke", "60", "--mode", "super", "--seed", "2", "--screenshot", shot], _x.Display, Timeout);

            Assert.True(code == 0, output);   // was 134: the log's last flush threw at exit
            Assert.DoesNotContain("Unhandled exception", output);
            Assert.Equal(settings, File.ReadAllText(disk["settings.json"]));
            Assert.Contains("\"game_mode\": 1", File.ReadAllText(disk["savegame.json"]));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>Folders where the lock cannot be made: an old lock file copied into a read-only folder, and a fresh
    /// folder on a full disk. Neither is "already running": the game plays from memory, says it cannot save, and
    /// quits with 0, leaving the files as they were.</summary>
    [SkippableTheory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_folder_that_cannot_be_locked_plays_from_memory_and_says_so(string fault)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var disk = SmallDisk.TryMount(256);
        Skip.If(disk == null, "mounting a small disk needs the administrator's rights");
        var shot = Path.Combine(Path.GetTempPath(), "mergolin-unlocked-" + Guid.NewGuid().ToString("N") + ".png");
        SmallDisk? view = null;
        try
        {
            var data = disk.Path;
            if (fault == "read-only")
            {
                var first = Tools.RunGame(["--data-dir", disk.Path, "--smoke", "30", "--no-ads", "--screenshot", shot], _x.Display, Timeout);
                Assert.True(first.Code == 0, first.Output);
                File.WriteAllText(disk[DataFolderLock.FileName], "999999\n");   // as copied from another machine
                view = disk.ReadOnlyView();
                Skip.If(view == null, "a read-only bind mount needs the administrator's rights");
                data = view.Path;
            }
            else
            {
                disk.FillLeaving(0);
            }
            var before = Listing(disk.Path);

            var (code, output) = Tools.RunGame(["--data-dir", data, "--smoke", "60", "--mode", "classic", "--no-ads", "--screenshot", shot], _x.Display, Timeout);

            Assert.True(code == 0, output);
            Assert.DoesNotContain("already running", output);
            Assert.DoesNotContain("cannot use the data folder", output);
            Assert.Contains("Cannot save the", output);
            if (fault == "read-only")
            {
                Assert.Contains("The data folder cannot be locked", output);
                Assert.Equal(before, Listing(disk.Path));
            }
            else
            {
                // Room for nothing: the lock (held) and the stores' files are there, empty.
                Assert.Contains(DataFolderLock.FileName, Listing(disk.Path));
                Assert.All(Directory.GetFiles(disk.Path).Where(f => Path.GetFileName(f) != "filler"), f => Assert.Equal(0, new FileInfo(f).Length));
            }
        }
        finally
        {
            view?.Dispose();
            File.Delete(shot);
        }
    }

    /// <summary>Each file's name and length, in order.</summary>
    private static string Listing(string folder) =>
        string.Join(", ", Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length}"));
}

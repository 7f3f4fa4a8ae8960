using System.Net.Sockets;
using Mergolin.Engine.Storage;
using Mergolin.Tests.Support;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// The host's faults, each run with the real program: the condition the test makes, the start, what must
/// be kept (or left untouched), what the player sees and what the log or the console says.
/// </summary>
public class HostFaultTests : IClassFixture<XvfbFixture>
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(90);
    private readonly XvfbFixture _x;

    public HostFaultTests(XvfbFixture x) => _x = x;

    /// <summary>The second copy asks the first (a real game in a window) to come to the front through the data
    /// folder's local socket, prints one line and exits 0 at once, leaving the folder as it was; the first raises
    /// and focuses its window. Under a bare X server with no window manager the focus is read with
    /// XGetInputFocus (xdotool getwindowfocus), which the raise sets itself there.</summary>
    [SkippableFact]
    public void A_second_copy_on_a_held_data_folder_brings_the_first_to_the_front_and_exits_0_touching_nothing()
    {
        using var temp = new TempFolder();
        var data = temp["data"];
        using var first = FirstCopy(data, out var x, out var window, out var door);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(door));
        x.Run("windowfocus", "--sync", x.Run("search", "--maxdepth", "0", "").Trim().Split('\n')[0]);   // the focus elsewhere
        Assert.NotEqual(window, x.Run("getwindowfocus").Trim());

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, output) = Tools.RunGame(["--data-dir", data, "--window", "360x640"], _x.Display, _timeout);

        Assert.Equal(0, code);
        Assert.Equal([$"Mergolin: Mergolin is already running with this data folder (process {first.Process.Id}): brought its window to the front"],
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the second copy took {clock.Elapsed.TotalSeconds:0.0} s");
        var log = Path.Combine(data, "mergolin.log");
        var until = DateTime.UtcNow + _timeout;
        while (!ReadShared(log).Contains("Asked to come to the front by a second copy: window raised and focused") && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Contains("Asked to come to the front by a second copy: window raised and focused", ReadShared(log));
        Assert.Equal(window, x.Run("getwindowfocus").Trim());
        var started = ReadShared(log).Split('\n').Count(line => line.Contains($"data folder {data}"));
        Assert.Equal(1, started);   // the second copy wrote nothing to the folder's log
    }

    /// <summary>Anything but the fixed word on the front door is ignored: the window is not raised.</summary>
    [SkippableFact]
    public void The_front_door_ignores_any_other_message()
    {
        using var temp = new TempFolder();
        var data = temp["data"];
        using var first = FirstCopy(data, out _, out _, out var door);
        foreach (var message in new[] { "front", "front\nfront\n", "FRONT\n", "quit\n", new string('x', 4096) })
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(door));
            try
            {
                socket.Send(System.Text.Encoding.ASCII.GetBytes(message));
                socket.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException) { }   // the door may close on a long message before it is all sent
        }
        var log = Path.Combine(data, "mergolin.log");
        var until = DateTime.UtcNow + _timeout;
        while (!ReadShared(log).Contains("unknown message(s) ignored") && DateTime.UtcNow < until) Thread.Sleep(50);
        Thread.Sleep(300);
        Assert.Contains("unknown message(s) ignored", ReadShared(log));
        Assert.DoesNotContain("Asked to come to the front", ReadShared(log));
        Assert.False(first.Process.HasExited, first.Output);
    }

    /// <summary>The first copy of the game on this folder, in a window, once its front door is open.</summary>
    private HostProcess FirstCopy(string data, out XDriver x, out string window, out string door)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed");
        var first = new HostProcess(Tools.DotnetHost, ["exec", Tools.DesktopDll, "--data-dir", data, "--window", "360x640"], _x.Display);
        x = new XDriver(xdotool!, _x.Display);
        window = x.WindowOf(first);
        door = Path.Combine(data, "mergolin.front");
        var until = DateTime.UtcNow + _timeout;
        while (!File.Exists(door) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(File.Exists(door), "the first copy opened no front door\n" + first.Output);
        return first;
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException) { return ""; }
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

        var (code, output) = Tools.RunGame(["--data-dir", data, "--smoke", "3", "--window", "540x960", "--screenshot", shot], _x.Display, _timeout);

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

        var (code, output) = Tools.RunGame(args, display: null, _timeout, env);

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
        var (code, output) = Tools.RunGame(["--window", "4000x3000", "--smoke", "5", "--data-dir", temp["data"], "--screenshot", temp["s.png"]], _x.Display, _timeout);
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
        var (code, output) = Tools.RunGame(["--data-dir", temp["data"]], display: ":4999", _timeout,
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
        var (code, output) = Tools.RunGame(["--data-dir", data], display: ":4999", _timeout);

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

        var (code, output) = Tools.RunFrameBench(["--frames", "8", "--window", "360x640"], _x.Display, _timeout,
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
            var first = Tools.RunGame(["--data-dir", disk.Path, "--smoke", "30", "--mode", "classic", "--screenshot", shot], _x.Display, _timeout);
            Assert.True(first.Code == 0, first.Output);
            var settings = File.ReadAllText(disk["settings.json"]);
            disk.FillLeaving(0);

            var (code, output) = Tools.RunGame(["--data-dir", disk.Path, "--smoke", "60", "--mode", "super", "--seed", "2", "--screenshot", shot], _x.Display, _timeout);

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
                var first = Tools.RunGame(["--data-dir", disk.Path, "--smoke", "30", "--no-ads", "--screenshot", shot], _x.Display, _timeout);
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

            var (code, output) = Tools.RunGame(["--data-dir", data, "--smoke", "60", "--mode", "classic", "--no-ads", "--screenshot", shot], _x.Display, _timeout);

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

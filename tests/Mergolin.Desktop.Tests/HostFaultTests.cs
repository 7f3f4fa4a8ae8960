using Mergolin.Engine.Storage;
using Mergolin.Tests.Support;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// The host's faults, each run with the real program: the condition the test makes, the start, what must
/// be kept (or left untouched), what the player sees and what the log or the console says.
/// </summary>
[Collection(DisplayCollection.Name)]
public class HostFaultTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly XvfbFixture _x;

    public HostFaultTests(XvfbFixture x) => _x = x;

    [Fact]
    public void A_second_copy_on_a_held_data_folder_says_so_exits_0_and_touches_nothing()
    {
        using var temp = new TempFolder();
        var data = temp["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "savegame.json"), "{}");
        using var held = DataFolderLock.TryTake(data, out _);   // this test process is the first copy

        var (code, output) = Tools.RunGame(["--data-dir", data], display: null, Timeout);

        Assert.Equal(0, code);
        Assert.Contains($"Mergolin is already running with this data folder (process {Environment.ProcessId})", output);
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

        var (code, output) = Tools.RunGame(["--bench-frames", "8", "--window", "360x640"], _x.Display, Timeout,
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
}

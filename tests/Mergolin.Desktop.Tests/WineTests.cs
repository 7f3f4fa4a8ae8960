using System.Text;
using Mergolin.Rules;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// The Windows package as a player gets it, run under Wine (not Windows itself): unzipped, started, played
/// with the keyboard and the mouse through xdotool, quit and continued, and failing on purpose. Its input
/// must be as good as on Linux: a click or a whole stroke between two frames is taken, F12 saves a still
/// screen, and the log names no fallback.
/// </summary>
[Collection(WineCollection.Name)]
public class WineTests
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(120);
    private static readonly string[] _fallbacks = ["Mouse clicks read once per frame", "Window exposure not reported", "F12 left to raylib"];
    private static readonly Raylib_cs.Color _orange = new(244, 123, 79, 255);
    private readonly WineFixture _wine;

    public WineTests(WineFixture wine) => _wine = wine;

    [SkippableFact]
    public void The_unpacked_program_prints_its_version_and_carries_the_icon_file_in_its_resources()
    {
        _wine.RequireWine();
        var (code, output) = _wine.RunGame(["--version"], _timeout);
        Assert.True(code == 0, output);
        Assert.Equal($"Mergolin {VersionTests.PropsVersion()}", output.Trim());

        // The executable's icon group lists the .ico's images, each the same bytes.
        var ico = File.ReadAllBytes(Path.Combine(Tools.RepositoryRoot!, "assets", "icon", "mergolin.ico"));
        var images = PeIcons.Read(_wine.Program);
        int count = BitConverter.ToUInt16(ico, 4);
        Assert.Equal(count, images.Count);
        for (int i = 0; i < count; i++)
        {
            int length = BitConverter.ToInt32(ico, 6 + 16 * i + 8), offset = BitConverter.ToInt32(ico, 6 + 16 * i + 12);
            Assert.True(ico.AsSpan(offset, length).SequenceEqual(images[i]), $"icon image {i} differs from the .ico's");
        }
    }

    /// <summary>With no --data-dir the game keeps its data in %LOCALAPPDATA%\Mergolin, inside the prefix.</summary>
    [SkippableFact]
    public void A_first_start_draws_the_menu_and_keeps_its_data_under_LocalAppData()
    {
        _wine.RequireWine();
        ClearDataFolder();
        var shot = Path.Combine(_wine.NewFolder("smoke"), "menu.png");
        var (code, output) = _wine.RunGame(["--verbose", "--smoke", "60", "--window", "540x960", "--seed", "1", "--no-ads",
            "--screenshot", WineFixture.WindowsPath(shot)], _timeout);
        Assert.True(code == 0, output);
        Assert.Contains("data folder " + _wine.DataFolderName, output);
        Assert.True(File.Exists(Path.Combine(_wine.DataFolder, "mergolin.log")), "no log in " + _wine.DataFolder);
        Assert.DoesNotContain("No window icon", output);
        AssertNoFallback(output);
        var picture = PictureCheck.Read(shot);
        Assert.True(picture.DistinctColours >= 8 && picture.BrightnessRange >= 60, $"screenshot looks blank: {picture}");
        // The menu's orange Play button, about 320 x 74 px under the title (from y 318).
        Assert.True(PictureCheck.CountNear(shot, 120, 325, 300, 60, _orange) > 4000, "no Play button in the screenshot");
    }

    /// <summary>Keys and drags play a game; its saved record is what the rules make of the same directions.
    /// Closed with Alt+F4 and started again with --continue, the same game goes on.</summary>
    [SkippableFact]
    public void A_game_played_with_keys_and_drags_is_saved_as_the_rules_play_it_and_continues_after_quitting()
    {
        _wine.RequireWine();
        var x = Driver();
        ClearDataFolder();
        var saved = Path.Combine(_wine.DataFolder, "savegame.json");
        var replay = (HeadlessGame?)null;
        var expected = new StringBuilder();

        using (var game = _wine.StartGame(["--window", "540x960", "--mode", "classic", "--seed", "5", "--no-ads"]))
        {
            Focus(x, game);
            // The board is in play once a move has gone through (the first frames under Wine come slowly).
            string[] probes = ["Up", "Left", "Down", "Right"];
            var until = DateTime.UtcNow.AddSeconds(30);
            for (int i = 0; WindowTests.SavedRecord(saved) is not { EventCount: > 0 }; i++)
            {
                Assert.True(DateTime.UtcNow < until, "no move went through\n" + game.Output);
                x.Run("key", probes[i % probes.Length]);
                Thread.Sleep(500);
            }
            Thread.Sleep(1000);
            var first = WindowTests.SavedRecord(saved)!;
            replay = HeadlessGame.New(first.Mode, first.Seed);
            foreach (char move in Encoding.ASCII.GetString(first.EventLetters))
            {
                Assert.True(replay.TryMove(Enum.Parse<Direction>(probes.First(p => p[0] == move))));
                expected.Append(move);
            }
            foreach (var (direction, byKey) in new[] { ("Left", false), ("Right", true), ("Up", false), ("Down", true), ("Right", false), ("Left", true), ("Down", false), ("Up", true) })
            {
                Play(x, game, direction, byKey);
                if (replay.TryMove(Enum.Parse<Direction>(direction))) expected.Append(direction[0]);
            }
            Quit(x, game);
        }
        var record = WindowTests.SavedRecord(saved)!;
        Assert.Equal(Mode.Classic, record.Mode);
        Assert.True(expected.Length >= 6, $"the board leaves only {expected} to play");
        Assert.Equal(expected.ToString(), Encoding.ASCII.GetString(record.EventLetters));

        int beforeQuitting = expected.Length;
        expected.Append('C');   // the record marks where the saved game was continued
        using (var game = _wine.StartGame(["--window", "540x960", "--continue", "--no-ads"]))
        {
            Focus(x, game);
            Thread.Sleep(1000);
            foreach (var (direction, byKey) in new[] { ("Up", true), ("Left", false), ("Down", true), ("Right", false) })
            {
                Play(x, game, direction, byKey);
                if (replay.TryMove(Enum.Parse<Direction>(direction))) expected.Append(direction[0]);
            }
            Quit(x, game);
        }
        record = WindowTests.SavedRecord(saved)!;
        Assert.True(expected.Length > beforeQuitting + 1, $"the continued game leaves nothing to play after {expected}");
        Assert.Equal(expected.ToString(), Encoding.ASCII.GetString(record.EventLetters));
    }

    /// <summary>A press, a move of 105 px and a release in one xdotool run (all between two frames): the stroke
    /// is taken, measured from where the button went down. Read once a frame, the button never looked pressed.</summary>
    [SkippableFact]
    public void A_whole_stroke_between_two_frames_is_taken_from_where_it_was_pressed()
    {
        _wine.RequireWine();
        var x = Driver();
        using var game = _wine.StartGame(["--window", "540x960", "--mode", "classic", "--seed", "5", "--no-ads", "--data-dir", WineFixture.WindowsPath(_wine.NewFolder("stroke"))]);
        Focus(x, game);
        Thread.Sleep(1500);   // let the board come in
        x.Run("mousemove", "150", "560");
        Thread.Sleep(100);
        x.Run("mousedown", "1", "mousemove", "255", "560", "mouseup", "1");
        Assert.True(game.WaitFor("Swipe: Right", TimeSpan.FromSeconds(5)), game.Output);
        x.Run("mousemove", "400", "600");
        Thread.Sleep(100);
        x.Run("mousedown", "1", "mousemove", "400", "495", "mouseup", "1");
        Assert.True(game.WaitFor("Swipe: Up", TimeSpan.FromSeconds(5)), game.Output);
        AssertNoFallback(game.Output);
    }

    /// <summary>On the still menu F12 saves the screen under the first free screenshotNNN.png of the working
    /// folder (an earlier picture kept); a click with no pause between press and release presses Quit.</summary>
    [SkippableFact]
    public void On_the_still_menu_F12_saves_a_screenshot_and_an_instant_click_on_Quit_quits()
    {
        _wine.RequireWine();
        var x = Driver();
        var work = _wine.NewFolder("work");
        File.WriteAllText(Path.Combine(work, "screenshot000.png"), "an earlier one");
        using var game = _wine.StartGame(["--window", "540x960", "--no-ads", "--data-dir", WineFixture.WindowsPath(_wine.NewFolder("menu"))], work);
        Focus(x, game);
        x.Run("mousemove", "20", "480");   // off every button
        Thread.Sleep(2500);   // the menu has settled: only the backdrop's slow steps are drawn
        x.Run("key", "F12");
        var shot = Path.Combine(work, "screenshot001.png");
        Assert.True(WindowTests.WaitUntil(() => File.Exists(shot) && new FileInfo(shot).Length > 10_000), "no screenshot after F12\n" + game.Output);
        Assert.Equal("an earlier one", File.ReadAllText(Path.Combine(work, "screenshot000.png")));
        Assert.False(File.Exists(Path.Combine(work, "screenshot002.png")), "F12 saved twice");
        Assert.True(PictureCheck.CountNear(shot, 120, 325, 300, 60, _orange) > 4000, "the screenshot shows no menu");

        // The menu's Quit button, under the round ones.
        x.Run("mousemove", "270", "823");
        Thread.Sleep(200);
        x.Run("click", "1");
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), "an instant click on Quit did not quit\n" + game.Output);
        Assert.True(game.Process.ExitCode == 0, game.Output);
        Assert.Contains("Window closed (quit from the game)", game.Output);
        AssertNoFallback(game.Output);
    }

    [SkippableFact]
    public void The_crash_drill_leaves_a_report_in_the_data_folder_and_exits_with_70()
    {
        _wine.RequireWine();
        ClearDataFolder();
        var (code, output) = _wine.RunGame(["--smoke", "200", "--window", "360x640", "--mode", "classic", "--seed", "1", "--no-ads",
            "--crash-test", "update", "--screenshot", WineFixture.WindowsPath(Path.Combine(_wine.NewFolder("crash"), "crash.png"))], _timeout);
        Assert.True(code == DesktopHost.UnexpectedErrorExit, $"exit {code}\n{output}");
        var report = Assert.Single(Directory.GetFiles(_wine.DataFolder, "crash-*.txt"));
        Assert.Contains($@"a report was written to {_wine.DataFolderName}\{Path.GetFileName(report)}", output);
        var text = File.ReadAllText(report);
        Assert.Contains("Where: the frame loop (main thread)", text);
        Assert.Contains("crash drill: a component's update failed", text);
    }

    private XDriver Driver()
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null && _wine.Required) Assert.Fail("xdotool is missing");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        return new XDriver(xdotool!, _wine.Display);
    }

    /// <summary>Waits for the game's window, puts it at the screen's corner and gives it the keyboard (there is
    /// no window manager to do so).</summary>
    private static void Focus(XDriver x, HostProcess game)
    {
        Assert.True(game.WaitFor("Window 540x960", TimeSpan.FromSeconds(60)), game.Output);
        string window = "";
        var until = DateTime.UtcNow.AddSeconds(15);
        while (window.Length == 0 && DateTime.UtcNow < until)
        {
            window = x.Run("search", "--onlyvisible", "--name", "^Mergolin$").Trim().Split('\n')[0];
            if (window.Length == 0) Thread.Sleep(100);
        }
        Assert.True(window.Length > 0, "the window never appeared\n" + game.Output);
        x.Run("windowmove", window, "0", "0");
        x.Run("windowfocus", window);
        Thread.Sleep(300);
    }

    /// <summary>One direction by an arrow key or a drag across the board; waits until the game has read it and
    /// its turn is over.</summary>
    private static void Play(XDriver x, HostProcess game, string direction, bool byKey)
    {
        int before = Count(game.Output, "Swipe: " + direction);
        if (byKey)
        {
            x.Run("keydown", direction);
            Thread.Sleep(50);
            x.Run("keyup", direction);
        }
        else
        {
            var (dx, dy) = direction switch { "Left" => (-1, 0), "Right" => (1, 0), "Up" => (0, -1), _ => (0, 1) };
            x.Drag(270 - 110 * dx, 530 - 110 * dy, 270 + 110 * dx, 530 + 110 * dy);
        }
        Assert.True(WindowTests.WaitUntil(() => Count(game.Output, "Swipe: " + direction) > before), $"{direction} was not read\n{game.Output}");
        Thread.Sleep(700);
    }

    /// <summary>Alt+F4 closes the window (Wine's own, as on Windows): the game writes its stores and ends.</summary>
    private static void Quit(XDriver x, HostProcess game)
    {
        x.Run("key", "alt+F4");
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(20)), "Alt+F4 did not close the game\n" + game.Output);
        Assert.True(game.Process.ExitCode == 0, game.Output);
        Assert.Contains("Window closed", game.Output);
        AssertNoFallback(game.Output);
    }

    private void ClearDataFolder()
    {
        if (Directory.Exists(_wine.DataFolder)) Directory.Delete(_wine.DataFolder, recursive: true);
    }

    private static void AssertNoFallback(string output)
    {
        foreach (var line in _fallbacks) Assert.False(output.Contains(line, StringComparison.Ordinal), $"the log says \"{line}\":\n{output}");
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}

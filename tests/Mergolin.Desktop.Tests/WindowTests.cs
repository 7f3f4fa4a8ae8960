using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Mergolin.Rules;

namespace Mergolin.Desktop.Tests;

/// <summary>The real program in a real window, played with the mouse and keyboard through xdotool.</summary>
[Collection(DisplayCollection.Name)]
public class WindowTests
{
    private readonly XvfbFixture _x;

    public WindowTests(XvfbFixture x) => _x = x;

    /// <summary>Eight arrow keys in pairs, the second of each 120 ms after the first (inside the first's turn,
    /// which holds the board for 0.3 s): every key that moves the board is a turn, in order.</summary>
    [SkippableFact]
    public void Arrow_keys_pressed_during_a_turn_are_all_played()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--window", "540x960", "--mode", "classic", "--seed", "5", "--no-ads", "--data-dir", temp["data"]], _x.Display);
        var window = WaitForWindow(xdotool!, game);
        XDo(xdotool!, "windowmove", window, "0", "0");
        string saved = Path.Combine(temp["data"], "savegame.json");

        // The board is in play once a move has gone through (a loaded machine may take a while to get there).
        string[] probes = ["Up", "Left", "Down", "Right"];
        var until = DateTime.UtcNow.AddSeconds(20);
        for (int i = 0; SavedRecord(saved) is not { EventCount: > 0 }; i++)
        {
            Assert.True(DateTime.UtcNow < until, "no move went through\n" + game.Output);
            Press(xdotool!, probes[i % probes.Length]);
            Thread.Sleep(500);
        }
        Thread.Sleep(1000);
        var before = Encoding.ASCII.GetString(SavedRecord(saved)!.EventLetters);

        string[] keys = ["Left", "Right", "Up", "Down", "Right", "Left", "Down", "Up"];
        for (int i = 0; i < keys.Length; i += 2)
        {
            var pair = Stopwatch.StartNew();
            Press(xdotool!, keys[i]);
            Thread.Sleep((int)Math.Max(0, 120 - pair.ElapsedMilliseconds));
            Press(xdotool!, keys[i + 1]);
            Thread.Sleep(1500);
        }
        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);

        // The saved game's record against the same keys played one by one from the same board.
        var record = SavedRecord(saved)!;
        var replay = HeadlessGame.New(record.Mode, record.Seed);
        foreach (char move in before) Assert.True(replay.TryMove(Enum.Parse<Direction>(probes.First(p => p[0] == move))));
        var expected = new StringBuilder(before);
        foreach (var key in keys)
            if (replay.TryMove(Enum.Parse<Direction>(key))) expected.Append(key[0]);
        Assert.True(expected.Length - before.Length >= 6, $"the board leaves only {expected} to play");
        Assert.Equal(expected.ToString(), Encoding.ASCII.GetString(record.EventLetters));
    }

    /// <summary>The record of the saved game, or null while there is none (or it is being replaced).</summary>
    internal static GameRecord? SavedRecord(string path)
    {
        try
        {
            using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
            return saved.RootElement.TryGetProperty("game_record", out var json) && RecordJson.TryRead(json, out var record, out _) ? record : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    private void Press(string xdotool, string key)
    {
        XDo(xdotool, "keydown", key);
        Thread.Sleep(50);
        XDo(xdotool, "keyup", key);
    }

    /// <summary>Over a button the cursor is the pointing hand, and an icon button's tooltip comes after half a
    /// second of rest (never before), drawn where it covers no other button; off the buttons the cursor is the arrow again.</summary>
    [SkippableFact]
    public void Hovering_a_button_shows_the_pointing_hand_and_its_tooltip_after_half_a_second()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        var import = Tools.Find("import");
        Skip.If(xdotool == null || import == null, "xdotool or import is missing: install the Debian packages xdotool and imagemagick");
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--window", "540x960", "--no-ads", "--data-dir", temp["data"]], _x.Display);
        var window = WaitForWindow(xdotool!, game);
        XDo(xdotool!, "windowmove", window, "0", "0");
        // Off every button (the menu's left margin), until the menu has been drawn.
        XDo(xdotool!, "mousemove", "20", "480");
        Thread.Sleep(1500);
        Assert.False(XCursor.IsPointingHand(XCursor.CurrentName(_x.Display!)), "the hand off the buttons");
        string before = temp["before.png"], after = temp["after.png"];
        Assert.Equal(0, Tools.Run(import!, ["-window", window, before], TimeSpan.FromSeconds(20), _x.Display).Code);

        // The menu's Share button, the fourth of the five round ones: canvas (688, 434), window (344, 743) at half scale.
        var moved = Stopwatch.StartNew();
        XDo(xdotool!, "mousemove", "344", "743");
        Thread.Sleep(250);
        Assert.DoesNotContain("Tooltip:", game.Output);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!XCursor.IsPointingHand(XCursor.CurrentName(_x.Display!)) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(XCursor.IsPointingHand(XCursor.CurrentName(_x.Display!)), $"the cursor over Share is \"{XCursor.CurrentName(_x.Display!)}\"");
        Assert.True(game.WaitFor("Tooltip: Share the game", TimeSpan.FromSeconds(5)), game.Output);
        Assert.True(moved.ElapsedMilliseconds >= 450, $"the tooltip came {moved.ElapsedMilliseconds} ms after the pointer");
        Thread.Sleep(300);
        Assert.Equal(0, Tools.Run(import!, ["-window", window, after], TimeSpan.FromSeconds(20), _x.Display).Code);
        // The tooltip's dark label covers neither the History button above the row nor Quit below it: it stands
        // below the row, right of Quit.
        int Dark(string shot, int x, int y, int w, int h) => PictureCheck.CountDark(shot, x, y, w, h);
        Assert.True(Dark(after, 390, 786, 100, 26) > Dark(before, 390, 786, 100, 26) + 300,
            $"no tooltip drawn beside Quit ({Dark(before, 390, 786, 100, 26)} dark pixels before, {Dark(after, 390, 786, 100, 26)} after)");
        Assert.True(Dark(after, 290, 665, 110, 40) <= Dark(before, 290, 665, 110, 40) + 50, "the tooltip covers the History button");

        XDo(xdotool!, "mousemove", "20", "480");
        until = DateTime.UtcNow.AddSeconds(5);
        while (XCursor.IsPointingHand(XCursor.CurrentName(_x.Display!)) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.False(XCursor.IsPointingHand(XCursor.CurrentName(_x.Display!)), "the hand stayed after the pointer left the button");
    }

    /// <summary>F11 and Alt+Enter fill the screen and give the window back where it was; the next start opens it
    /// where this one left it, fullscreen if it was.</summary>
    [SkippableFact]
    public void F11_and_Alt_Enter_toggle_fullscreen_and_the_next_start_opens_where_the_window_was()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        string[] common = ["--mode", "classic", "--no-ads", "--data-dir", temp["data"]];
        var size = XDo(xdotool!, "getdisplaygeometry").Trim().Split(' ');
        var screen = $"0,0 {size[0]}x{size[^1]}";
        using (var game = Tools.StartGame(["--window", "600x900", .. common], _x.Display))
        {
            var window = WaitForWindow(xdotool!, game, "Window 600x900");
            XDo(xdotool!, "windowmove", window, "100", "40");
            Thread.Sleep(500);
            Assert.Equal("100,40 600x900", Geometry(xdotool!, window));
            foreach (var (keys, expected) in new[] { ("F11", screen), ("F11", "100,40 600x900"), ("alt+Return", screen) })
            {
                XDo(xdotool!, "key", keys);
                Assert.True(WaitUntil(() => Geometry(xdotool!, window) == expected), $"after {keys}: {Geometry(xdotool!, window)}\n{game.Output}");
            }
            Assert.Equal(0, Signals.Terminate(game.Process.Id));
            Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
        }

        using (var again = Tools.StartGame(common, _x.Display))
        {
            var window = WaitForWindow(xdotool!, again, "Window 600x900 px where it was last, fullscreen");
            Assert.True(WaitUntil(() => Geometry(xdotool!, window) == screen), Geometry(xdotool!, window));
            XDo(xdotool!, "key", "F11");
            Assert.True(WaitUntil(() => Geometry(xdotool!, window) == "100,40 600x900"), Geometry(xdotool!, window));
        }
    }

    /// <summary>Another window taking the focus pauses the game on the options panel (its orange Resume button). On a
    /// display of its own: the focus is left on the root window, where the other tests' keys would go.</summary>
    [SkippableFact]
    public void Losing_the_focus_during_play_opens_the_options()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        var import = Tools.Find("import");
        Skip.If(xdotool == null || import == null, "xdotool or import is missing: install the Debian packages xdotool and imagemagick");
        using var own = XvfbServer.Start(PrivateDisplays.Unfocused, "1280x1024x24", out var why);
        Skip.If(own == null, why);
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--window", "540x960", "--mode", "classic", "--no-ads", "--data-dir", temp["data"]], own!.Display);
        var window = WaitForWindow(xdotool!, game, display: own.Display);
        XDoOn(own.Display, xdotool!, "windowmove", window, "0", "0");
        XDoOn(own.Display, xdotool!, "windowfocus", window);
        Thread.Sleep(1500);
        var before = temp["before.png"];
        Assert.Equal(0, Tools.Run(import!, ["-window", "root", before], TimeSpan.FromSeconds(20), own.Display).Code);

        var root = XDoOn(own.Display, xdotool!, "search", "--maxdepth", "0", "--name", "").Trim().Split('\n')[0];
        XDoOn(own.Display, xdotool!, "windowfocus", root);
        Assert.True(game.WaitFor("Window lost the focus", TimeSpan.FromSeconds(5)), game.Output);
        Thread.Sleep(800);
        var after = temp["after.png"];
        Assert.Equal(0, Tools.Run(import!, ["-window", "root", after], TimeSpan.FromSeconds(20), own.Display).Code);
        // The Resume button lies across the middle of the board, at about y = 440 in a 540 x 960 window.
        Assert.True(PictureCheck.CountNear(before, 150, 420, 240, 40, _orange) < 100, "an orange button before the focus went");
        Assert.True(PictureCheck.CountNear(after, 150, 420, 240, 40, _orange) > 1000, "no Resume button after the focus went");
    }

    private static readonly Raylib_cs.Color _orange = new(244, 123, 79, 255);

    private string Geometry(string xdotool, string window)
    {
        var lines = XDo(xdotool, "getwindowgeometry", window).Split('\n', StringSplitOptions.TrimEntries);
        string Value(string label) => lines.FirstOrDefault(l => l.StartsWith(label, StringComparison.Ordinal))?[label.Length..].Split(' ')[0] ?? "?";
        return $"{Value("Position: ")} {Value("Geometry: ")}";
    }

    /// <summary>Waits up to 5 s for the condition.</summary>
    internal static bool WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private string WaitForWindow(string xdotool, HostProcess game, string opened = "Window 540x960", string? display = null) =>
        new XDriver(xdotool, display ?? _x.Display).OpenedWindow(game, opened);

    private string XDo(string xdotool, params string[] args) => XDoOn(_x.Display, xdotool, args);

    private static string XDoOn(string? display, string xdotool, params string[] args)
    {
        var (_, output) = Tools.Run(xdotool, args, TimeSpan.FromSeconds(10), display);
        return output;
    }
}

using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Mergolin.Rules;

namespace Mergolin.Desktop.Tests;

/// <summary>The real program in a real window, played with the mouse and keyboard through xdotool.</summary>
public class WindowTests : IClassFixture<XvfbFixture>
{
    private readonly XvfbFixture _x;

    public WindowTests(XvfbFixture x) => _x = x;

    [SkippableFact]
    public void A_mouse_drag_and_an_arrow_key_publish_their_directions()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--window", "540x960", "--mode", "classic", "--seed", "5", "--no-ads", "--data-dir", temp["data"]], _x.Display);
        var window = WaitForWindow(xdotool!, game);
        XDo(xdotool!, "windowmove", window, "0", "0");
        Thread.Sleep(1500);   // let the board come in

        // A drag to the right across the board: press, hold, move in steps, release.
        XDo(xdotool!, "mousemove", "120", "560");
        XDo(xdotool!, "mousedown", "1");
        Thread.Sleep(60);
        for (int i = 1; i <= 10; i++)
        {
            XDo(xdotool!, "mousemove", (120 + 30 * i).ToString(System.Globalization.CultureInfo.InvariantCulture), "560");
            Thread.Sleep(25);
        }
        XDo(xdotool!, "mouseup", "1");
        Assert.True(game.WaitFor("Swipe: Right", TimeSpan.FromSeconds(5)), game.Output);

        Thread.Sleep(500);
        XDo(xdotool!, "keydown", "Left");
        Thread.Sleep(80);
        XDo(xdotool!, "keyup", "Left");
        Assert.True(game.WaitFor("Swipe: Left", TimeSpan.FromSeconds(5)), game.Output);

        // Tiles are drawn on the board: light squares on the dark board (540 x 960 px, the board 480 px
        // wide around (270, 530)).
        var import = Tools.Find("import");
        if (import != null)
        {
            Thread.Sleep(700);
            var shot = temp["board.png"];
            var (code, output) = Tools.Run(import, ["-window", window, shot], TimeSpan.FromSeconds(20), _x.Display);
            Assert.True(code == 0, output);
            int bright = PictureCheck.CountBright(shot, 30, 290, 480, 480);
            // At least two 2 or 4 tiles (about 108 px square each, sampled every other pixel): over 2 x 2000.
            Assert.True(bright > 4000, $"only {bright} light pixels on the board");
        }

        // A polite kill ends the frame loop like closing the window: stores written, exit 0.
        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.Process.ExitCode == 0, game.Output);
        Assert.Contains("Window closed", game.Output);
    }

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
    private static GameRecord? SavedRecord(string path)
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

    /// <summary>A stroke of 210 canvas units (105 px at half scale) whose pointer moves in the same instant as the
    /// button goes down: it is measured from where the button went down, with the button hook and without it.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quick_drag_that_moves_at_once_is_measured_from_where_it_was_pressed(bool withoutHook)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        var environment = withoutHook ? new Dictionary<string, string> { ["MERGOLIN_NO_BUTTON_HOOK"] = "1" } : null;
        using var game = new HostProcess(Tools.DotnetHost, ["exec", Tools.DesktopDll, "--verbose", "--window", "540x960", "--mode", "classic",
            "--seed", "5", "--no-ads", "--data-dir", temp["data"]], _x.Display, environment);
        var window = WaitForWindow(xdotool!, game);
        XDo(xdotool!, "windowmove", window, "0", "0");
        Thread.Sleep(1500);   // let the board come in

        XDo(xdotool!, "mousemove", "150", "560");
        Thread.Sleep(100);
        // One xdotool run: the press and the first move arrive together, within one frame.
        XDo(xdotool!, "mousedown", "1", "mousemove", "255", "560");
        Thread.Sleep(120);
        XDo(xdotool!, "mouseup", "1");
        Assert.True(game.WaitFor("Swipe: Right", TimeSpan.FromSeconds(5)), game.Output);
    }

    [SkippableFact]
    public void A_click_shorter_than_a_frame_still_presses_a_button()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        using var game = Tools.StartTestCard(["--window", "540x960", "--data-dir", temp["data"]], _x.Display);
        var window = WaitForWindow(xdotool!, game);
        XDo(xdotool!, "windowmove", window, "0", "0");
        Thread.Sleep(500);
        // The test card's Play button sits at canvas (540, 140): window (270, 890) at half scale.
        XDo(xdotool!, "mousemove", "270", "890");
        Thread.Sleep(100);
        XDo(xdotool!, "click", "1");   // press and release with no pause between
        Assert.True(game.WaitFor("Test card: Play clicked", TimeSpan.FromSeconds(5)), game.Output);
    }

    /// <summary>Over a button the cursor is the pointing hand, and an icon button's tooltip comes after half a
    /// second of rest (never before), drawn above it; off the buttons the cursor is the arrow again.</summary>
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
        // The tooltip's dark label stands above the button, over the History button's right end.
        int darkBefore = PictureCheck.CountDark(before, 290, 665, 110, 40), darkAfter = PictureCheck.CountDark(after, 290, 665, 110, 40);
        Assert.True(darkAfter > darkBefore + 300, $"no tooltip drawn above the button ({darkBefore} dark pixels before, {darkAfter} after)");

        XDo(xdotool!, "mousemove", "20", "480");
        until = DateTime.UtcNow.AddSeconds(5);
        while (XCursor.IsPointingHand(XCursor.CurrentName(_x.Display!)) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.False(XCursor.IsPointingHand(XCursor.CurrentName(_x.Display!)), "the hand stayed after the pointer left the button");
    }

    /// <summary>Right after an undo (the new game's one, back to its first tile) the undo control is drawn disabled,
    /// and a click on it, the pointer arriving with the press, is answered by its tooltip saying why.</summary>
    [SkippableFact]
    public void A_refused_undo_is_drawn_disabled_and_a_click_on_it_says_why()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        var import = Tools.Find("import");
        Skip.If(xdotool == null || import == null, "xdotool or import is missing: install the Debian packages xdotool and imagemagick");
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--window", "540x960", "--mode", "classic", "--seed", "5", "--no-ads", "--data-dir", temp["data"]], _x.Display);
        var window = WaitForWindow(xdotool!, game);
        XDo(xdotool!, "windowmove", window, "0", "0");
        XDo(xdotool!, "mousemove", "270", "900");   // below the board, on nothing
        Thread.Sleep(1500);   // let the board come in
        string ready = temp["ready.png"], refused = temp["refused.png"];
        Assert.Equal(0, Tools.Run(import!, ["-window", window, ready], TimeSpan.FromSeconds(20), _x.Display).Code);

        XDo(xdotool!, "keydown", "ctrl+z");
        Thread.Sleep(80);
        XDo(xdotool!, "keyup", "ctrl+z");
        Thread.Sleep(800);
        Assert.Equal(0, Tools.Run(import!, ["-window", window, refused], TimeSpan.FromSeconds(20), _x.Display).Code);
        // The undo button: canvas (140, 1484), window (70, 218) at half scale; its white arrow goes dim.
        int before = PictureCheck.CountBright(ready, 50, 200, 40, 40), after = PictureCheck.CountBright(refused, 50, 200, 40, 40);
        Assert.True(before >= 20 && after < before / 4, $"the undo arrow is not dimmed ({before} light pixels ready, {after} refused)");

        XDo(xdotool!, "mousemove", "70", "218");
        XDo(xdotool!, "click", "1");
        Assert.True(game.WaitFor("Tooltip: Undo again after your next move", TimeSpan.FromSeconds(5)), game.Output);
    }

    [SkippableFact]
    public void The_window_carries_our_icon_in_every_size_pixel_for_pixel()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        var xprop = Tools.Find("xprop");
        Skip.If(xdotool == null || xprop == null, "xdotool or xprop is missing: install the Debian packages xdotool and x11-utils");
        using var temp = new TempFolder();
        using var game = Tools.StartTestCard(["--window", "540x960", "--data-dir", temp["data"]], _x.Display);
        var window = WaitForWindow(xdotool!, game);
        var (code, output) = Tools.Run(xprop!, ["-id", window, "-notype", "32c", "_NET_WM_ICON"], TimeSpan.FromSeconds(10), _x.Display);
        Assert.True(code == 0, output);

        // The property is width, height, then that many ARGB pixels, for each icon in turn.
        var values = output[(output.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',', StringSplitOptions.TrimEntries)
            .Select(v => uint.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        for (int at = 0; at < values.Length; at += 2 + (int)(values[at] * values[at + 1]))
        {
            int size = (int)values[at];
            Assert.Equal(values[at], values[at + 1]);
            sizes.Add(size);
            var file = Path.Combine(Path.GetDirectoryName(Tools.DesktopDll)!, "assets", "icon", $"mergolin-{size}.png");
            var image = Raylib_cs.Raylib.LoadImage(file);
            try
            {
                Assert.Equal(size, image.Width);
                for (int i = 0; i < size * size; i++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, i % size, i / size);
                    uint argb = (uint)c.A << 24 | (uint)c.R << 16 | (uint)c.G << 8 | c.B;
                    Assert.True(argb == values[at + 2 + i], $"{size} px icon, pixel {i % size},{i / size}: window {values[at + 2 + i]:X8}, file {argb:X8}");
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        Assert.Equal(Window.IconSizes, sizes);
    }

    /// <summary>F11 and Alt+Enter fill the screen and give the window back where it was; the next start opens it
    /// where this one left it, fullscreen if it was.</summary>
    /// <summary>F12 saves the screen also when it is still (no frame drawn until something changes), under the
    /// first free screenshotNNN.png of the working folder: an earlier picture is kept.</summary>
    [SkippableFact]
    public void F12_on_a_still_screen_saves_a_screenshot_beside_the_earlier_ones()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        var work = Directory.CreateDirectory(temp["work"]).FullName;
        File.WriteAllText(Path.Combine(work, "screenshot000.png"), "an earlier one");
        using var game = Tools.StartGame(["--window", "540x960", "--no-ads", "--data-dir", temp["data"]], _x.Display, work);
        var window = WaitForWindow(xdotool!, game);
        XDo(xdotool!, "windowmove", window, "0", "0");
        XDo(xdotool!, "mousemove", "20", "480");   // off every button
        Thread.Sleep(2000);   // the menu has settled: only the backdrop's slow steps are drawn
        XDo(xdotool!, "key", "F12");
        var shot = Path.Combine(work, "screenshot001.png");
        Assert.True(WaitUntil(() => File.Exists(shot) && new FileInfo(shot).Length > 10_000), "no screenshot after F12\n" + game.Output);
        Assert.Equal("an earlier one", File.ReadAllText(Path.Combine(work, "screenshot000.png")));
        Assert.False(File.Exists(Path.Combine(work, "screenshot002.png")), "F12 saved twice");
    }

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
        Assert.True(PictureCheck.CountNear(before, 150, 420, 240, 40, Orange) < 100, "an orange button before the focus went");
        Assert.True(PictureCheck.CountNear(after, 150, 420, 240, 40, Orange) > 1000, "no Resume button after the focus went");
    }

    private static readonly Raylib_cs.Color Orange = new(244, 123, 79, 255);

    private string Geometry(string xdotool, string window)
    {
        var lines = XDo(xdotool, "getwindowgeometry", window).Split('\n', StringSplitOptions.TrimEntries);
        string Value(string label) => lines.FirstOrDefault(l => l.StartsWith(label, StringComparison.Ordinal))?[label.Length..].Split(' ')[0] ?? "?";
        return $"{Value("Position: ")} {Value("Geometry: ")}";
    }

    private static bool WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private string WaitForWindow(string xdotool, HostProcess game, string opened = "Window 540x960", string? display = null)
    {
        display ??= _x.Display;
        Assert.True(game.WaitFor(opened, TimeSpan.FromSeconds(30)), game.Output);
        string window = "";
        var until = DateTime.UtcNow.AddSeconds(15);
        while (window.Length == 0 && DateTime.UtcNow < until)
        {
            window = XDoOn(display, xdotool, "search", "--onlyvisible", "--pid", game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim().Split('\n')[0];
            if (window.Length == 0) Thread.Sleep(100);
        }
        Assert.True(window.Length > 0, "the window never appeared\n" + game.Output);
        return window;
    }

    private string XDo(string xdotool, params string[] args) => XDoOn(_x.Display, xdotool, args);

    private static string XDoOn(string? display, string xdotool, params string[] args)
    {
        var (_, output) = Tools.Run(xdotool, args, TimeSpan.FromSeconds(10), display);
        return output;
    }
}

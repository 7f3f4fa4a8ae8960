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

    private string WaitForWindow(string xdotool, HostProcess game, string opened = "Window 540x960", string? display = null) =>
        new XDriver(xdotool, display ?? _x.Display).OpenedWindow(game, opened);

    private string XDo(string xdotool, params string[] args) => XDoOn(_x.Display, xdotool, args);

    private static string XDoOn(string? display, string xdotool, params string[] args)
    {
        var (_, output) = Tools.Run(xdotool, args, TimeSpan.FromSeconds(10), display);
        return output;
    }
}

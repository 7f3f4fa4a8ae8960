using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Mergolin.Rules;

namespace Mergolin.Desktop.Tests;

internal static partial class Signals
{
    private const int SIGTERM = 15;

    public static int Terminate(int pid) => kill(pid, SIGTERM);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}

/// <summary>The real program in a real window, played with the mouse and keyboard through xdotool.</summary>
[Collection(DisplayCollection.Name)]
public class WindowTests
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
        Thread.Sleep(1500);   // let the board come in

        string[] keys = ["Left", "Right", "Up", "Down", "Right", "Left", "Down", "Up"];
        for (int i = 0; i < keys.Length; i += 2)
        {
            var pair = Stopwatch.StartNew();
            XDo(xdotool!, "keydown", keys[i]);
            Thread.Sleep(50);
            XDo(xdotool!, "keyup", keys[i]);
            Thread.Sleep((int)Math.Max(0, 120 - pair.ElapsedMilliseconds));
            XDo(xdotool!, "keydown", keys[i + 1]);
            Thread.Sleep(50);
            XDo(xdotool!, "keyup", keys[i + 1]);
            Thread.Sleep(900);
        }
        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);

        // The saved game's record against the same keys played one by one on the same seed.
        using var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(temp["data"], "savegame.json")));
        Assert.True(RecordJson.TryRead(saved.RootElement.GetProperty("game_record"), out var record, out var problem), problem);
        var expected = new StringBuilder();
        var replay = HeadlessGame.New(record.Mode, record.Seed);
        foreach (var key in keys)
        {
            var direction = Enum.Parse<Direction>(key);
            if (replay.TryMove(direction)) expected.Append(key[0]);
        }
        Assert.True(expected.Length >= 6, $"the seed's board leaves only {expected} to play");
        Assert.Equal(expected.ToString(), Encoding.ASCII.GetString(record.EventLetters));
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
        using var game = Tools.StartGame(["--demo", "--window", "540x960", "--data-dir", temp["data"]], _x.Display);
        var window = WaitForWindow(xdotool!, game);
        XDo(xdotool!, "windowmove", window, "0", "0");
        Thread.Sleep(500);
        // The demo's Play button sits at canvas (540, 140): window (270, 890) at half scale.
        XDo(xdotool!, "mousemove", "270", "890");
        Thread.Sleep(100);
        XDo(xdotool!, "click", "1");   // press and release with no pause between
        Assert.True(game.WaitFor("Demo: Play clicked", TimeSpan.FromSeconds(5)), game.Output);
    }

    [SkippableFact]
    public void The_window_carries_our_icon_in_every_size_pixel_for_pixel()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        var xprop = Tools.Find("xprop");
        Skip.If(xdotool == null || xprop == null, "xdotool or xprop is missing: install the Debian packages xdotool and x11-utils");
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--demo", "--window", "540x960", "--data-dir", temp["data"]], _x.Display);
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

    private string WaitForWindow(string xdotool, HostProcess game)
    {
        Assert.True(game.WaitFor("Window 540x960", TimeSpan.FromSeconds(30)), game.Output);
        string window = "";
        var until = DateTime.UtcNow.AddSeconds(15);
        while (window.Length == 0 && DateTime.UtcNow < until)
        {
            window = XDo(xdotool, "search", "--onlyvisible", "--pid", game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim().Split('\n')[0];
            if (window.Length == 0) Thread.Sleep(100);
        }
        Assert.True(window.Length > 0, "the window never appeared\n" + game.Output);
        return window;
    }

    private string XDo(string xdotool, params string[] args)
    {
        var (_, output) = Tools.Run(xdotool, args, TimeSpan.FromSeconds(10), _x.Display);
        return output;
    }
}

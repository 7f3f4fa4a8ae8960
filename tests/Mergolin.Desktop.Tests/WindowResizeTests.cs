using System.Globalization;
using System.Text.Json;

namespace Mergolin.Desktop.Tests;

/// <summary>The real window turned from portrait to landscape and back in the middle of a game: the canvas
/// turns with it, a drag across the board where it now is plays a turn, and the tiles are drawn on the board.</summary>
public class WindowResizeTests : IClassFixture<XvfbFixture>
{
    private readonly XvfbFixture _x;

    public WindowResizeTests(XvfbFixture x) => _x = x;

    /// <summary>Each step: the window's size, the canvas it gives, the board's centre and width in window
    /// pixels there, and the direction of the drag.</summary>
    private static readonly (int w, int h, string canvas, int cx, int cy, int board, int dx)[] _steps =
    [
        (540, 960, "portrait 1080x1920", 270, 523, 480, 1),
        (1600, 900, "landscape 1920x1080", 450, 450, 800, -1),
        (540, 960, "portrait 1080x1920", 270, 523, 480, 1),
    ];

    [SkippableFact]
    public void Turning_the_window_mid_game_relays_the_screens_and_the_board_plays_in_each_shape()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--window", "540x960", "--mode", "classic", "--seed", "5", "--no-ads", "--data-dir", temp["data"]], _x.Display);
        Assert.True(game.WaitFor("Window 540x960", TimeSpan.FromSeconds(30)), game.Output);
        var x = new XDriver(xdotool!, _x.Display);
        var window = x.WindowOf(game);
        x.Run("windowmove", window, "0", "0");
        Thread.Sleep(1500);   // let the board come in

        int moves = 0;
        for (int i = 0; i < _steps.Length; i++)
        {
            var (w, h, canvas, cx, cy, board, dx) = _steps[i];
            if (i > 0)
            {
                x.Run("windowsize", window, XDriver.Text(w), XDriver.Text(h));
                Assert.True(game.WaitFor("Canvas: " + canvas, TimeSpan.FromSeconds(10)), $"step {i}\n" + game.Output);
                Thread.Sleep(400);
            }
            // A drag across the middle of the board, a third of its width each way.
            x.Drag(cx - dx * board / 3, cy, cx + dx * board / 3, cy);
            var until = DateTime.UtcNow.AddSeconds(5);
            int now = moves;
            while (now == moves && DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
                now = SavedMoves(temp["data/savegame.json"]);
            }
            Assert.True(now == moves + 1, $"step {i} ({canvas}): {now} moves saved after {moves}\n{game.Output}");
            moves = now;

            // Light tiles are drawn inside the board where it is now.
            var import = Tools.Find("import");
            if (import == null) continue;
            Thread.Sleep(500);
            var shot = temp[$"step{i}.png"];
            var (code, output) = Tools.Run(import, ["-window", window, shot], TimeSpan.FromSeconds(20), _x.Display);
            Assert.True(code == 0, output);
            int bright = PictureCheck.CountBright(shot, cx - board / 2, cy - board / 2, board, board);
            int scale = board * board / (480 * 480);
            Assert.True(bright > 3000 * scale, $"step {i}: only {bright} light pixels on the board");
        }

        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
    }

    /// <summary>A first start (no size asked for, none kept) on a landscape monitor opens a landscape window two
    /// thirds of its height, with the landscape canvas: 1214 x 683 on this 1280 x 1024 screen.</summary>
    [SkippableFact]
    public void The_first_window_on_a_landscape_monitor_is_landscape()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--no-ads", "--data-dir", temp["data"]], _x.Display);
        Assert.True(game.WaitFor("Window 1214x683 px, display scale 1", TimeSpan.FromSeconds(30)), game.Output);
        Assert.True(game.WaitFor("Canvas: landscape", TimeSpan.FromSeconds(10)), game.Output);
        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
    }

    /// <summary>A window asked for, or resized to, less than the smallest readable one of its shape is made that
    /// large (405 x 720 portrait, 960 x 540 landscape): asked at 270 x 480, then resized to a small square
    /// (portrait) and to a small landscape one.</summary>
    [SkippableFact]
    public void A_window_smaller_than_the_smallest_readable_one_is_made_that_large()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--window", "270x480", "--no-ads", "--data-dir", temp["data"]], _x.Display);
        Assert.True(game.WaitFor("Window 405x720 px", TimeSpan.FromSeconds(30)), game.Output);
        var x = new XDriver(xdotool!, _x.Display);
        var window = x.WindowOf(game);
        foreach (var (w, h, made, canvas) in new[] { (300, 300, "405x720", "portrait"), (700, 350, "960x540", "landscape") })
        {
            x.Run("windowsize", window, XDriver.Text(w), XDriver.Text(h));
            Assert.True(game.WaitFor($"Window {w}x{h} is smaller than the smallest readable one: made {made}", TimeSpan.FromSeconds(10)), game.Output);
            var until = DateTime.UtcNow.AddSeconds(5);
            string geometry;
            do
            {
                Thread.Sleep(100);
                geometry = x.Run("getwindowgeometry", window);
            } while (!geometry.Contains("Geometry: " + made, StringComparison.Ordinal) && DateTime.UtcNow < until);
            Assert.Contains("Geometry: " + made, geometry, StringComparison.Ordinal);
            if (canvas == "landscape") Assert.True(game.WaitFor("Canvas: landscape", TimeSpan.FromSeconds(10)), game.Output);
        }
        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
    }

    /// <summary>Moves in the saved game's record (one letter per move; undos and continues are other letters).</summary>
    private static int SavedMoves(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var events = doc.RootElement.GetProperty("game_record").GetProperty("events").GetString() ?? "";
            return events.Count(c => c is 'U' or 'D' or 'L' or 'R');
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return 0;
        }
    }
}

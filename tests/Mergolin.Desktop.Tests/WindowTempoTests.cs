using System.Diagnostics;
using System.Globalization;
using System.Text;
using Mergolin.Rules;
using Xunit.Abstractions;

namespace Mergolin.Desktop.Tests;

/// <summary>The real program in a real window, played by keys faster than a turn plays out: every key is a turn.</summary>
public class WindowTempoTests : IClassFixture<XvfbFixture>
{
    private static readonly string[] _directions = ["Left", "Down", "Right", "Up"];
    private readonly XvfbFixture _x;
    private readonly ITestOutputHelper _output;

    public WindowTempoTests(XvfbFixture x, ITestOutputHelper output)
    {
        _x = x;
        _output = output;
    }

    /// <summary>Keys one after another at a fixed gap, each of them one that moves the board as it will be then
    /// (worked out headless from the game's seed): each is a turn, the saved record is the headless game fed the
    /// same keys, and the last turn is saved (its follow-up over) soon after the last key.</summary>
    [SkippableTheory]
    [InlineData(8, 120)]
    [InlineData(20, 50)]
    public void Keys_faster_than_a_turn_each_play_a_turn(int count, int gapMs)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        var x = new XDriver(xdotool!, _x.Display);
        using var temp = new TempFolder();
        using var game = Tools.StartGame(["--window", "540x960", "--mode", "classic", "--seed", "5", "--no-ads", "--data-dir", temp["data"]], _x.Display);
        var window = x.OpenedWindow(game, "Window 540x960");
        x.Run("windowmove", window, "0", "0");
        string saved = Path.Combine(temp["data"], "savegame.json");

        // The board is in play once a move has gone through (a loaded machine may take a while to get there).
        var until = DateTime.UtcNow.AddSeconds(20);
        for (int i = 0; WindowTests.SavedRecord(saved) is not { EventCount: > 0 }; i++)
        {
            Assert.True(DateTime.UtcNow < until, "no move went through\n" + game.Output);
            x.Run("key", _directions[i % _directions.Length]);
            Thread.Sleep(500);
        }
        Thread.Sleep(1000);
        var start = WindowTests.SavedRecord(saved)!;
        var before = Encoding.ASCII.GetString(start.EventLetters);

        // Keys that each move the board (the directions taken in turn), found on the headless game at the same point.
        var headless = HeadlessGame.New(start.Mode, start.Seed);
        foreach (char move in before) Assert.True(headless.TryMove(Enum.Parse<Direction>(_directions.First(d => d[0] == move))));
        var keys = new List<string>();
        for (int turn = 0; turn < count && !headless.IsOver; turn++)
            keys.Add(_directions.Skip(turn % 4).Concat(_directions).First(d => headless.TryMove(Enum.Parse<Direction>(d))));
        Assert.Equal(count, keys.Count);

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < keys.Count; i++)
        {
            int wait = (int)(i * gapMs - clock.ElapsedMilliseconds);
            if (wait > 0) Thread.Sleep(wait);
            x.Run("key", keys[i]);
        }
        var lastKey = Stopwatch.StartNew();
        string expected = before + string.Concat(keys.Select(k => k[0]));
        string Saved() => WindowTests.SavedRecord(saved) is { } record ? Encoding.ASCII.GetString(record.EventLetters) : "";
        string played = Saved();
        while (lastKey.Elapsed < TimeSpan.FromSeconds(5) && played != expected)
        {
            Thread.Sleep(5);
            played = Saved();
        }
        double settled = lastKey.Elapsed.TotalSeconds;
        _output.WriteLine($"{count} keys {gapMs} ms apart: {played.Length - before.Length} turns, the last saved {settled * 1000:0} ms after the last key");
        Assert.Equal(expected, played);
        Assert.True(settled <= 0.35, $"the last turn was saved {settled.ToString("0.000", CultureInfo.InvariantCulture)} s after the last key");

        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
    }
}

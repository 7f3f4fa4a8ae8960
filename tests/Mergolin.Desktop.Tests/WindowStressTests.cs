using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// A private Xvfb with a screen large enough for a 2400 x 2000 window, on the first free display from :150.
/// There is no window manager on it, so minimising is done as one would do it: by unmapping the window.
/// </summary>
public sealed class LargeScreen : IDisposable
{
    public const int Width = 2560, Height = 2048;
    private readonly XvfbServer? _server;

    public LargeScreen()
    {
        _server = XvfbServer.Start(PrivateDisplays.LargeScreen, $"{Width}x{Height}x24", out var reason);
        Display = _server?.Display;
        SkipReason = reason;
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose() => _server?.Dispose();
}

/// <summary>The real game in a real window pushed around: tiny and huge sizes, hidden and shown again, an emulated
/// display scale of 2, and no sound card or a null one.</summary>
public partial class WindowStressTests : IClassFixture<XvfbFixture>, IClassFixture<LargeScreen>
{
    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(30);
    private readonly XvfbFixture _x;
    private readonly LargeScreen _screen;

    public WindowStressTests(XvfbFixture x, LargeScreen screen)
    {
        _x = x;
        _screen = screen;
    }

    [SkippableFact]
    public void Tiny_huge_hidden_and_shown_again_the_game_keeps_running_and_redraws_its_text_at_each_size()
    {
        var (xdotool, import) = NeedTools();
        using var temp = new TempFolder();
        using var game = new HostProcess(Tools.DotnetHost,
            ["exec", Tools.DesktopDll, "--verbose", "--window", "540x960", "--mode", "extreme", "--seed", "4", "--no-ads", "--data-dir", temp["data"]], _screen.Display);
        var window = WaitForWindow(xdotool, game, "Window 540x960");
        XDo(xdotool, "windowmove", window, "0", "0");
        Thread.Sleep(1000);

        // Tiny: made the smallest readable window at once.
        XDo(xdotool, "windowsize", window, "120", "200");
        Assert.True(game.WaitFor("Window 120x200 is smaller than the smallest readable one: made 405x720", _wait), game.Output);
        var tiny = WaitForSize(game, 405, 720);
        XDo(xdotool, "windowsize", window, "2400", "2000");
        var huge = WaitForSize(game, 2400, 2000);
        Assert.True(tiny.Glyphs > 0 && huge.Glyphs > 0, game.Output);
        // Text at a new size is rasterised again at that size (crisp), not scaled from another.
        Assert.True(huge.Loads > tiny.Loads, game.Output);

        // Hidden: a window manager's minimise is an unmap. The loop keeps going: a resize meanwhile is seen and logged.
        XDo(xdotool, "windowminimize", window);
        XDo(xdotool, "windowunmap", window);
        XDo(xdotool, "windowsize", window, "1000", "1800");
        var hidden = WaitForSize(game, 1000, 1800);
        Assert.True(hidden.Loads > huge.Loads, game.Output);
        Assert.False(game.Process.HasExited, game.Output);

        XDo(xdotool, "windowsize", window, "2400", "2000");
        WaitForSizeAgain(game, 2400, 2000);
        XDo(xdotool, "windowmap", window);
        XDo(xdotool, "windowactivate", window);   // refused without a window manager; the focus below does it
        XDo(xdotool, "windowfocus", window);
        Thread.Sleep(700);

        // It answers: an arrow key makes a move. Losing the focus mid-game opened the options (an arrow there
        // moves the focus, not the tiles): Escape resumes first.
        if (game.Output.Contains("Window lost the focus", StringComparison.Ordinal))
        {
            XDo(xdotool, "keydown", "Escape");
            Thread.Sleep(80);
            XDo(xdotool, "keyup", "Escape");
            Thread.Sleep(500);
        }
        XDo(xdotool, "keydown", "Left");
        Thread.Sleep(80);
        XDo(xdotool, "keyup", "Left");
        Assert.True(game.WaitFor("Swipe: Left", _wait), game.Output);

        // What the screen shows after restoring: the whole window, not blank.
        var shot = temp["restored.png"];
        var (code, output) = Tools.Run(import, ["-window", window, shot], TimeSpan.FromSeconds(20), _screen.Display);
        Assert.True(code == 0 && File.Exists(shot), output);
        var picture = PictureCheck.Read(shot);
        Assert.Equal((2400, 2000), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours >= 8 && picture.BrightnessRange >= 60, $"screenshot looks blank: {picture}");

        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.Process.ExitCode == 0, game.Output);
        Assert.Contains("Window closed (asked to stop)", game.Output);
    }

    [SkippableFact]
    public void With_an_emulated_display_scale_of_2_the_window_is_sized_in_pixels_and_clicks_hit_their_buttons()
    {
        var (xdotool, import) = NeedTools();
        using var temp = new TempFolder();
        using var game = new HostProcess(Tools.DotnetHost,
            ["exec", Tools.TestCardDll, "--verbose", "--window", "405x720", "--data-dir", temp["data"]], _screen.Display,
            new Dictionary<string, string> { [CommandLine.DisplayScaleVariable] = "2" });
        // 405 x 720 logical at scale 2: 810 x 1440 pixels.
        var window = WaitForWindow(xdotool, game, "Window 810x1440 px, display scale 2");
        XDo(xdotool, "windowmove", window, "0", "0");
        Thread.Sleep(500);

        // The test card's Play button sits at canvas (540, 140): window (405, 1335) at three quarters scale.
        Click(xdotool, 405, 1335);
        Assert.True(game.WaitFor("Test card: Play clicked", _wait), game.Output);

        // Resized to 1080 x 1920: full scale, the button now at (540, 1780).
        XDo(xdotool, "windowsize", window, "1080", "1920");
        WaitForSize(game, 1080, 1920);
        Click(xdotool, 540, 1780);
        var until = DateTime.UtcNow + _wait;
        while (Count(game.Output, "Test card: Play clicked") < 2 && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(Count(game.Output, "Test card: Play clicked") == 2, game.Output);

        // The picture fills the window's pixels: the canvas mapping follows the real size.
        var shot = temp["scaled.png"];
        var (code, output) = Tools.Run(import, ["-window", window, shot], TimeSpan.FromSeconds(20), _screen.Display);
        Assert.True(code == 0, output);
        var picture = PictureCheck.Read(shot);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours >= 8 && picture.BrightnessRange >= 60, $"screenshot looks blank: {picture}");
    }

    [SkippableTheory]
    [InlineData(false, "No audio device; running silent")]
    [InlineData(true, "Audio device ready")]
    public void Without_a_sound_card_or_with_a_null_one_the_game_runs_and_says_which_once(bool nullDevice, string line)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var environment = new Dictionary<string, string>();
        if (nullDevice)
        {
            // ALSA reads ~/.asoundrc: a home whose default device discards everything.
            Directory.CreateDirectory(temp["home"]);
            File.WriteAllText(temp["home/.asoundrc"], "pcm.!default { type null }\n");
            environment["HOME"] = temp["home"];
        }
        var (code, output) = Tools.RunGame(["--smoke", "60", "--mode", "classic", "--window", "540x960", "--no-ads",
            "--data-dir", temp["data"], "--screenshot", temp["shot.png"]], _x.Display, TimeSpan.FromSeconds(90), environment);
        Assert.True(code == 0, output);
        Assert.Equal(1, Count(output, line));
        Assert.Single(AudioLine().Matches(output));
        Assert.Contains("Smoke: 60 frames", output);
    }

    private (string Xdotool, string Import) NeedTools()
    {
        Skip.If(_screen.Display == null, _screen.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        var import = Tools.Find("import");
        Skip.If(import == null, "ImageMagick's import is missing: install the Debian package imagemagick");
        return (xdotool!, import!);
    }

    private readonly record struct Settled(int Glyphs, int Loads);

    /// <summary>Waits for the host's line about a new window size and reads the text drawn and the font loads so far.</summary>
    private static Settled WaitForSize(HostProcess game, int width, int height)
    {
        string prefix = $"Window now {width}x{height} px";
        Assert.True(game.WaitFor(prefix, _wait), game.Output);
        var m = SizeLine().Matches(game.Output).Last(x => x.Value.StartsWith(prefix, StringComparison.Ordinal));
        return new Settled(int.Parse(m.Groups["glyphs"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["loads"].Value, CultureInfo.InvariantCulture));
    }

    private static void WaitForSizeAgain(HostProcess game, int width, int height)
    {
        string prefix = $"Window now {width}x{height} px";
        int before = Count(game.Output, prefix);
        var until = DateTime.UtcNow + _wait;
        while (Count(game.Output, prefix) <= before && DateTime.UtcNow < until && !game.Process.HasExited) Thread.Sleep(50);
        Assert.True(Count(game.Output, prefix) > before, game.Output);
    }

    private string WaitForWindow(string xdotool, HostProcess game, string logLine)
    {
        Assert.True(game.WaitFor(logLine, _wait), game.Output);
        string window = "";
        var until = DateTime.UtcNow.AddSeconds(15);
        while (window.Length == 0 && DateTime.UtcNow < until)
        {
            window = XDo(xdotool, "search", "--onlyvisible", "--pid", game.Process.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[0];
            if (window.Length == 0) Thread.Sleep(100);
        }
        Assert.True(window.Length > 0, "the window never appeared\n" + game.Output);
        return window;
    }

    private void Click(string xdotool, int x, int y)
    {
        XDo(xdotool, "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        XDo(xdotool, "mousedown", "1");
        Thread.Sleep(60);
        XDo(xdotool, "mouseup", "1");
    }

    private string XDo(string xdotool, params string[] args)
    {
        var (_, output) = Tools.Run(xdotool, args, TimeSpan.FromSeconds(10), _screen.Display);
        return output;
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [GeneratedRegex(@"Window now \d+x\d+ px: (?<glyphs>\d+) glyphs in \d+ text lines drawn, \d+ font sizes loaded \((?<loads>\d+) loads so far\)")]
    private static partial Regex SizeLine();

    [GeneratedRegex(@"audio device", RegexOptions.IgnoreCase)]
    private static partial Regex AudioLine();
}

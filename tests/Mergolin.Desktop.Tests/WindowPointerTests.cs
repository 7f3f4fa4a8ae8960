using System.Diagnostics;

namespace Mergolin.Desktop.Tests;

/// <summary>The real program in a real window, its buttons and board under the mouse through xdotool: quick strokes
/// and clicks, the pointer resting on a button, a click on a refused one.</summary>
public class WindowPointerTests : IClassFixture<XvfbFixture>
{
    private readonly XvfbFixture _x;

    public WindowPointerTests(XvfbFixture x) => _x = x;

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

    private string WaitForWindow(string xdotool, HostProcess game, string opened = "Window 540x960") =>
        new XDriver(xdotool, _x.Display).OpenedWindow(game, opened);

    private string XDo(string xdotool, params string[] args) => new XDriver(xdotool, _x.Display).Run(args);
}

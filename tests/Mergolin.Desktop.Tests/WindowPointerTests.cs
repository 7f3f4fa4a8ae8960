namespace Mergolin.Desktop.Tests;

/// <summary>The real program in a real window played with the mouse and keyboard through xdotool: strokes and keys,
/// quick strokes and clicks, a click on a refused button.</summary>
public class WindowPointerTests : IClassFixture<XvfbFixture>
{
    private readonly XvfbFixture _x;

    public WindowPointerTests(XvfbFixture x) => _x = x;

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
        // The undo button: canvas (140, 1440), window (70, 240) at half scale; its white arrow goes dim.
        int before = PictureCheck.CountBright(ready, 50, 220, 40, 40), after = PictureCheck.CountBright(refused, 50, 220, 40, 40);
        Assert.True(before >= 20 && after < before / 4, $"the undo arrow is not dimmed ({before} light pixels ready, {after} refused)");

        XDo(xdotool!, "mousemove", "70", "240");
        XDo(xdotool!, "click", "1");
        Assert.True(game.WaitFor("Tooltip: Undo again after your next move", TimeSpan.FromSeconds(5)), game.Output);
    }

    private string WaitForWindow(string xdotool, HostProcess game, string opened = "Window 540x960") =>
        new XDriver(xdotool, _x.Display).OpenedWindow(game, opened);

    private string XDo(string xdotool, params string[] args) => new XDriver(xdotool, _x.Display).Run(args);
}

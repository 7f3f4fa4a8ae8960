/*
 * Starts the program on the fixture's X display and examines its window from outside with xdotool
 * and xprop. Each test starts a process, waits for its window's id through XDriver, and then
 * either reads a property of that window or sends it input. One compares the icon pixels the
 * window holds with the icon files of the desktop build; the other presses F12 and watches the
 * working folder. Both are skipped when the display or a tool they need is missing.
 */
namespace Mergolin.Desktop.Tests;

/// <summary>The real program's window among the desktop's: the icon it carries, the screenshot key.</summary>
public class WindowDesktopTests : IClassFixture<XvfbFixture>
{
    private readonly XvfbFixture _x;

    public WindowDesktopTests(XvfbFixture x) => _x = x;

    [SkippableFact]
    public void The_window_carries_our_icon_in_every_size_pixel_for_pixel()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        var xprop = Tools.Find("xprop");
        Skip.If(xdotool == null || xprop == null, "xdotool or xprop is missing: install the Debian packages xdotool and x11-utils");
        using var temp = new TempFolder();
        // Declared after the folder and so disposed before it: the process is killed first, then
        // its data folder is deleted.
        using var game = Tools.StartTestCard(["--window", "540x960", "--data-dir", temp["data"]], _x.Display);
        var window = WaitForWindow(xdotool!, game);
        // The 32c format has xprop print the values as unsigned decimal numbers separated by
        // commas, which is what the parsing below relies on.
        var (code, output) = Tools.Run(xprop!, ["-id", window, "-notype", "32c", "_NET_WM_ICON"], TimeSpan.FromSeconds(10), _x.Display);
        Assert.True(code == 0, output);

        // The property is width, height, then that many ARGB pixels, for each icon in turn.
        var values = output[(output.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',', StringSplitOptions.TrimEntries)
            .Select(v => uint.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        // Steps from one icon's header to the next, over two size values and the pixels: an icon
        // of 16 x 16 takes 2 + 256 = 258 values.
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
                    // Pixels run row by row from the top left: at size 16, i = 20 is x 4, y 1.
                    var c = Raylib_cs.Raylib.GetImageColor(image, i % size, i / size);
                    // Packs alpha into the highest byte and blue into the lowest, as the property
                    // does: A 255, R 1, G 2, B 3 becomes FF010203.
                    uint argb = (uint)c.A << 24 | (uint)c.R << 16 | (uint)c.G << 8 | c.B;
                    Assert.True(argb == values[at + 2 + i], $"{size} px icon, pixel {i % size},{i / size}: window {values[at + 2 + i]:X8}, file {argb:X8}");
                }
            }
            finally
            {
                // The image lies in native memory that the garbage collector does not free, so it
                // is released even when an assert above throws.
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        // Compares order as well as content, so a size that is missing, repeated or out of place
        // fails.
        Assert.Equal(Window.IconSizes, sizes);
    }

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
        // Takes the first number, so the program has to go on to 001; the text shows afterwards
        // whether the file was overwritten.
        File.WriteAllText(Path.Combine(work, "screenshot000.png"), "an earlier one");
        using var game = Tools.StartGame(["--window", "540x960", "--no-ads", "--data-dir", temp["data"]], _x.Display, work);
        var window = WaitForWindow(xdotool!, game);
        // With the window at the screen's corner, the pointer position below is also a position in
        // the window: near its left edge, halfway down.
        XDo(xdotool!, "windowmove", window, "0", "0");
        XDo(xdotool!, "mousemove", "20", "480");   // off every button
        Thread.Sleep(2000);   // the menu has settled: only the backdrop's slow steps are drawn
        XDo(xdotool!, "key", "F12");
        var shot = Path.Combine(work, "screenshot001.png");
        // The size floor keeps the wait going while the file exists but is still nearly empty.
        Assert.True(WindowTests.WaitUntil(() => File.Exists(shot) && new FileInfo(shot).Length > 10_000), "no screenshot after F12\n" + game.Output);
        Assert.Equal("an earlier one", File.ReadAllText(Path.Combine(work, "screenshot000.png")));
        Assert.False(File.Exists(Path.Combine(work, "screenshot002.png")), "F12 saved twice");
    }

    /// <summary>
    /// The default text names the 540x960 that both tests pass to --window; a test with another
    /// size has to give its own.
    /// </summary>
    private string WaitForWindow(string xdotool, HostProcess game, string opened = "Window 540x960") =>
        new XDriver(xdotool, _x.Display).OpenedWindow(game, opened);

    private string XDo(string xdotool, params string[] args) => new XDriver(xdotool, _x.Display).Run(args);
}

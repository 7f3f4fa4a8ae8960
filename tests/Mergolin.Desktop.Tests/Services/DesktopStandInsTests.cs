/*
 * Tests how the desktop build opens addresses, reads the device model, shares a link and quits.
 * The simpler tests build UrlOpener or DeviceInfo alone and pass a delegate in place of the
 * process start, so no browser or mail program opens. The others boot a whole game in
 * ServiceWorld, put their own ShareSheet or UrlOpener on its Platform, and click the real menu
 * buttons. Results come back through captured lambdas, the log and the game's toast.
 */
using System.Diagnostics;
using Mergolin.Desktop.Services;
using Mergolin.Engine;
using Mergolin.Platform;
using Mergolin.Screens;
using Mergolin.Services.Local;

namespace Mergolin.Desktop.Tests.Services;

public class DesktopStandInsTests
{
    [Theory]
    [InlineData("mailto:support@mergolin.example?subject=Hi%20there", true)]
    [InlineData("https://play.example/store/apps/details?id=com.mergolin.game", true)]
    [InlineData("--help", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("not an address", false)]
    public void Only_web_and_mail_addresses_reach_the_handler_as_one_argument(string url, bool opened)
    {
        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        // The delegate records the start info and returns null, so the opener must cope with a
        // start that yields no process to watch.
        var opener = new UrlOpener(log, info => { started.Add(info); return null; });

        opener.Open(url);

        Assert.Equal(opened ? 1 : 0, started.Count);
        if (!opened) return;
        var info = started[0];
        Assert.False(info.UseShellExecute);
        // The whole address has to be one ArgumentList entry, with no shell in between, so that
        // characters such as ? and & in it are never split or interpreted.
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : OperatingSystem.IsMacOS() ? "open" : "explorer", info.FileName);
    }

    [Fact]
    public void A_handler_that_cannot_start_is_logged_not_thrown()
    {
        var log = new MemoryLog();
        // Win32Exception is what Process.Start throws for a missing executable. If it escaped from
        // Open, the test would fail before it reached the log check.
        var opener = new UrlOpener(log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));

        opener.Open(Feedback.Address(new DeviceInfo()));

        Assert.Single(log.Lines, l => l.StartsWith("Cannot open the address", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ThinkPad X1 Carbon Gen 11\n", "ThinkPad X1 Carbon Gen 11")]
    [InlineData("  \n", "Unknown")]
    [InlineData(null, "Unknown")]
    public void The_device_model_comes_from_the_product_name(string? content, string model)
    {
        // The random name keeps the cases apart. With null content the file is never written, so
        // that case reads a path that does not exist; File.Delete accepts this as well.
        var path = Path.Combine(Path.GetTempPath(), "mergolin-dmi-" + Guid.NewGuid().ToString("N"));
        if (content != null) File.WriteAllText(path, content);
        try
        {
            Assert.Equal(model, DeviceInfo.ReadModel(path));
            Assert.False(string.IsNullOrEmpty(new DeviceInfo(path).OperatingSystem));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Sharing_copies_the_link_and_says_so_and_quitting_raises_the_flag()
    {
        using var w = new ServiceWorld(boot: true, new GameOptions { NoAds = true });
        string? clipboard = null;
        w.Platform.ShareSheet = new ShareSheet(w.World.Logger, text => clipboard = text, text => w.Game.Toast?.Show(text));

        FindMenuButton(w, "Share").Click();
        w.Step();
        Assert.Equal(Mergolin.Services.Const.ShareUrl, clipboard);
        Assert.Equal(ShareSheet.Notice, w.Game.Toast!.Label.Content);
        Assert.True(w.Game.Toast.Panel.IsVisible);

        Assert.False(w.Services!.QuitRequested);
        FindMenuButton(w, "Quit").Click();
        Assert.True(w.Services.QuitRequested);
    }

    /// <summary>The handler cannot start ("start"), or starts and exits with this code: a failure shows the
    /// recipient and copies it; a handler that opened the mail (exit 0) leaves the clipboard alone.</summary>
    [Theory]
    [InlineData("start", true)]
    [InlineData("exit 3", true)]
    [InlineData("exit 4", true)]
    [InlineData("exit 0", false)]
    public void Feedback_without_a_mail_program_shows_the_address_and_copies_it(string handler, bool told)
    {
        using var w = new ServiceWorld(boot: true, new GameOptions { NoAds = true });
        string? clipboard = null;
        // The handler either throws on start or is a real sh process that ends with the given exit
        // code, so these cases need sh on the machine.
        Func<ProcessStartInfo, Process?> start = handler == "start"
            ? _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory")
            : _ => Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", handler }, UseShellExecute = false });
        var opener = new UrlOpener(w.World.Logger, start, text => clipboard = text, text => w.Game.Toast?.Show(text));
        w.Platform.UrlOpener = opener;

        FindMenuButton(w, "Feedback").Click();
        // A handler's exit code is noticed by polling. A told case leaves the loop as soon as the
        // clipboard is filled, with 10 seconds as its limit; the exit 0 case has to sit out its
        // full second to show that nothing is copied.
        var until = DateTime.UtcNow.AddSeconds(told ? 10 : 1);   // sh is done within milliseconds
        while (clipboard == null && DateTime.UtcNow < until)
        {
            opener.Poll();
            Thread.Sleep(20);
        }
        w.Step();

        var toast = w.Game.Toast!;
        Assert.Equal(told ? Mergolin.Services.Const.SupportEmail : null, clipboard);
        Assert.Equal(told, toast.Panel.IsVisible);
        if (told) Assert.Contains(Mergolin.Services.Const.SupportEmail, toast.Label.Content);
    }

    private static Engine.UI.Button FindMenuButton(ServiceWorld w, string name) => LocalGameServiceTests.FindButton(w, "MainMenu", name);
}

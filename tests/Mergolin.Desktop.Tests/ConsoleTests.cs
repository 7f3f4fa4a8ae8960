using System.Globalization;

namespace Mergolin.Desktop.Tests;

/// <summary>What a player who starts the game from a terminal sees there, and what the log file keeps.</summary>
public class ConsoleTests : IClassFixture<XvfbFixture>
{
    private static readonly TimeSpan _wait = TimeSpan.FromSeconds(30);
    private readonly XvfbFixture _x;

    public ConsoleTests(XvfbFixture x) => _x = x;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_only_warnings_and_errors_unless_verbose_and_the_log_file_keeps_every_line(bool verbose)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        var xdotool = Tools.Find("xdotool");
        Skip.If(xdotool == null, "xdotool is missing: install the Debian package xdotool (apt-get install -y xdotool)");
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(temp["data/settings.json"], "{\"int\": {");   // a damaged file: a warning
        string[] args = ["exec", Tools.DesktopDll, "--window", "540x960", "--mode", "classic", "--seed", "5", "--data-dir", temp["data"]];
        using var game = new HostProcess(Tools.DotnetHost, verbose ? [.. args, "--verbose"] : args, _x.Display);
        var logFile = temp["data/mergolin.log"];

        // Advertising is on: its per-frame readiness lines come once an advertisement has loaded.
        Assert.True(WaitForFile(logFile, "REWARDS IS READY", game), ReadLog(logFile) + game.Output);
        string window = XDo(xdotool!, "search", "--onlyvisible", "--pid", game.Process.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[0];
        XDo(xdotool!, "windowmove", window, "0", "0");
        XDo(xdotool!, "mousemove", "270", "480");
        Thread.Sleep(300);
        // The damaged file's notice is up: Escape closes it, so the arrow key is the board's (on a panel the
        // arrows move the focus and publish no swipe).
        XDo(xdotool!, "keydown", "Escape");
        Thread.Sleep(80);
        XDo(xdotool!, "keyup", "Escape");
        Thread.Sleep(300);
        XDo(xdotool!, "keydown", "Left");
        Thread.Sleep(80);
        XDo(xdotool!, "keyup", "Left");
        Assert.True(WaitForFile(logFile, "Swipe: Left", game), ReadLog(logFile) + game.Output);
        Assert.Equal(0, Signals.Terminate(game.Process.Id));
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), game.Output);

        string console = game.Output, file = ReadLog(logFile);
        foreach (var line in new[] { "was damaged", "REWARDS IS READY", "Swipe: Left", "Window closed" })
            Assert.Contains(line, file);
        Assert.Contains("was damaged", console);
        foreach (var line in new[] { "REWARDS IS READY", "Swipe: Left", "Window 540x960" })
            Assert.True(verbose == console.Contains(line, StringComparison.Ordinal), $"'{line}' on the console:\n{console}");
    }

    private static bool WaitForFile(string path, string text, HostProcess game)
    {
        var until = DateTime.UtcNow + _wait;
        while (DateTime.UtcNow < until && !game.Process.HasExited)
        {
            if (ReadLog(path).Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(100);
        }
        return ReadLog(path).Contains(text, StringComparison.Ordinal);
    }

    private static string ReadLog(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private string XDo(string xdotool, params string[] args) => Tools.Run(xdotool, args, TimeSpan.FromSeconds(10), _x.Display).Output;
}

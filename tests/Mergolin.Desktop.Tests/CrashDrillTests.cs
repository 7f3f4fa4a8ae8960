using Mergolin.Desktop.Diagnostics;

namespace Mergolin.Desktop.Tests;

/// <summary>The real game failing on purpose (the hidden --crash-test option) in the middle of a continued game.</summary>
public class CrashDrillTests : IClassFixture<XvfbFixture>
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(90);
    private readonly XvfbFixture _x;

    public CrashDrillTests(XvfbFixture x) => _x = x;

    private (int Code, string Output) Run(string data, params string[] args) =>
        Tools.RunGame(["--window", "360x640", "--seed", "1", "--no-ads", "--data-dir", data, .. args], _x.Display, _timeout);

    [SkippableTheory]
    [InlineData("update", "Where: the frame loop (main thread)", "a component's update failed")]
    [InlineData("thread", "Where: thread 'crash drill'", "a worker thread failed")]
    public void A_failure_leaves_a_report_keeps_the_saved_game_and_is_told_once(string drill, string where, string message)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var data = temp["data"];
        var (code, output) = Run(data, "--smoke", "40", "--mode", "classic", "--screenshot", temp["first.png"]);
        Assert.True(code == 0, output);
        var saved = File.ReadAllBytes(Path.Combine(data, "savegame.json"));

        (code, output) = Run(data, "--smoke", "200", "--continue", "--crash-test", drill, "--screenshot", temp["crash.png"]);
        Assert.True(code == DesktopHost.UnexpectedErrorExit, $"exit {code}\n{output}");   // on a worker thread too, not the runtime's abort
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        Assert.Contains("a report was written to " + report, output);
        var text = File.ReadAllText(report);
        Assert.Contains(where, text);
        Assert.Contains("crash drill: " + message, text);
        Assert.Contains("Crash drill: failing on purpose", text);   // from the log's tail
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(data, "savegame.json")));   // the half-recorded turn never reached the file

        for (int start = 1; start <= 2; start++)
        {
            (code, output) = Run(data, "--smoke", "20", "--continue", "--screenshot", temp[$"after{start}.png"]);
            Assert.True(code == 0, output);
            bool told = output.Contains("Notice shown: Mergolin closed unexpectedly last time; a report was kept in ", StringComparison.Ordinal)
                && output.Contains(Path.GetFileName(report), StringComparison.Ordinal);
            Assert.True(told == (start == 1), $"start {start} after the crash:\n{output}");
        }
        Assert.False(File.Exists(Path.Combine(data, CrashReporter.PendingFile)));
    }
}

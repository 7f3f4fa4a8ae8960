using Mergolin.Desktop.Diagnostics;
using Mergolin.Engine;

namespace Mergolin.Desktop.Tests;

public class CrashReportTests
{
    private static readonly DateTime _when = new(2026, 12, 23, 14, 5, 9);

    /// <summary>
    /// The exception is really thrown and caught, since one that is only constructed has no stack
    /// trace. The report test looks for this method's name in that trace.
    /// </summary>
    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("the board lost a tile"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void The_tail_keeps_the_last_lines_and_counts_a_repeated_one()
    {
        var file = new MemoryLog();
        var tail = new LogTail(file, capacity: 5);
        for (int i = 1; i <= 7; i++) tail.Log($"line {i}");
        for (int i = 0; i < 300; i++) tail.Log("every frame");
        tail.Log("last");

        Assert.Equal(["line 5", "line 6", "line 7", "every frame (and 299 more times)", "last"], tail.Lines());
        Assert.Equal(308, file.Lines.Count);   // the real log still gets every line
    }

    [Fact]
    public void A_report_holds_the_version_the_system_the_exception_and_the_log()
    {
        using var temp = new TempFolder();
        var tail = new LogTail(new MemoryLog());
        for (int i = 0; i < LogTail.DefaultCapacity + 50; i++) tail.Log($"frame line {i}");

        var path = new CrashReporter(temp.Path, tail, () => _when).Write(Thrown(), "the frame loop (main thread)");

        Assert.Equal(temp["crash-20261223-140509.txt"], path);
        var text = File.ReadAllText(path!);
        Assert.StartsWith($"Mergolin {AppVersion.Number} crash report", text);
        Assert.Contains($"Version: {AppVersion.Number}", text);
        Assert.Contains("System: ", text);
        Assert.Contains("Where: the frame loop (main thread)", text);
        Assert.Contains("System.InvalidOperationException: the board lost a tile", text);
        Assert.Contains($"at {typeof(CrashReportTests).FullName}.{nameof(Thrown)}", text);   // the stack trace
        Assert.Contains($"The last {LogTail.DefaultCapacity} log lines:", text);
        var lines = text.Split(Environment.NewLine);
        Assert.DoesNotContain("frame line 49", lines);
        Assert.Contains("frame line 50", lines);
        Assert.Equal($"frame line {LogTail.DefaultCapacity + 49}", lines[^2]);
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
    }

    [Fact]
    public void The_next_start_is_told_once_and_a_second_crash_in_the_same_second_keeps_both_reports()
    {
        using var temp = new TempFolder();
        var first = new CrashReporter(temp.Path, new LogTail(new MemoryLog()), () => _when).Write(Thrown(), "a");
        var second = new CrashReporter(temp.Path, new LogTail(new MemoryLog()), () => _when).Write(Thrown(), "b");
        Assert.Equal(temp["crash-20261223-140509-2.txt"], second);
        Assert.True(File.Exists(first));

        var notice = CrashReporter.TakeNotice(temp.Path);
        Assert.NotNull(notice);
        Assert.StartsWith("Mergolin closed unexpectedly last time; a report was kept in ", notice);
        Assert.EndsWith("crash-20261223-140509-2.txt", notice);   // the latest
        Assert.Null(CrashReporter.TakeNotice(temp.Path));
    }

    [Fact]
    public void One_report_per_run_and_a_failing_write_is_only_logged()
    {
        using var temp = new TempFolder();
        var log = new MemoryLog();
        var reporter = new CrashReporter(temp.Path, new LogTail(log), () => _when);
        Assert.NotNull(reporter.Write(Thrown(), "first"));
        Assert.Null(reporter.Write(Thrown(), "second"));
        Assert.Single(Directory.GetFiles(temp.Path, "crash-*.txt"));

        File.WriteAllText(temp["not-a-folder"], "");
        var broken = new CrashReporter(temp["not-a-folder"], new LogTail(log), () => _when);
        Assert.Null(broken.Write(Thrown(), "nowhere to write"));
        Assert.Contains(log.Lines, l => l.StartsWith("The crash report could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_marker_whose_report_was_deleted_or_that_points_elsewhere_tells_nothing()
    {
        using var temp = new TempFolder();
        // The marker names a report that does not exist. It gives no notice, yet the marker is
        // still used up.
        File.WriteAllText(temp[CrashReporter.PendingFile], "crash-20200101-000000.txt");
        Assert.Null(CrashReporter.TakeNotice(temp.Path));
        Assert.False(File.Exists(temp[CrashReporter.PendingFile]));

        File.WriteAllText(temp["settings.json"], "{}");
        // This path leads out of the folder and back in to a file that does exist, so the null
        // shows that existence alone is not enough for a notice.
        File.WriteAllText(temp[CrashReporter.PendingFile], "../" + Path.GetFileName(temp.Path) + "/settings.json");
        Assert.Null(CrashReporter.TakeNotice(temp.Path));
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Mergolin.Desktop.Diagnostics;

/// <summary>
/// Writes DATA/crash-YYYYMMDD-HHMMSS.txt when the game stops on an unexpected error, on the frame loop's
/// thread (called by the host) or on any other thread (the runtime's last-chance event): the version, the
/// system, the exception and the last log lines. It also leaves a marker, so the next start can tell the
/// player once that a report was kept. Writing the report never throws: the game is already failing.
/// </summary>
internal sealed class CrashReporter : IDisposable
{
    public const string PendingFile = "crash.pending";

    private readonly string _dataDir;
    private readonly LogTail _log;
    private readonly Func<DateTime> _now;
    private int _written;

    public CrashReporter(string dataDir, LogTail log, Func<DateTime>? now = null)
    {
        _dataDir = dataDir;
        _log = log;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>Reports exceptions that nothing caught on any other thread, then ends the process with the status of
    /// an unexpected error (the runtime would abort it).</summary>
    public CrashReporter WatchAllThreads()
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        return this;
    }

    public void Dispose() => AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        var thread = Thread.CurrentThread;
        string where = $"thread '{thread.Name ?? "unnamed"}' (managed id {thread.ManagedThreadId})";
        var e = args.ExceptionObject as Exception ?? new RuntimeWrappedException(args.ExceptionObject);
        _log.Warn($"Mergolin stopped on an unexpected error on {where}: {e}");
        var path = Write(e, where);
        if (path != null) Console.Error.WriteLine($"Mergolin: stopped on an unexpected error; a report was written to {path}");
        // The stores are not flushed: the frame in progress may hold half a turn; the files keep the last whole one.
        Environment.Exit(DesktopHost.UnexpectedErrorExit);
    }

    /// <summary>Writes the report (once per run: the first failure is the one that matters); its path, or null.</summary>
    public string? Write(Exception e, string where)
    {
        if (Interlocked.Exchange(ref _written, 1) != 0) return null;
        try
        {
            var now = _now();
            var text = Compose(e, where, now);
            string stem = "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(_dataDir, stem + ".txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(_dataDir, $"{stem}-{n}.txt");
            // Whole or not at all: a report cut off by a second failure would mislead.
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, path);
            File.WriteAllText(Path.Combine(_dataDir, PendingFile), Path.GetFileName(path));
            return path;
        }
        catch (Exception problem)
        {
            try { _log.Warn($"The crash report could not be written: {problem.Message}"); }
            catch (Exception) { }   // nothing more can be done
            return null;
        }
    }

    private string Compose(Exception e, string where, DateTime now)
    {
        var b = new StringBuilder();
        b.AppendLine(CultureInfo.InvariantCulture, $"{AppVersion.Title} crash report");
        b.AppendLine(CultureInfo.InvariantCulture, $"Version: {AppVersion.Number}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Time: {now:yyyy-MM-dd HH:mm:ss} local ({now.ToUniversalTime():yyyy-MM-dd HH:mm:ss} UTC)");
        b.AppendLine(CultureInfo.InvariantCulture, $"Where: {where}");
        b.AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({Environment.OSVersion.VersionString}), {RuntimeInformation.OSArchitecture}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Runtime: {RuntimeInformation.FrameworkDescription}, {(RuntimeFeature.IsDynamicCodeSupported ? "JIT" : "NativeAOT")}, {RuntimeInformation.ProcessArchitecture} process");
        b.AppendLine(CultureInfo.InvariantCulture, $"Culture: {(CultureInfo.CurrentCulture.Name.Length > 0 ? CultureInfo.CurrentCulture.Name : "invariant")}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Command line: {string.Join(' ', Environment.GetCommandLineArgs())}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Data folder: {_dataDir}");
        b.AppendLine();
        b.AppendLine("Exception:");
        b.AppendLine(e.ToString());
        b.AppendLine();
        var lines = _log.Lines();
        b.AppendLine(CultureInfo.InvariantCulture, $"The last {lines.Count} log lines:");
        foreach (var line in lines) b.AppendLine(line);
        return b.ToString();
    }

    /// <summary>
    /// The notice for the player when the last run left a report, once: the marker is removed as it is read.
    /// Null when there is nothing to tell (or the report itself has since been deleted).
    /// </summary>
    public static string? TakeNotice(string dataDir)
    {
        string marker = Path.Combine(dataDir, PendingFile);
        string name;
        try
        {
            if (!File.Exists(marker)) return null;
            name = Path.GetFileName(File.ReadAllText(marker).Trim());
            File.Delete(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string report = Path.Combine(dataDir, name);
        if (!name.StartsWith("crash-", StringComparison.Ordinal) || !File.Exists(report)) return null;
        return $"Mergolin closed unexpectedly last time; a report was kept in {Shorten(report)}";
    }

    /// <summary>The home folder written as "~" (Linux and macOS), so the path fits the notice.</summary>
    private static string Shorten(string path)
    {
        if (OperatingSystem.IsWindows()) return path;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}

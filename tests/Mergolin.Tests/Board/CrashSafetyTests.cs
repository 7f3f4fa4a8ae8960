using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Board;

/// <summary>
/// A game playing and saving in a child process (tests/Mergolin.Soak) is killed at random moments, again and
/// again in the same data folder. Every time, the saved game on disk must be one that was written completely:
/// the last one the child reported on disk, or one it handed to its background writer after that (the writer
/// keeps only the newest waiting one, so any of them may be the last that reached the disk).
/// </summary>
public class CrashSafetyTests
{
    /// <summary>Kills in the suite; the long fault soak (tests/soak/fault-soak) asks for more.</summary>
    private static readonly int _runs = SoakReport.Count("MERGOLIN_SOAK_KILLS", 20);

    [Fact]
    public void A_game_killed_at_random_moments_always_leaves_a_completed_saved_game()
    {
        using var dir = new TempDir();
        var moments = new Random(20261223);
        string? onDisk = null;
        int completed = 0;
        var lost = new List<string>();

        for (int run = 0; run < _runs; run++)
        {
            var (lines, errors) = RunAndKill(dir.Path, seed: run, afterReadyMs: moments.Next(50, 400));
            var problem = Check($"run {run}", lines, errors, dir.File("savegame.json"), ref onDisk);
            completed += lines.Count(l => l.StartsWith("C ", StringComparison.Ordinal));
            if (problem == null) continue;
            lost.Add(problem);
            // Start the next round afresh, so that one loss is counted once.
            foreach (var file in Directory.GetFiles(dir.Path)) File.Delete(file);
            onDisk = null;
        }
        SoakReport.Write("kills of a game saving in the background", _runs, lost);
        Assert.True(lost.Count == 0, $"{lost.Count} of {_runs} kills lost the saved game:\n" + string.Join("\n", lost.Take(10)));
        Assert.True(completed >= _runs * 5, $"Only {completed} saved games were written; the kills came too early to test much.");
    }

    /// <summary>What one killed run left: null when the saved game on the disk is one that was written whole
    /// (the last one the child saw on the disk, or one it handed to the writer after that).</summary>
    private static string? Check(string where, List<string> lines, string errors, string path, ref string? onDisk)
    {
        // The child went on with exactly what the last run left (or started anew after a game over).
        var continued = lines.FirstOrDefault(l => l.StartsWith("L ", StringComparison.Ordinal));
        if (continued != null && onDisk != continued[2..]) return $"{where}: continued {continued[2..]}, on disk was {onDisk}";
        if (continued == null && !lines.Contains("N")) return $"{where}: neither continued nor started a game";
        if (errors.Contains("damaged", StringComparison.Ordinal)) return $"{where}: the child found a damaged file: {errors}";

        var written = lines.Where(l => l.StartsWith("C ", StringComparison.Ordinal)).Select(l => l[2..]).ToList();
        string? lastCompleted = written.Count > 0 ? written[^1] : onDisk;
        // The writer may report a snapshot done after newer ones were handed to it: every one handed over since
        // the last completed one was may be on the disk.
        int lastC = lines.FindLastIndex(l => l.StartsWith("C ", StringComparison.Ordinal));
        int since = lastC < 0 ? -1 : lines.FindLastIndex(lastC, l => l == "W " + lastCompleted);
        var announced = lines.Skip(since + 1).Where(l => l.StartsWith("W ", StringComparison.Ordinal)).Select(l => l[2..]).ToList();

        var now = ReadSavedGame(path, out var unreadable);
        if (unreadable != null) return $"{where}: {unreadable}";
        if (now != lastCompleted && (now == null || !announced.Contains(now)))
            return $"{where}: on disk {now}; last completed {lastCompleted}; handed to the writer since: {string.Join(" | ", announced)}";
        onDisk = now;
        return null;
    }

    /// <summary>The saved game as the child writes its lines (mode, score, levels by column), checked as the game
    /// would check it before continuing; null when there is no file (or it is unreadable, then said why).</summary>
    private static string? ReadSavedGame(string path, out string? unreadable)
    {
        unreadable = null;
        if (!File.Exists(path)) return null;
        using var copy = new TempDir();
        File.Copy(path, copy.File("savegame.json"));
        var log = new MemoryLog();
        var saves = new SaveStore(copy.File("savegame.json"), log, new ManualClock(TestWorld.Now));
        saves.Load();
        if (log.Lines.Count > 0) unreadable = string.Join(" ", log.Lines);
        else if (!saves.TryLoad(Game.SavedModeKey, out int mode)) unreadable = "no mode";
        else if (!Game.TryReadSavedGame(saves, (GameMode)mode, out int score, out var grid, out var problem)) unreadable = problem;
        else
        {
            var columns = grid.Select(c => new string(c.Select(level => level < 0 ? '.' : "0123456789abcde"[level]).ToArray()));
            return mode.ToString(CultureInfo.InvariantCulture) + " " + score.ToString(CultureInfo.InvariantCulture) + " " + string.Join("/", columns);
        }
        return null;
    }

    /// <summary>Starts the soak run, waits until it has started its game, lets it play for the given time and kills
    /// it. Returns its complete stdout lines and its log.</summary>
    private static (List<string> lines, string errors) RunAndKill(string dataDir, int seed, int afterReadyMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", SoakAssembly(), dataDir, seed.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            lines.Add(line);
            if (line == "ready") break;
        }
        if (line != "ready")
        {
            child.WaitForExit();
            Assert.Fail($"The soak run ended before it started playing (exit {child.ExitCode}): {errors.Result}");
        }
        var rest = child.StandardOutput.ReadToEndAsync();
        Thread.Sleep(afterReadyMs);
        Assert.False(child.HasExited, "The soak run ended by itself.");
        child.Kill();
        child.WaitForExit();

        // A line cut off by the kill is not a report.
        var tail = rest.Result.Split('\n');
        lines.AddRange(tail.Take(tail.Length - 1).Where(l => l.Length > 0));
        return (lines, errors.Result);
    }

    /// <summary>The soak program's build (a child process of the kill and lock tests).</summary>
    internal static string SoakAssembly()
    {
        var path = typeof(CrashSafetyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SoakAssembly").Value!;
        path = Path.GetFullPath(path);
        Assert.True(File.Exists(path), $"The soak run is not built: {path}");
        return path;
    }

    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/*
 * Runs the text log against real files and an in-memory console, then reads back what reached each
 * of them. The tests cover the counting of repeated lines, the split between console and file,
 * moving a full log aside to a ".1" name, a link in the log's place, and a full disk. Each test
 * disposes the log before it checks the output, because closing writes the outstanding repeat
 * counts and releases the file. The last class checks a separate matter: loading the saved-game
 * store clears out old temporary files.
 */
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Engine;

public class TextLogTests
{
    [Fact]
    public void Lines_that_come_back_every_frame_are_written_once_then_counted()
    {
        var console = new StringWriter();
        using (var log = new TextLog(console))
        {
            // Each line comes three times: the first two are written and the third is only
            // counted, hence "1 more". The counts follow the later Swipe line, so they are held
            // back until the log closes.
            for (int frame = 0; frame < 3; frame++)
            {
                log.Log("INTERSTITIAL IS READY");
                log.Log("REWARDS IS READY");
            }
            log.Log("Swipe: Left");
        }
        Assert.Equal(["INTERSTITIAL IS READY", "REWARDS IS READY", "INTERSTITIAL IS READY", "REWARDS IS READY", "Swipe: Left",
                "(INTERSTITIAL IS READY: repeated 1 more times)", "(REWARDS IS READY: repeated 1 more times)"],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Without consoleAll the console gets the warnings (and their repeat counts) only; the file gets all.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_gets_only_warnings_unless_it_gets_every_line_and_the_file_always_gets_every_line(bool consoleAll)
    {
        var dir = Directory.CreateTempSubdirectory("mergolin-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "mergolin.log");
            var console = new StringWriter();
            using (var log = new TextLog(console, path, consoleAll))
            {
                log.Log("Swipe: Left");
                for (int frame = 0; frame < 3; frame++)
                {
                    log.Log("REWARDS IS READY");
                    log.Warn("Cannot save the settings file");
                }
            }
            string[] all = ["Swipe: Left", "REWARDS IS READY", "Cannot save the settings file", "REWARDS IS READY", "Cannot save the settings file",
                "(REWARDS IS READY: repeated 1 more times)", "(Cannot save the settings file: repeated 1 more times)"];
            // The warning goes through the same counting as a plain line: three calls give two
            // written lines and a count of 1. The console must show that count even when plain
            // lines are kept from it.
            string[] warnings = ["Cannot save the settings file", "Cannot save the settings file", "(Cannot save the settings file: repeated 1 more times)"];
            Assert.Equal(consoleAll ? all : warnings, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(all, File.ReadAllLines(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_big_log_file_is_kept_aside_and_a_new_one_begun()
    {
        var dir = Directory.CreateTempSubdirectory("mergolin-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "mergolin.log");
            // 5 << 20 is 5,242,880 bytes, enough for the log to move the file aside when it opens.
            // The length check then shows that it was moved whole.
            File.WriteAllBytes(path, new byte[5 << 20]);
            using (var log = new TextLog(TextWriter.Null, path)) log.Log("started");
            Assert.Equal(5 << 20, new FileInfo(path + ".1").Length);
            Assert.Equal("started" + Environment.NewLine, File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts with an empty
    /// folder and Dispose removes it.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string LogPath => _dir.File("mergolin.log");

    [Fact]
    public void A_log_that_grows_during_a_run_turns_into_NAME_1_at_the_limit_and_a_new_one_begins()
    {
        var line = new string('x', 999);   // 1000 bytes with its newline
        using (var log = new TextLog(TextWriter.Null, LogPath))
            for (int i = 0; i < 10_000; i++) log.Log(line + (i % 10));   // ~10 MB, never the same line twice in a row

        long current = new FileInfo(LogPath).Length, old = new FileInfo(LogPath + ".1").Length;
        // A line with its digit and a one-byte newline is 1001 bytes. A file that is moved aside
        // after the line that reaches the limit can therefore pass it by 1000 bytes at most.
        Assert.InRange(old, LogFile.RotateBytes, LogFile.RotateBytes + 1000);
        Assert.InRange(current, 1, LogFile.RotateBytes);
        // About 10 MB must cause just one move: a second one would overwrite the older half or
        // leave a third name here.
        Assert.Equal(["mergolin.log", "mergolin.log.1"], _dir.Names());
    }

    [Fact]
    public void An_old_log_far_over_the_limit_keeps_only_its_end()
    {
        using (var f = File.Create(LogPath))
        {
            f.SetLength(64L << 20);
            // "last" and two newlines are 6 bytes, so writing from 6 before the end keeps the
            // length at 64 MB and puts the mark in the very last bytes. Keeping the start of the
            // file instead of its end would lose it.
            f.Seek(-6, SeekOrigin.End);
            f.Write("last\n\n"u8);
        }
        using (var log = new TextLog(TextWriter.Null, LogPath)) log.Log("started");

        Assert.Equal(LogFile.RotateBytes, new FileInfo(LogPath + ".1").Length);
        Assert.EndsWith("last\n\n", File.ReadAllText(LogPath + ".1"), StringComparison.Ordinal);
        Assert.Equal("started\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void A_link_at_the_logs_name_is_moved_aside_and_its_target_never_written()
    {
        // The target lives in a second folder, so the search for moved files in the log's own
        // folder can find only the link.
        using var elsewhere = new TempDir();
        var target = elsewhere.File("notes.txt");
        File.WriteAllText(target, "the player's own notes");
        File.CreateSymbolicLink(LogPath, target);
        var dangling = elsewhere.File("never-made.txt");
        var console = new StringWriter();

        using (var log = new TextLog(console, LogPath)) log.Log("started");

        Assert.Equal("the player's own notes", File.ReadAllText(target));
        Assert.False(new FileInfo(LogPath).LinkTarget != null);
        // Only the end is compared, since the new log also holds the line that tells about the
        // link.
        Assert.EndsWith("started\n", File.ReadAllText(LogPath), StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "mergolin.log.damaged-*"));
        // The link itself was renamed and still points at its target; copying the contents would
        // have left a plain file here.
        Assert.Equal(target, new FileInfo(aside).LinkTarget);
        Assert.Contains("was a link", File.ReadAllText(LogPath), StringComparison.Ordinal);

        // A link to nothing makes nothing at its target either.
        File.Delete(LogPath);
        File.CreateSymbolicLink(LogPath, dangling);
        using (var log = new TextLog(TextWriter.Null, LogPath)) log.Log("again");
        Assert.False(File.Exists(dangling));
    }

    [SkippableFact]
    public void A_full_disk_costs_log_lines_said_once_never_an_exception()
    {
        using var disk = SmallDisk.TryMount(64);
        Skip.If(disk == null, "mounting a small disk needs the administrator's rights");
        var console = new StringWriter();
        var path = disk["mergolin.log"];
        var log = new TextLog(console, path);
        // The disk is filled only after the log has opened its file, so it is the later writes
        // that fail and not the opening.
        disk.FillLeaving(0);
        for (int i = 0; i < 200; i++) log.Log("a line that no longer fits " + i);

        log.Dispose();   // used to throw from the file's final flush

        // 200 lines and the final flush all meet the full disk, yet the console must carry the
        // complaint on one line only.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
    }
}

public class StaleTemporaryTests
{
    [Fact]
    public void Loading_removes_temporaries_left_by_a_killed_write_but_not_fresh_ones()
    {
        var dir = Directory.CreateTempSubdirectory("mergolin-tmp-").FullName;
        try
        {
            var stale = Path.Combine(dir, ".savegame.json.0123456789abcdef.tmp");
            var fresh = Path.Combine(dir, ".savegame.json.fedcba9876543210.tmp");
            File.WriteAllText(stale, "{");
            File.WriteAllText(fresh, "{");
            // Both names have the same shape, so only the age tells them apart. A fresh file may
            // belong to a write still under way and has to stay.
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

            // No savegame.json exists here: the clean-up must happen on Load even when there is
            // nothing to load.
            new Mergolin.Engine.Storage.SaveStore(Path.Combine(dir, "savegame.json"), new MemoryLog(), new SystemClock()).Load();

            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(fresh));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

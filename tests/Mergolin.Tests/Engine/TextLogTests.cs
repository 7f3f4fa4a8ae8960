using Mergolin.Engine;

namespace Mergolin.Tests.Engine;

public class TextLogTests
{
    [Fact]
    public void Lines_that_come_back_every_frame_are_written_once_then_counted()
    {
        var console = new StringWriter();
        using (var log = new TextLog(console))
        {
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

public class StaleTemporaryTests
{
    [Fact]
    public void Loading_removes_temporaries_left_by_a_killed_write_but_not_fresh_ones()
    {
        var dir = Directory.CreateTempSubdirectory("mergolin-tmp-").FullName;
        try
        {
            var stale = Path.Combine(dir, ".savegame.json.4242.tmp");
            var fresh = Path.Combine(dir, ".savegame.json.4343.tmp");
            File.WriteAllText(stale, "{");
            File.WriteAllText(fresh, "{");
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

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

using Mergolin.Engine;

namespace Mergolin.Tests.Engine;

public class TextLogTests
{
    [Fact]
    public void A_line_repeated_every_frame_is_written_once_then_counted()
    {
        var console = new StringWriter();
        using (var log = new TextLog(console))
        {
            log.Log("REWARDS IS READY");
            log.Log("REWARDS IS READY");
            log.Log("REWARDS IS READY");
            log.Log("Swipe: Left");
            log.Log("Swipe: Left");
        }
        Assert.Equal(["REWARDS IS READY", "(repeated 2 times)", "Swipe: Left", "(repeated 1 times)"],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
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

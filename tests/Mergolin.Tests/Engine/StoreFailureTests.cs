using Mergolin.Engine.Storage;

namespace Mergolin.Tests.Engine;

public sealed class StoreFailureTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("settings")]
    [InlineData("saves")]
    public void A_failing_flush_keeps_the_data_logs_once_and_a_later_success_clears_CannotSave(string which)
    {
        // A regular file where the data folder should be: every write fails, even for root.
        var blocker = _dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, which + ".json");
        var w = which == "settings" ? new TestWorld(settingsPath: path) : new TestWorld(savesPath: path);
        JsonFileStore store = which == "settings" ? w.World.Settings : w.World.Saves;
        var failures = new List<string>();
        store.SaveFailed += failures.Add;

        if (which == "settings") w.World.Settings.SetInt("best", 2048);
        else w.World.Saves.Save("best", 2048);
        w.Step(5);
        w.World.FlushStores();   // the frames handed the writes over; this waits for the writer's answer

        Assert.True(store.CannotSave);
        Assert.True(store.IsDirty);
        Assert.Single(failures);
        Assert.Contains(path, Assert.Single(w.Log.Lines), StringComparison.Ordinal);
        Assert.Equal(2048, which == "settings" ? w.World.Settings.GetInt("best") : w.World.Saves.LoadInt("best"));

        File.Delete(blocker);
        w.Step();
        w.World.FlushStores();   // a failed write is tried again (after a delay, or now on a flush)

        Assert.False(store.CannotSave);
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(path));
        Assert.Equal(2, w.Log.Lines.Count);   // and one line saying it saves again
        Assert.Single(failures);
    }
}

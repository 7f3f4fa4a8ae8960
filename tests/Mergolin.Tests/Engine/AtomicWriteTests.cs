using System.Text;
using Mergolin.Engine.Storage;

namespace Mergolin.Tests.Engine;

public sealed class AtomicWriteTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Target => _dir.File("settings.json");

    // The name AtomicFile writes to before it renames.
    private string TempName => _dir.File(".settings.json." + Environment.ProcessId + ".tmp");

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_write_replaces_the_file_by_rename_so_a_reader_of_the_old_file_sees_it_whole()
    {
        File.WriteAllText(Target, "old content");
        using var reader = new FileStream(Target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        AtomicFile.Write(Target, Bytes("the new, longer content"));

        using var text = new StreamReader(reader);
        Assert.Equal("old content", text.ReadToEnd());   // written in place, this would show the new bytes
        Assert.Equal("the new, longer content", File.ReadAllText(Target));
        Assert.Equal(["settings.json"], _dir.Names());
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_intact()
    {
        File.WriteAllText(Target, "old content");
        Directory.CreateDirectory(TempName);   // squats the temporary name, so the write cannot even start

        var e = Record.Exception(() => AtomicFile.Write(Target, Bytes("new")));

        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());   // what the stores catch

        Assert.Equal("old content", File.ReadAllText(Target));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_neither_spoils_loading_nor_blocks_the_next_write()
    {
        File.WriteAllText(Target, "{\"int\": {\"soundState\": 0}}");
        File.WriteAllText(TempName, "{\"int\": {\"sound");   // torn write of a run that died
        var log = new Mergolin.Engine.MemoryLog();
        var store = new StoredSettings(Target, log, new Mergolin.Engine.ManualClock(TestWorld.Now));
        store.Load();
        Assert.Equal(0, store.GetInt("soundState", 1));

        store.SetInt("soundState", 1);
        store.Flush();

        Assert.Empty(log.Lines);
        Assert.Equal(["settings.json"], _dir.Names());
        Assert.Contains("\"soundState\": 1", File.ReadAllText(Target), StringComparison.Ordinal);
    }
}

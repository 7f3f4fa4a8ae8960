/*
 * Checks that AtomicFile replaces a file in one move by way of a temporary file beside it, and
 * that its reads stop at a limit. The tests look at both the content and the folder listing, since
 * a leftover temporary is a failure even when the content is right. One test goes through
 * StoredSettings to see that a torn temporary does no harm to loading or saving. Each test works
 * in its own temporary folder, removed by Dispose.
 */
using System.Text;
using Mergolin.Engine.Storage;

namespace Mergolin.Tests.Engine;

public sealed class AtomicWriteTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the folder is never shared
    /// between them.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Target => _dir.File("settings.json");

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_write_replaces_the_file_by_rename_so_a_reader_of_the_old_file_sees_it_whole()
    {
        File.WriteAllText(Target, "old content");
        // FileShare.Delete matters on Windows, where an open file without it could not be replaced
        // by a rename.
        using var reader = new FileStream(Target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        AtomicFile.Write(Target, Bytes("the new, longer content"));

        using var text = new StreamReader(reader);
        Assert.Equal("old content", text.ReadToEnd());   // written in place, this would show the new bytes
        Assert.Equal("the new, longer content", File.ReadAllText(Target));
        // The temporary took the target's name, so nothing else is left in the folder.
        Assert.Equal(["settings.json"], _dir.Names());
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_intact_and_no_temporary_behind()
    {
        using var other = new TempDir();
        var folder = other.File("data");
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, "settings.json");
        File.WriteAllText(target, "old content");
        // A folder where the file should be: the rename at the end cannot replace it.
        var blocked = Path.Combine(folder, "savegame.json");
        Directory.CreateDirectory(blocked);

        // The exception is captured and not expected by one type, because the platform decides
        // which of the two a failed rename gives.
        var e = Record.Exception(() => AtomicFile.Write(blocked, Bytes("new")));

        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());   // what the stores catch
        Assert.Equal("old content", File.ReadAllText(target));
        Assert.Equal(["savegame.json", "settings.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Temporary_names_differ_from_write_to_write_and_match_the_leftover_pattern()
    {
        // Only names are made here, no files. They are bare names without a folder, which is why
        // the file below is created through _dir.File.
        var names = Enumerable.Range(0, 50).Select(_ => AtomicFile.TemporaryName(Target)).ToList();
        Assert.Equal(50, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, name => Assert.Matches(@"^\.settings\.json\.[0-9a-f]{16}\.tmp$", name));
        File.WriteAllText(_dir.File(names[0]), "");
        // The pattern has to find the temporary by its target's name, or leftovers could not be
        // recognised later.
        Assert.Equal([_dir.File(names[0])], Directory.GetFiles(_dir.Path, AtomicFile.TemporaryPattern(Target)));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_neither_spoils_loading_nor_blocks_the_next_write()
    {
        File.WriteAllText(Target, "{\"int\": {\"soundState\": 0}}");
        var torn = _dir.File(".settings.json.00112233445566ff.tmp");
        File.WriteAllText(torn, "{\"int\": {\"sound");   // torn write of a run that died
        // Dated five minutes back, like the leftover of an earlier run and not a write still in
        // progress.
        File.SetLastWriteTimeUtc(torn, DateTime.UtcNow.AddMinutes(-5));
        var log = new Mergolin.Engine.MemoryLog();
        var store = new StoredSettings(Target, log, new Mergolin.Engine.ManualClock(TestWorld.Now));
        store.Load();
        // The fallback is 1, so a 0 can only have come from the file.
        Assert.Equal(0, store.GetInt("soundState", 1));

        store.SetInt("soundState", 1);
        store.Flush();

        Assert.Empty(log.Lines);
        // The leftover is gone once the store has loaded and flushed, and the empty log shows that
        // it was not reported as an error.
        Assert.Equal(["settings.json"], _dir.Names());
        Assert.Contains("\"soundState\": 1", File.ReadAllText(Target), StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_stops_at_the_limit_and_says_there_was_more()
    {
        File.WriteAllBytes(Target, new byte[3000]);
        Assert.Equal(3000, AtomicFile.ReadLimited(Target, 4096, out bool big).Length);
        Assert.False(big);
        Assert.Equal(1024, AtomicFile.ReadLimited(Target, 1024, out big).Length);
        Assert.True(big);
        // A file of exactly the limit is read whole and is not "more": the flag needs at least one
        // byte beyond it.
        Assert.Equal(3000, AtomicFile.ReadLimited(Target, 3000, out big).Length);
        Assert.False(big);
    }

    [Fact]
    public void A_link_to_an_endless_device_is_read_only_up_to_the_limit()
    {
        if (!OperatingSystem.IsLinux()) return;   // needs /dev/zero
        // The device never reaches an end, so a read that waited for one would not return. Only
        // the count of 65,536 bytes stops it.
        File.CreateSymbolicLink(Target, "/dev/zero");
        var bytes = AtomicFile.ReadLimited(Target, 1 << 16, out bool big);
        Assert.Equal(1 << 16, bytes.Length);
        Assert.True(big);
    }
}

/*
 * Checks what a SaveStore gives back after a restart, how it treats missing, mistyped and damaged
 * content, and when changes reach the disk. A restart is imitated by flushing one store and
 * calling Open again on the same path, so the second store knows only what the file holds.
 * Warnings land in a memory log that the tests count, and a manual clock keeps the name of a
 * set-aside file predictable.
 */
using Mergolin.Engine;
using Mergolin.Engine.Storage;

namespace Mergolin.Tests.Engine;

public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// The numbers have gaps, so a value saved by its position among the members would not read
    /// back as Zen. Classic, being 0, is what a missing key yields.
    /// </summary>
    public enum Mode { Classic = 0, Timed = 3, Zen = 7 }

    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(TestWorld.Now);

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File("save.json");

    private SaveStore Open()
    {
        var s = new SaveStore(FilePath, _log, _clock);
        // Loading is a separate step from construction, and it also runs when there is no file
        // yet, which must not log anything.
        s.Load();
        return s;
    }

    [Fact]
    public void Ints_strings_enums_and_grids_survive_a_restart()
    {
        int[][] board = [[0, 2, 4], [8, 0, 0], [int.MaxValue, -1, 0]];
        int[][] ragged = [[1], [], [2, 3]];
        var first = Open();
        first.Save("score", -12);
        first.Save("player", "Zoë \"x\"");
        first.SaveEnum("mode", Mode.Zen);
        first.Save("board", board);
        first.Save("ragged", ragged);
        // An empty grid has to come back empty and not null, since null is the answer for a
        // missing key.
        first.Save("none", Array.Empty<int[]>());
        first.Flush();

        var second = Open();
        Assert.Equal(-12, second.LoadInt("score"));
        Assert.Equal("Zoë \"x\"", second.LoadString("player"));
        Assert.Equal(Mode.Zen, second.LoadEnum<Mode>("mode"));
        Assert.Equal(board, second.LoadGrid("board"));
        Assert.Equal(ragged, second.LoadGrid("ragged"));
        Assert.Empty(second.LoadGrid("none")!);
        Assert.Empty(_log.Lines);
    }

    private sealed class Entry(string json) : ISaveEntry
    {
        public string Json = json;
        /// <summary>
        /// Writes the text as it stands, so the test can compare it character for character after
        /// reading.
        /// </summary>
        public void Write(System.Text.Json.Utf8JsonWriter writer) => writer.WriteRawValue(Json);
    }

    [Fact]
    public void An_entry_writes_itself_at_each_write_and_reads_back_as_json_text()
    {
        var first = Open();
        var entry = new Entry("{\"events\":\"L\"}");
        first.Save("record", entry);
        first.Save("score", 4);
        first.Flush();
        // The entry is changed without being saved again; only the score is. The new text reaches
        // the file only if the store keeps the entry and calls Write on each flush, not once at
        // Save.
        entry.Json = "{\"events\":\"LR\",\"n\":[1,2]}";
        first.Save("score", 8);
        first.Flush();

        var second = Open();
        Assert.True(second.TryLoadObject("record", out var json));
        Assert.Equal("{\"events\":\"LR\",\"n\":[1,2]}", json);
        // The key exists but holds a number, which does not count as an object.
        Assert.False(second.TryLoadObject("score", out _));

        // An object read from the file and not saved again is written back as it was.
        second.Save("score", 9);
        second.Flush();
        Assert.True(Open().TryLoadObject("record", out var again));
        Assert.Equal(json, again);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Loading_a_missing_or_mistyped_key_gives_the_default_and_logs_a_warning_naming_it()
    {
        var s = Open();
        s.Save("text", "hello");

        Assert.Equal(0, s.LoadInt("nope1"));
        Assert.Equal("", s.LoadString("nope2"));
        Assert.Equal(Mode.Classic, s.LoadEnum<Mode>("nope3"));
        Assert.Null(s.LoadGrid("nope4"));
        Assert.Equal(0, s.LoadInt("text"));

        Assert.Equal(5, _log.Lines.Count);
        for (int i = 0; i < 4; i++) Assert.Contains("'nope" + (i + 1) + "'", _log.Lines[i], StringComparison.Ordinal);
        Assert.Contains("'text'", _log.Lines[4], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each content includes a valid "good", so finding that key afterwards would mean a partial
    /// load. Among the cases, 4294967296 is 2^32 and does not fit an int, 2.5 is not whole, and the
    /// last text is cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("{\"good\": 1, \"board\": [[1, \"x\"]]}")]
    [InlineData("{\"good\": 1, \"board\": [1, 2]}")]
    [InlineData("{\"good\": 1, \"score\": 4294967296}")]
    [InlineData("{\"good\": 1, \"score\": 2.5}")]
    [InlineData("{\"good\": 1, \"flag\": true}")]
    [InlineData("{\"good\": 1, \"score\": null}")]
    [InlineData("{\"good\": 1, \"score\": [{}]}")]
    [InlineData("[{\"good\": 1}]")]
    [InlineData("{\"good\": 1, \"score\": 12")]
    public void A_damaged_save_is_moved_aside_logged_once_and_nothing_is_loaded(string content)
    {
        File.WriteAllText(FilePath, content);

        var s = Open();

        Assert.False(s.HasKey("good"));
        // The suffix is the manual clock's time, TestWorld.Now, as year, month and day, then hour,
        // minute and second.
        Assert.True(File.Exists(FilePath + ".damaged-20240506-070809"));
        Assert.False(File.Exists(FilePath));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Values_saved_in_one_frame_reach_the_disk_together_in_one_file_at_the_frame_end()
    {
        var w = new TestWorld(savesPath: FilePath);
        w.World.Build(() => w.Make("Saver").AddComponent<Recorder>().OnUpdate = _ =>
        {
            // The callback runs on each update, so this leaves frame 1 without changes and does
            // both saves in frame 2.
            if (w.World.FrameCount != 2) return;
            w.World.Saves.Save("score", 64);
            w.World.Saves.Save("board", [[2, 2], [4, 0]]);
            Assert.False(File.Exists(FilePath));
        });
        w.Step();
        Assert.False(File.Exists(FilePath));   // nothing changed: nothing written
        w.Step();
        w.World.FlushStores();   // the frame handed the snapshot to the writer: wait for it

        // Lists the whole folder, so a temporary file left behind by the write would fail this
        // too.
        Assert.Equal(["save.json"], _dir.Names());
        var loaded = Open();
        Assert.Equal(64, loaded.LoadInt("score"));
        Assert.Equal([[2, 2], [4, 0]], loaded.LoadGrid("board"));
        Assert.False(w.World.Saves.IsDirty);
    }
}

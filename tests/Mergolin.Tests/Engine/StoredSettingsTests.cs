/*
 * Checks that settings survive being flushed and loaded again, how the file looks, and how much is
 * rescued from a damaged one. Open builds a new store on the same path and loads it, so opening
 * twice in a test stands for a restart. The log and the manual clock are shared between those
 * stores, which makes the log count cover all of them and fixes the names of files moved aside.
 * Unlike a saved game, a damaged settings file still gives up its readable values, and Values
 * turns those into one text to compare.
 */
using System.Text;
using System.Text.Json;
using Mergolin.Engine;
using Mergolin.Engine.Storage;

namespace Mergolin.Tests.Engine;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    private readonly ManualClock _clock = new(TestWorld.Now);

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File("settings.json");

    private StoredSettings Open()
    {
        var s = new StoredSettings(FilePath, _log, _clock);
        s.Load();
        return s;
    }

    [Fact]
    public void What_one_instance_flushed_the_next_one_loads()
    {
        var first = Open();
        first.SetInt("soundState", 0);
        first.SetInt("Best", int.MinValue);
        first.SetInt("Big", int.MaxValue);
        first.SetFloat("volume", 0.1f);
        first.SetFloat("tiny", -1.5e-30f);
        first.SetString("name", "Zoë \"the\" player\nline two");
        first.SetString("empty", "");
        first.Flush();

        var second = Open();
        // The default of 1 for soundState tells a stored 0 from a missing key; the default for
        // "empty" below does the same for a stored empty text.
        Assert.Equal((0, int.MinValue, int.MaxValue), (second.GetInt("soundState", 1), second.GetInt("Best"), second.GetInt("Big")));
        Assert.Equal((0.1f, -1.5e-30f), (second.GetFloat("volume"), second.GetFloat("tiny")));
        Assert.Equal(("Zoë \"the\" player\nline two", ""), (second.GetString("name"), second.GetString("empty", "default")));
        // Loading a sound file must not count as a change.
        Assert.False(second.IsDirty);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_file_is_indented_json_with_the_key_names_as_they_are()
    {
        var s = Open();
        s.SetInt("soundState", 1);
        s.SetInt("_moveField", 3);
        s.SetString("Best 4x4 (classic)", "x");
        s.Flush();

        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"soundState\": 1", text, StringComparison.Ordinal);
        Assert.Contains("\"_moveField\": 3", text, StringComparison.Ordinal);
        Assert.Contains("\"Best 4x4 (classic)\": \"x\"", text, StringComparison.Ordinal);
        Assert.Contains('\n', text);
        using var doc = JsonDocument.Parse(text);
        // Values lie in a section named after their type, here "int", and not directly in the root
        // object.
        Assert.Equal(1, doc.RootElement.GetProperty("int").GetProperty("soundState").GetInt32());
    }

    [Fact]
    public void A_key_holds_one_type_reading_another_gives_the_default()
    {
        var s = Open();
        s.SetInt("k", 5);
        // Setting a text under a key that held an int removes the int, so GetInt falls back to -1.
        s.SetString("k", "five");
        Assert.Equal((-1, -1f, "five"), (s.GetInt("k", -1), s.GetFloat("k", -1), s.GetString("k")));
        s.SetFloat("k", 2.5f);
        s.Flush();

        var again = Open();
        // The flushed file holds only the last type as well: the float comes back, while the int
        // and the text give their defaults.
        Assert.Equal((-1, 2.5f, "none"), (again.GetInt("k", -1), again.GetFloat("k", -1), again.GetString("k", "none")));
        again.DeleteKey("k");
        Assert.False(again.HasKey("k"));
        Assert.True(again.IsDirty);
    }

    /// <summary>Files that cannot be read as a whole: what of them must still be read (as "key=value", "" for nothing).</summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "truncated", "{\"int\": {\"undo_count\": 3, \"soundState\": 1", "undo_count=3" },
        { "empty", "", "" },
        { "random bytes", "\u008F\u0000\u00FF\u0013{\u00C3(\"\u0001", "" },
        { "an array", "[1, 2, 3]", "" },
        { "null", "null", "" },
        { "string where an int belongs", "{\"int\": {\"soundState\": \"on\", \"undo_count\": 3}}", "undo_count=3" },
        { "fraction where an int belongs", "{\"int\": {\"soundState\": 1.5, \"undo_count\": 3}}", "undo_count=3" },
        { "int beyond 32 bits", "{\"int\": {\"soundState\": 4294967297, \"undo_count\": 3}}", "undo_count=3" },
        { "float beyond float range", "{\"float\": {\"v\": 1e300}, \"int\": {\"undo_count\": 3}}", "undo_count=3" },
        { "float beyond double range", "{\"float\": {\"v\": 1e999}, \"int\": {\"undo_count\": 3}}", "undo_count=3" },
        { "NaN", "{\"int\": {\"undo_count\": 3, \"soundState\": NaN, \"Classichighscore\": 2048}}", "undo_count=3 Classichighscore=2048" },
        { "a key twice", "{\"int\": {\"undo_count\": 3, \"undo_count\": 4, \"gamesPlayed\": 9}}", "undo_count=4 gamesPlayed=9" },
        { "deep nesting in a value", "{\"int\": {\"soundState\": " + new string('[', 5000) + new string(']', 5000) + ", \"undo_count\": 3}}", "undo_count=3" },
        { "string section of numbers", "{\"string\": {\"name\": 3}, \"int\": {\"undo_count\": 3}}", "undo_count=3" },
        { "section not an object", "{\"int\": 5, \"string\": {\"name\": \"Robin\"}}", "name=Robin" },
        { "unknown section", "{\"bool\": {\"b\": true}, \"int\": {\"undo_count\": 3}}", "undo_count=3" },
    };

    /// <summary>
    /// Each row gives a reason, the file's content and the values that must survive. Where a key
    /// appears twice the later value counts, so undo_count is 4 in that row. After a NaN the
    /// reading goes on, so Classichighscore behind it is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_whole_logged_once_and_only_its_bad_values_are_lost(string why, string content, string kept)
    {
        // Latin-1 turns each character up to U+00FF into one byte, so the row of random bytes
        // reaches the disk as exactly those bytes and not encoded as UTF-8.
        var bytes = Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(FilePath, bytes);

        var s = Open();

        var aside = FilePath + ".damaged-20240506-070809";
        // The file is moved aside byte for byte, including the values that were rescued from it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(_log.Lines);
        Assert.Equal([line], _log.Warnings);   // a warning: the console shows it
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        // The parser's reason is written whole (it runs past 120 characters for a truncated file).
        if (ParserMessage(bytes) is { } reason) Assert.Contains(reason.ReplaceLineEndings(" "), line, StringComparison.Ordinal);
        Assert.Equal(kept, Values(s));
        // No row may keep soundState. In the truncated one the content ends right after its 1,
        // where further digits could have followed, so even that number is not taken.
        Assert.False(s.HasKey("soundState"), why);
        // What was kept is written back as a sound file, and the store works on from there.
        Assert.Equal(kept.Length > 0, s.IsDirty);
        // This change makes the store dirty in the rows where nothing was kept too, so the flush
        // writes a file in every case.
        s.SetInt("soundState", 0);
        s.Flush();
        var again = Open();
        Assert.Equal(0, again.GetInt("soundState", 1));
        Assert.Equal(kept, Values(again));
        // Still the one line from the first load: the file written since then was read without
        // complaint.
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// Lists the known keys in a fixed order, whatever their order in the file, and gives an empty
    /// text when none is there. HasKey is true for a key of any type, so the comparison with -1
    /// leaves out one that does not hold an int.
    /// </summary>
    private static string Values(StoredSettings s) => string.Join(" ",
        new[] { "undo_count", "Classichighscore", "gamesPlayed" }.Where(k => s.HasKey(k) && s.GetInt(k, -1) != -1).Select(k => $"{k}={s.GetInt(k)}")
            .Concat(s.HasKey("name") ? [$"name={s.GetString("name")}"] : []));

    [Fact]
    public void A_file_over_the_size_limit_is_not_read_whole_but_its_values_are_kept()
    {
        // The text breaks off inside the string "pad", so that value never ends, while the two
        // ints before it are complete.
        var good = "{\"int\": {\"undo_count\": 3, \"Classichighscore\": 2048},\n\"string\": {\"pad\": \"";
        using (var f = File.Create(FilePath))
        {
            f.Write(Encoding.UTF8.GetBytes(good));
            f.SetLength(64L << 20);   // 64 MiB, most of it never read
        }

        // Counts only what this thread allocates, so tests running beside it do not disturb the
        // figure. Reading all 64 MiB into memory would go far over the limit of 8 MiB below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var s = Open();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("undo_count=3 Classichighscore=2048", Values(s));
        Assert.True(allocated < 8L << 20, $"{allocated >> 20} MiB allocated to read it");
        Assert.Contains("larger than 1 MiB", Assert.Single(_log.Lines), StringComparison.Ordinal);
        // The full length shows that the file was moved aside whole, although only its beginning
        // was read.
        Assert.Equal(64L << 20, new FileInfo(FilePath + ".damaged-20240506-070809").Length);
    }

    /// <summary>
    /// Gives the parser's own message for the content, or null when it is valid JSON. Null is
    /// normal for rows such as a text where an int belongs: the syntax is right, so there is no
    /// parser message to look for in the log.
    /// </summary>
    private static string? ParserMessage(byte[] content)
    {
        try
        {
            // The store's own nesting limit, so that the parser stops with the same reason.
            System.Text.Json.Nodes.JsonNode.Parse(content, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 16 });
            return null;
        }
        catch (System.Text.Json.JsonException e)
        {
            return e.Message;
        }
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        File.WriteAllText(FilePath, "{");
        // Moves the first file aside, which frees the path for the second. The clock stands still,
        // so both get the same time in their names and the second needs the added "-1" to keep
        // from replacing the first.
        Open();
        File.WriteAllText(FilePath, "[");
        Open();
        Assert.Equal(["settings.json.damaged-20240506-070809", "settings.json.damaged-20240506-070809-1"], _dir.Names());
        Assert.Equal(2, _log.Lines.Count);
    }
}

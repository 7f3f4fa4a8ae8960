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
        Assert.Equal((0, int.MinValue, int.MaxValue), (second.GetInt("soundState", 1), second.GetInt("Best"), second.GetInt("Big")));
        Assert.Equal((0.1f, -1.5e-30f), (second.GetFloat("volume"), second.GetFloat("tiny")));
        Assert.Equal(("Zoë \"the\" player\nline two", ""), (second.GetString("name"), second.GetString("empty", "default")));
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
        Assert.Equal(1, doc.RootElement.GetProperty("int").GetProperty("soundState").GetInt32());
    }

    [Fact]
    public void A_key_holds_one_type_reading_another_gives_the_default()
    {
        var s = Open();
        s.SetInt("k", 5);
        s.SetString("k", "five");
        Assert.Equal((-1, -1f, "five"), (s.GetInt("k", -1), s.GetFloat("k", -1), s.GetString("k")));
        s.SetFloat("k", 2.5f);
        s.Flush();

        var again = Open();
        Assert.Equal((-1, 2.5f, "none"), (again.GetInt("k", -1), again.GetFloat("k", -1), again.GetString("k", "none")));
        again.DeleteKey("k");
        Assert.False(again.HasKey("k"));
        Assert.True(again.IsDirty);
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"int\": {\"soundState\": 1") },
        { "empty", [] },
        { "random bytes", [0x8F, 0x00, 0xFF, 0x13, 0x7B, 0xC3, 0x28, 0x22, 0x01] },
        { "an array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "string where an int belongs", Encoding.UTF8.GetBytes("{\"int\": {\"soundState\": \"on\"}}") },
        { "fraction where an int belongs", Encoding.UTF8.GetBytes("{\"int\": {\"soundState\": 1.5}}") },
        { "int beyond 32 bits", Encoding.UTF8.GetBytes("{\"int\": {\"soundState\": 4294967297}}") },
        { "float beyond float range", Encoding.UTF8.GetBytes("{\"float\": {\"v\": 1e300}}") },
        { "string section of numbers", Encoding.UTF8.GetBytes("{\"string\": {\"name\": 3}}") },
        { "section not an object", Encoding.UTF8.GetBytes("{\"int\": 5}") },
        { "unknown section", Encoding.UTF8.GetBytes("{\"bool\": {\"b\": true}}") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_with_a_timestamp_logged_once_and_the_store_starts_empty(string why, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var s = Open();

        var aside = FilePath + ".damaged-20240506-070809";
        Assert.False(File.Exists(FilePath), why);
        Assert.Equal(content, File.ReadAllBytes(aside));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        Assert.False(s.HasKey("soundState"));

        s.SetInt("soundState", 0);   // and it works on from there
        s.Flush();
        Assert.Equal(0, Open().GetInt("soundState", 1));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        File.WriteAllText(FilePath, "{");
        Open();
        File.WriteAllText(FilePath, "[");
        Open();
        Assert.Equal(["settings.json.damaged-20240506-070809", "settings.json.damaged-20240506-070809-1"], _dir.Names());
        Assert.Equal(2, _log.Lines.Count);
    }
}

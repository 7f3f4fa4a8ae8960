/*
 * Holds typed settings in three dictionaries and converts them to and from one JSON object with a
 * section per type. A setter changes the dictionaries and then calls MarkDirty; Write lays all
 * three out as text. Values come back by two paths: Read walks a parsed JsonObject, while
 * ReadWhatReadsWell sends raw bytes through SettingsScanner. Both check the section name and leave
 * the rest to Take, which stores the value or returns a problem, so one bad value does not cost
 * the others.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergolin.Engine.Storage;

/// <summary>
/// Integers, floats and strings under string keys, answered from memory and written through to a
/// human-readable JSON file: { "int": { key: n }, "float": { key: x }, "string": { key: "s" } }.
/// A key holds one type at a time; reading it as another type gives the default.
/// </summary>
public sealed class StoredSettings : JsonFileStore
{
    /// <summary>
    /// A key is in at most one of these three dictionaries, because the code that adds one calls
    /// Forget first. Keys compare ordinally, so "Volume" and "volume" are two settings.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public StoredSettings(string? path, ILog log, IClock clock) : base(path, log, clock) { }

    protected override string Kind => "settings file";

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // Setting the value already held does not mark the store dirty. A key held as a float or
        // string is not found here, so it still changes type even when the numbers match.
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        Forget(key);
        _ints[key] = value;
        MarkDirty();
    }

    public void SetFloat(string key, float value)
    {
        Forget(key);
        _floats[key] = value;
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        Forget(key);
        _strings[key] = value;
        MarkDirty();
    }

    public void DeleteKey(string key)
    {
        if (!HasKey(key)) return;
        Forget(key);
        MarkDirty();
    }

    /// <summary>
    /// Clears the key from all three, so callers need not know its present type. It does not call
    /// MarkDirty: loading through Take must not count as a change, and the setters mark it
    /// themselves.
    /// </summary>
    private void Forget(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    protected override void Clear()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
    }

    protected override bool KeepsWhatReadsWell => true;

    protected override bool HasValues => _ints.Count + _floats.Count + _strings.Count > 0;

    /// <summary>Takes every value of the right kind; each one that is not is named in the problem and left out.</summary>
    protected override string? Read(JsonObject obj)
    {
        var problems = new SettingsProblems();
        foreach (var (section, node) in obj)
        {
            if (!IsSection(section)) { problems.Add($"unknown section '{section}'"); continue; }
            if (node is not JsonObject values) { problems.Add($"section '{section}' is not an object"); continue; }
            // A JSON null arrives as a null node and a nested object or array is no JsonValue, so
            // Take gets null for them and reports "has no plain value".
            foreach (var (key, value) in values)
                if (Take(section, key, value is JsonValue v ? v.GetValue<JsonElement>() : null) is { } problem) problems.Add(problem);
        }
        return problems.Text;
    }

    protected override string ReadWhatReadsWell(byte[] bytes, bool allowCut)
    {
        var problems = new SettingsProblems();
        foreach (var entry in SettingsScanner.Scan(bytes))
        {
            if (entry.Problem != null) { problems.Add(entry.Problem); continue; }
            if (!IsSection(entry.Section)) { problems.Add($"unknown section '{entry.Section}'"); continue; }
            // The repeat is reported but still taken. Entries come in file order, so "a": 1
            // followed by "a": 2 under "int" ends as 2.
            if (entry.Duplicate) problems.Add($"'{entry.Key}' appears more than once (the last one is kept)");
            if (Take(entry.Section, entry.Key, entry.Value) is { } problem) problems.Add(problem);
        }
        var kept = HasValues ? "" : "; no value could be read";
        // Starts with "; " so that it can follow other text; it is empty when nothing was wrong
        // and some value is held.
        return problems.Text is { } text ? "; " + text + kept : kept;
    }

    private static bool IsSection(string section) => section is "int" or "float" or "string";

    /// <summary>Stores one value if it is of its section's kind; else names what is wrong with it.</summary>
    private string? Take(string section, string key, JsonElement? value)
    {
        if (value is not { } v || v.ValueKind is JsonValueKind.Object or JsonValueKind.Array) return $"'{key}' has no plain value";
        switch (section)
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return $"'{key}' is not a 32-bit integer";
                // Forget comes after the check, so a refused value such as 1.5 or 3000000000
                // leaves whatever the key held.
                Forget(key);
                _ints[key] = i;
                return null;
            case "float":
                // 1e39 is finite as a double but above float.MaxValue (about 3.4e38), and the cast
                // below would make it infinity.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                    return $"'{key}' is not a number";
                Forget(key);
                _floats[key] = (float)d;
                return null;
            // Only "string" gets here, as both callers have already passed the name through
            // IsSection.
            default:
                if (v.ValueKind != JsonValueKind.String) return $"'{key}' is not a string";
                Forget(key);
                _strings[key] = v.GetString()!;
                return null;
        }
    }

    /// <summary>The first few problems of a file, in one line.</summary>
    private sealed class SettingsProblems
    {
        private readonly List<string> _list = new();
        private int _more;

        public void Add(string problem)
        {
            // With five problems, the first three are spelled out and Text ends in "; and 2 more".
            if (_list.Count < 3) _list.Add(problem);
            else _more++;
        }

        public string? Text => _list.Count == 0 ? null : string.Join("; ", _list) + (_more > 0 ? $"; and {_more} more" : "");
    }

    protected override void Write(Utf8JsonWriter writer)
    {
        // The section names must match IsSection and Take, or the values would be refused on the
        // next load. Sorted keys make the text independent of the order in which settings were
        // made.
        writer.WriteStartObject("int");
        foreach (var key in Sorted(_ints.Keys)) writer.WriteNumber(key, _ints[key]);
        writer.WriteEndObject();
        writer.WriteStartObject("float");
        foreach (var key in Sorted(_floats.Keys)) writer.WriteNumber(key, _floats[key]);
        writer.WriteEndObject();
        writer.WriteStartObject("string");
        foreach (var key in Sorted(_strings.Keys)) writer.WriteString(key, _strings[key]);
        writer.WriteEndObject();
    }

    private static string[] Sorted(IEnumerable<string> keys)
    {
        var array = keys.ToArray();
        Array.Sort(array, StringComparer.Ordinal);
        return array;
    }
}

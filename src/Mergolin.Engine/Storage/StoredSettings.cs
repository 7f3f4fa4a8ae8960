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

    protected override string? Read(JsonObject obj)
    {
        foreach (var (section, node) in obj)
        {
            if (node is not JsonObject values) return $"section '{section}' is not an object";
            foreach (var (key, value) in values)
            {
                if (value is not JsonValue v) return $"'{key}' has no plain value";
                switch (section)
                {
                    case "int":
                        if (!v.TryGetValue(out int i)) return $"'{key}' is not a 32-bit integer";
                        _ints[key] = i;
                        break;
                    case "float":
                        if (!v.TryGetValue(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return $"'{key}' is not a number";
                        _floats[key] = (float)d;
                        break;
                    case "string":
                        if (!v.TryGetValue(out string? s)) return $"'{key}' is not a string";
                        _strings[key] = s;
                        break;
                    default:
                        return $"unknown section '{section}'";
                }
            }
        }
        return null;
    }

    protected override void Write(Utf8JsonWriter writer)
    {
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

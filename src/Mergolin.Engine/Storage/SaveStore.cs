using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergolin.Engine.Storage;

/// <summary>
/// Typed values under string keys that survive restarts: integers, strings, enumerations (by value),
/// integer grids, and JSON objects (written by an <see cref="ISaveEntry"/>, read back as JSON text). All keys live in one file written atomically at the frame's end, so values saved in the
/// same frame reach the disk together or not at all. Loading a key never saved gives the type's default
/// and logs a warning. Saving the same keys turn after turn allocates nothing here.
/// </summary>
public sealed class SaveStore : JsonFileStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int[][]> _grids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISaveEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _objects = new(StringComparer.Ordinal);
    private string[] _sortedKeys = [];
    private bool _keysChanged;
    private readonly ILog _log;

    public SaveStore(string? path, ILog log, IClock clock) : base(path, log, clock) => _log = log;

    protected override string Kind => "saved game";

    /// <summary>The saved game carries the game's record (one letter a move): room for millions of moves.</summary>
    public const int MaxSaveBytes = 16 << 20;

    protected override int MaxBytes => MaxSaveBytes;

    public bool HasKey(string key) =>
        _ints.ContainsKey(key) || _strings.ContainsKey(key) || _grids.ContainsKey(key) || _entries.ContainsKey(key) || _objects.ContainsKey(key);

    public void Save(string key, int value)
    {
        Forget(key, _ints);
        _ints[key] = value;
        MarkDirty();
    }

    public void Save(string key, string value)
    {
        Forget(key, _strings);
        _strings[key] = value;
        MarkDirty();
    }

    /// <summary>Keeps a reference: the grid must not change after it is saved.</summary>
    public void Save(string key, int[][] grid)
    {
        Forget(key, _grids);
        _grids[key] = grid;
        MarkDirty();
    }

    /// <summary>Keeps the entry: it writes itself whenever the store is written, until the key is saved again.</summary>
    public void Save(string key, ISaveEntry entry)
    {
        Forget(key, _entries);
        _entries[key] = entry;
        MarkDirty();
    }

    /// <summary>The JSON text of an object read from the file under this key (not one saved in this run).</summary>
    public bool TryLoadObject(string key, out string json) => _objects.TryGetValue(key, out json!);

    public void SaveEnum<T>(string key, T value) where T : struct, Enum => Save(key, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));

    public int LoadInt(string key) => _ints.TryGetValue(key, out var v) ? v : Missing<int>(key);
    public string LoadString(string key) => _strings.TryGetValue(key, out var v) ? v : Missing<string>(key) ?? "";
    public int[][]? LoadGrid(string key) => _grids.TryGetValue(key, out var v) ? v : Missing<int[][]>(key);

    public T LoadEnum<T>(string key) where T : struct, Enum =>
        _ints.TryGetValue(key, out var v) ? (T)Enum.ToObject(typeof(T), v) : Missing<T>(key);

    /// <summary>The stored value if it is present and of that type (int, string or int[][]).</summary>
    public bool TryLoad<T>(string key, out T? value)
    {
        object? found = null;
        if (typeof(T) == typeof(int) && _ints.TryGetValue(key, out var i)) found = i;
        else if (typeof(T) == typeof(string) && _strings.TryGetValue(key, out var s)) found = s;
        else if (typeof(T) == typeof(int[][]) && _grids.TryGetValue(key, out var g)) found = g;
        if (found is T t)
        {
            value = t;
            return true;
        }
        value = default;
        return false;
    }

    private T? Missing<T>(string key)
    {
        _log.Warn(HasKey(key)
            ? $"Saved value '{key}' is not a {typeof(T).Name}; using the default"
            : $"No saved value for '{key}'; using the default");
        return default;
    }

    /// <summary>A key holds one type at a time.</summary>
    private void Forget<T>(string key, Dictionary<string, T> keep)
    {
        if (keep.ContainsKey(key)) return;
        _ints.Remove(key);
        _strings.Remove(key);
        _grids.Remove(key);
        _entries.Remove(key);
        _objects.Remove(key);
        _keysChanged = true;
    }

    protected override bool HasValues => _ints.Count + _strings.Count + _grids.Count > 0;

    protected override void Clear()
    {
        _ints.Clear();
        _strings.Clear();
        _grids.Clear();
        _entries.Clear();
        _objects.Clear();
        _keysChanged = true;
    }

    protected override string? Read(JsonObject obj)
    {
        foreach (var (key, node) in obj)
        {
            switch (node)
            {
                case JsonValue v when v.TryGetValue(out int i):
                    _ints[key] = i;
                    break;
                case JsonValue v when v.TryGetValue(out string? s):
                    _strings[key] = s;
                    break;
                case JsonArray rows:
                    var grid = new int[rows.Count][];
                    for (int x = 0; x < rows.Count; x++)
                    {
                        if (rows[x] is not JsonArray row) return $"'{key}' is not a grid of integers";
                        grid[x] = new int[row.Count];
                        for (int y = 0; y < row.Count; y++)
                        {
                            if (row[y] is not JsonValue cell || !cell.TryGetValue(out int level)) return $"'{key}' is not a grid of integers";
                            grid[x][y] = level;
                        }
                    }
                    _grids[key] = grid;
                    break;
                case JsonObject value:
                    _objects[key] = value.ToJsonString();
                    break;
                default:
                    return $"'{key}' holds a value of an unknown kind";
            }
        }
        _keysChanged = true;
        return null;
    }

    protected override void Write(Utf8JsonWriter writer)
    {
        if (_keysChanged)
        {
            _sortedKeys = [.. _ints.Keys, .. _strings.Keys, .. _grids.Keys, .. _entries.Keys, .. _objects.Keys];
            Array.Sort(_sortedKeys, StringComparer.Ordinal);
            _keysChanged = false;
        }
        foreach (var key in _sortedKeys)
        {
            if (_ints.TryGetValue(key, out var i)) writer.WriteNumber(key, i);
            else if (_strings.TryGetValue(key, out var s)) writer.WriteString(key, s);
            else if (_grids.TryGetValue(key, out var grid))
            {
                writer.WriteStartArray(key);
                foreach (var column in grid)
                {
                    writer.WriteStartArray();
                    foreach (var level in column) writer.WriteNumberValue(level);
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
            }
            else if (_entries.TryGetValue(key, out var entry))
            {
                writer.WritePropertyName(key);
                entry.Write(writer);
            }
            else if (_objects.TryGetValue(key, out var json))
            {
                writer.WritePropertyName(key);
                writer.WriteRawValue(json, skipInputValidation: true);
            }
        }
    }
}

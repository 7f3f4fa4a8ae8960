using System.Text;
using System.Text.Json;

namespace Mergolin.Engine.Storage;

/// <summary>
/// Typed values under string keys that survive restarts: integers, strings, enumerations (by value),
/// integer grids, and JSON objects (written by an <see cref="ISaveEntry"/>, read back as the file's own UTF-8 bytes:
/// the file is read with a streaming reader, never as a tree or as text, so a long game record costs the file's bytes once). All keys live in one file written atomically at the frame's end, so values saved in the
/// same frame reach the disk together or not at all. Loading a key never saved gives the type's default
/// and logs a warning. Saving the same keys turn after turn allocates nothing here.
/// </summary>
public sealed class SaveStore : JsonFileStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int[][]> _grids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISaveEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ReadOnlyMemory<byte>> _objects = new(StringComparer.Ordinal);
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

    /// <summary>Drops a key, whatever it holds (nothing happens when there is none).</summary>
    public void Remove(string key)
    {
        if (!HasKey(key)) return;
        Drop(key);
        MarkDirty();
    }

    /// <summary>The JSON text of an object read from the file under this key (not one saved in this run).</summary>
    public bool TryLoadObject(string key, out string json)
    {
        json = _objects.TryGetValue(key, out var utf8) ? Encoding.UTF8.GetString(utf8.Span) : null!;
        return json != null;
    }

    /// <summary>An object read from the file under this key as it stands in the file (UTF-8, not copied); null
    /// when there is none (or it was saved again in this run).</summary>
    public ReadOnlyMemory<byte>? LoadObjectBytes(string key) => _objects.TryGetValue(key, out var utf8) ? utf8 : default(ReadOnlyMemory<byte>?);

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
        if (!keep.ContainsKey(key)) Drop(key);
    }

    private void Drop(string key)
    {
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

    protected override string? ReadFile(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 16 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            if (!seen.Add(key)) return $"not in the expected format ('{key}' is there twice)";
            reader.Read();
            switch (reader.TokenType)
            {
                case JsonTokenType.Number when reader.TryGetInt32(out int i):
                    _ints[key] = i;
                    break;
                case JsonTokenType.String:
                    _strings[key] = reader.GetString()!;
                    break;
                case JsonTokenType.StartArray:
                    if (ReadGrid(ref reader) is not { } grid) return $"'{key}' is not a grid of integers";
                    _grids[key] = grid;
                    break;
                case JsonTokenType.StartObject:
                    // Kept as the slice of the file it is: the file's array is this store's own.
                    long start = reader.TokenStartIndex;
                    reader.Skip();
                    _objects[key] = bytes.AsMemory((int)start, (int)(reader.BytesConsumed - start));
                    break;
                default:
                    return $"'{key}' holds a value of an unknown kind";
            }
        }
        // Anything after the object is refused by the reader itself.
        while (reader.Read()) { }
        _keysChanged = true;
        return null;
    }

    /// <summary>An array of arrays of integers, the reader on its start; null when it is anything else.</summary>
    private static int[][]? ReadGrid(ref Utf8JsonReader reader)
    {
        var grid = new List<int[]>();
        var column = new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray) return null;
            column.Clear();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int level)) return null;
                column.Add(level);
            }
            grid.Add([.. column]);
        }
        return [.. grid];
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
                entry.Write(writer, Splicer);
            }
            else if (_objects.TryGetValue(key, out var json))
            {
                writer.WritePropertyName(key);
                writer.WriteRawValue(json.Span, skipInputValidation: true);
            }
        }
    }
}

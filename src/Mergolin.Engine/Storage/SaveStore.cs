using System.Text.Json.Nodes;

namespace Mergolin.Engine.Storage;

/// <summary>
/// Typed values under string keys that survive restarts: integers, strings, enumerations (by value) and
/// integer grids. All keys live in one file written atomically at the frame's end, so values saved in the
/// same frame reach the disk together or not at all. Loading a key never saved gives the type's default
/// and logs a warning.
/// </summary>
public sealed class SaveStore : JsonFileStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public SaveStore(string? path, ILog log, IClock clock) : base(path, log, clock) => _log = log;

    protected override string Kind => "saved game";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Save(string key, int value) => Put(key, value);
    public void Save(string key, string value) => Put(key, value);
    /// <summary>Keeps a reference: the grid must not change after it is saved.</summary>
    public void Save(string key, int[][] grid) => Put(key, grid);
    public void SaveEnum<T>(string key, T value) where T : struct, Enum => Put(key, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));

    public int LoadInt(string key) => TryLoad(key, out int v) ? v : Missing<int>(key);
    public string LoadString(string key) => TryLoad(key, out string? v) ? v! : Missing<string>(key) ?? "";
    public int[][]? LoadGrid(string key) => TryLoad(key, out int[][]? v) ? v : Missing<int[][]>(key);

    public T LoadEnum<T>(string key) where T : struct, Enum =>
        TryLoad(key, out int v) ? (T)Enum.ToObject(typeof(T), v) : Missing<T>(key);

    /// <summary>The stored value if it is present and of that type.</summary>
    public bool TryLoad<T>(string key, out T? value)
    {
        if (_values.TryGetValue(key, out var o) && o is T t)
        {
            value = t;
            return true;
        }
        value = default;
        return false;
    }

    private T? Missing<T>(string key)
    {
        _log.Log(_values.ContainsKey(key)
            ? $"Saved value '{key}' is not a {typeof(T).Name}; using the default"
            : $"No saved value for '{key}'; using the default");
        return default;
    }

    private void Put(string key, object value)
    {
        _values[key] = value;
        MarkDirty();
    }

    protected override void Clear() => _values.Clear();

    protected override string? Read(JsonObject obj)
    {
        foreach (var (key, node) in obj)
        {
            switch (node)
            {
                case JsonValue v when v.TryGetValue(out int i):
                    _values[key] = i;
                    break;
                case JsonValue v when v.TryGetValue(out string? s):
                    _values[key] = s;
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
                    _values[key] = grid;
                    break;
                default:
                    return $"'{key}' holds a value of an unknown kind";
            }
        }
        return null;
    }

    protected override void Write(JsonObject obj)
    {
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            obj[key] = value switch
            {
                int i => JsonValue.Create(i),
                string s => JsonValue.Create(s),
                int[][] grid => GridNode(grid),
                _ => null,
            };
        }
    }

    private static JsonArray GridNode(int[][] grid)
    {
        var rows = new JsonArray();
        foreach (var column in grid)
        {
            var row = new JsonArray();
            foreach (var level in column) row.Add((JsonNode)JsonValue.Create(level));
            rows.Add((JsonNode)row);
        }
        return rows;
    }
}

using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergolin.Engine.Storage;

/// <summary>
/// A store held in memory and written through to one JSON file: changes mark it dirty and the frame's end
/// writes the whole file atomically. A file that cannot be read is moved aside with a timestamp, one plain
/// log line says why, and the store starts empty. Without a path the store lives in memory only.
/// A write that fails (read-only or full disk) keeps the data in memory, says so once, and is retried.
/// </summary>
public abstract class JsonFileStore
{
    private readonly string? _path;
    private readonly ILog _log;
    private readonly IClock _clock;
    private bool _dirty;
    private bool _failureReported;
    private bool _movedAside;

    private readonly string? _temporaryPath;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _writer;

    protected JsonFileStore(string? path, ILog log, IClock clock)
    {
        _path = path;
        _temporaryPath = path == null ? null : AtomicFile.TemporaryPathFor(path);
        _log = log;
        _clock = clock;
    }

    public string? Path => _path;
    public bool IsDirty => _dirty;
    /// <summary>The file was found damaged and moved aside in this run.</summary>
    public bool WasMovedAside => _movedAside;
    /// <summary>The last write failed; the data is only in memory.</summary>
    public bool CannotSave { get; private set; }
    /// <summary>Fired once when writes start failing.</summary>
    public event Action<string>? SaveFailed;

    protected abstract string Kind { get; }

    /// <summary>Reads the file; on damage moves it aside and starts empty.</summary>
    public void Load()
    {
        RemoveStaleTemporaries();
        if (_path == null || !File.Exists(_path)) return;
        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
            problem = node is JsonObject obj ? Read(obj) : "not a JSON object";
        }
        catch (JsonException e) { problem = "not valid JSON (" + Shorten(e.Message) + ")"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "unreadable (" + e.Message + ")"; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            problem = "not in the expected format (" + Shorten(e.Message) + ")";
        }
        if (problem == null) return;
        Clear();
        MoveAside(problem);
    }

    /// <summary>Moves the file aside (damaged content found after loading) and logs the reason.</summary>
    public void MoveAside(string reason)
    {
        if (_path == null || !File.Exists(_path))
        {
            // Already moved aside in this run (and said so): the missing entries are the same damage.
            if (!_movedAside) _log.Log($"The {Kind} was damaged ({reason}); starting from defaults");
            _movedAside = true;
            return;
        }
        _movedAside = true;
        try
        {
            var aside = AtomicFile.MoveAside(_path, _clock.Now);
            _log.Log($"The {Kind} {_path} was damaged ({reason}); moved it to {aside} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log($"The {Kind} {_path} was damaged ({reason}) and could not be moved aside ({e.Message}); starting from defaults");
        }
    }

    /// <summary>Writes the file if anything changed since the last write.</summary>
    public void Flush()
    {
        if (!_dirty || _path == null) return;
        try
        {
            // One reused buffer and writer: a save every turn allocates next to nothing.
            _buffer.Clear();
            _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
            _writer.Reset(_buffer);
            _writer.WriteStartObject();
            Write(_writer);
            _writer.WriteEndObject();
            _writer.Flush();
            AtomicFile.Write(_path, _buffer.WrittenSpan, _temporaryPath!);
            _dirty = false;
            if (CannotSave) _log.Log($"The {Kind} can be saved again");
            CannotSave = false;
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CannotSave = true;
            if (_failureReported) return;
            _failureReported = true;
            var message = $"Cannot save the {Kind} to {_path}: {e.Message}";
            _log.Log(message);
            SaveFailed?.Invoke(message);
        }
    }

    protected void MarkDirty() => _dirty = true;

    /// <summary>A process killed in the middle of a write leaves its temporary file behind; one older than a
    /// minute belongs to no write still going on.</summary>
    private void RemoveStaleTemporaries()
    {
        if (_path == null) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
            if (!Directory.Exists(dir)) return;
            foreach (var temp in Directory.EnumerateFiles(dir, "." + System.IO.Path.GetFileName(_path) + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < DateTime.UtcNow.AddMinutes(-1)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Fills the store from the file's object; returns a problem description, or null when it is sound.</summary>
    protected abstract string? Read(JsonObject obj);
    protected abstract void Write(Utf8JsonWriter writer);
    protected abstract void Clear();

    private static string Shorten(string s) => s.Length > 120 ? s[..120] : s;
}

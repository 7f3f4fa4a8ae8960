using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mergolin.Engine.Storage;

/// <summary>
/// A store held in memory and written through to one JSON file: changes mark it dirty and the frame's end
/// hands a snapshot of the whole file to the background <see cref="StoreWriter"/>, which writes it atomically.
/// A file that cannot be read is moved aside with a timestamp and one plain log line says why; the store
/// starts empty, or, where <see cref="KeepsWhatReadsWell"/>, with every value that did read well.
/// A file over its store's limit (<see cref="MaxBytes"/>) is not read whole. Without a path the store lives in memory only.
/// A write that fails (read-only or full disk) keeps the data in memory, says so once, and is retried.
/// </summary>
public abstract class JsonFileStore
{
    /// <summary>No settings file comes near this; a bigger one is damaged.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly string? _path;
    private readonly ILog _log;
    private readonly IClock _clock;
    private bool _changed;
    private long _version;
    private bool _failureReported;
    private long _lastFailedVersion;
    private string? _movedAsideTo;

    private StoreWriter? _writer;
    private StoreWriter.Slot? _slot;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _json;
    private readonly List<StoreWriter.Splice> _splices = new();
    private SaveSplice? _splicer;

    protected JsonFileStore(string? path, ILog log, IClock clock)
    {
        _path = path;
        _log = log;
        _clock = clock;
    }

    public string? Path => _path;
    /// <summary>Something changed that is not on the disk yet (handed to the writer or not).</summary>
    public bool IsDirty => _changed || (_slot != null && _writer!.Read(_slot).WrittenVersion < _version);
    /// <summary>How many snapshots were handed to the writer so far (each one's number).</summary>
    public long SubmittedVersion => _version;
    /// <summary>The number of the newest snapshot that is on the disk (0 before the first).</summary>
    public long WrittenVersion => _slot == null ? 0 : _writer!.Read(_slot).WrittenVersion;
    /// <summary>The file was found damaged and moved aside in this run.</summary>
    public bool WasMovedAside => _movedAside;
    /// <summary>Where the damaged file was kept, when it was moved aside in this run.</summary>
    public string? MovedAsideTo => _movedAsideTo;
    /// <summary>The file was damaged but some of its values read well and were kept.</summary>
    public bool KeptValues { get; private set; }
    /// <summary>The last write failed; the data is only in memory.</summary>
    public bool CannotSave { get; private set; }
    /// <summary>Fired once when writes start failing.</summary>
    public event Action<string>? SaveFailed;
    /// <summary>Fired when the file is found damaged after loading and moved aside (with where it went).</summary>
    public event Action<string>? MovedAside;

    private bool _movedAside;

    protected abstract string Kind { get; }

    /// <summary>The largest file this store reads; a bigger one is damaged and never read whole.</summary>
    protected virtual int MaxBytes => MaxFileBytes;

    /// <summary>True for a store whose values stand alone (settings): one bad value costs only itself.</summary>
    protected virtual bool KeepsWhatReadsWell => false;

    /// <summary>Writes go through this writer (shared by the stores of one world, so that they keep their order).</summary>
    public void UseWriter(StoreWriter writer)
    {
        if (_path == null || _writer == writer) return;
        _writer = writer;
        _slot = writer.Add(_path, MaxBytes);
    }

    private StoreWriter Writer
    {
        get
        {
            if (_writer == null) UseWriter(new StoreWriter());
            return _writer!;
        }
    }

    /// <summary>Reads the file; on damage moves it aside and starts empty (or with what read well).</summary>
    public void Load()
    {
        RemoveStaleTemporaries();
        if (_path == null || !File.Exists(_path)) return;
        string? problem;
        try
        {
            var bytes = AtomicFile.ReadLimited(_path, MaxBytes, out bool tooLarge);
            problem = tooLarge
                ? $"larger than {MaxBytes >> 20} MiB" + (KeepsWhatReadsWell ? ReadWhatReadsWell(bytes, allowCut: true) : "")
                : Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "unreadable (" + OneLine(e.Message) + ")"; }
        if (problem == null) return;
        if (!KeepsWhatReadsWell) Clear();
        KeptValues = KeepsWhatReadsWell && HasValues;
        MoveAside(problem);
        // What was kept goes back into a sound file of its own.
        if (KeepsWhatReadsWell && HasValues) MarkDirty();
    }

    private string? Parse(byte[] bytes)
    {
        // A file saved by an editor may begin with a UTF-8 byte order mark: that is no damage.
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            return ReadFile(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            var problem = e is JsonException ? "not valid JSON (" + OneLine(e.Message) + ")" : "not in the expected format (" + OneLine(e.Message) + ")";
            if (!KeepsWhatReadsWell) return problem;
            Clear();
            return problem + ReadWhatReadsWell(bytes, allowCut: false);
        }
    }

    /// <summary>Moves the file aside (damaged content found after loading) and logs the reason.</summary>
    public void MoveAside(string reason)
    {
        if (_path == null || !File.Exists(_path))
        {
            // Already moved aside in this run (and said so): the missing entries are the same damage.
            if (!_movedAside) _log.Warn($"The {Kind} was damaged ({reason}); starting from defaults");
            _movedAside = true;
            return;
        }
        _movedAside = true;
        var kept = KeepsWhatReadsWell && HasValues ? "kept every value that read well" : "started from defaults";
        try
        {
            var aside = AtomicFile.MoveAside(_path, _clock.Now);
            _movedAsideTo = aside;
            _log.Warn($"The {Kind} {_path} was damaged ({reason}); moved it to {aside} and {kept}");
            MovedAside?.Invoke(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"The {Kind} {_path} was damaged ({reason}) and could not be moved aside ({e.Message}); {kept}");
        }
    }

    /// <summary>Hands the whole file to the writer if anything changed since the last time, and takes in what
    /// became of earlier writes (once a frame; never waits for the disk).</summary>
    public void Submit()
    {
        if (_path == null) return;
        if (_changed)
        {
            // One reused buffer and JSON writer: a save every turn allocates nothing here.
            _buffer.Clear();
            _json ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
            _json.Reset(_buffer);
            _splices.Clear();
            _json.WriteStartObject();
            Write(_json);
            _json.WriteEndObject();
            _json.Flush();
            _changed = false;
            Writer.Submit(_slot!, _buffer.WrittenSpan, ++_version, _splices);
        }
        TakeOutcome();
    }

    /// <summary>Writes the file now if anything changed, waiting (at most the timeout) until it is on the disk or
    /// the write failed. False when the wait timed out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        Submit();
        if (_writer == null) return true;
        _writer.RetryNow();
        bool done = _writer.WaitIdle(timeout ?? DefaultWait);
        TakeOutcome();
        return done;
    }

    /// <summary>How long quitting waits for the disk at most.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    /// <summary>The next write first keeps the file as it is now as NAME.prev (or no longer, when false).</summary>
    public void BackUpBeforeNextWrite(bool backUp = true)
    {
        if (_path == null) return;
        Writer.BackUpBeforeNextWrite(_slot!, backUp);
    }

    /// <summary>Says once that saving fails, and once that it works again.</summary>
    private void TakeOutcome()
    {
        if (_slot == null) return;
        var outcome = _writer!.Read(_slot);
        if (outcome.WrittenVersion >= _version && _version > 0)
        {
            if (CannotSave) _log.Warn($"The {Kind} can be saved again");
            CannotSave = false;
            _failureReported = false;
            return;
        }
        if (outcome.Failure == null || outcome.FailedVersion <= _lastFailedVersion || outcome.FailedVersion < outcome.WrittenVersion) return;
        _lastFailedVersion = outcome.FailedVersion;
        CannotSave = true;
        if (_failureReported) return;
        _failureReported = true;
        var message = $"Cannot save the {Kind} to {_path}: {outcome.Failure}";
        _log.Warn(message);
        SaveFailed?.Invoke(message);
    }

    protected void MarkDirty() => _changed = true;

    /// <summary>For <see cref="Write(Utf8JsonWriter)"/>: bytes that go into the file at the writer's place, less
    /// <c>before</c> bytes, handed to the store's writer by reference (see <see cref="SaveSplice"/>).</summary>
    protected SaveSplice Splicer => _splicer ??= (bytes, before) =>
    {
        var json = _json!;
        json.Flush();
        _splices.Add(new StoreWriter.Splice(_buffer.WrittenCount - before, bytes));
    };

    /// <summary>A process killed in the middle of a write leaves its temporary file behind; one older than a
    /// minute belongs to no write still going on. (Removing a link removes the link, never its target.) The age
    /// is the file system's: its stamps come from the machine's clock, so they are compared with that clock,
    /// not with the game's.</summary>
    private void RemoveStaleTemporaries()
    {
        if (_path == null) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
            if (!Directory.Exists(dir)) return;
            foreach (var temp in Directory.EnumerateFiles(dir, AtomicFile.TemporaryPattern(_path)))
                if (File.GetLastWriteTimeUtc(temp) < DateTime.UtcNow.AddMinutes(-1)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Fills the store from the file's bytes (without a byte order mark): by default parsed whole and handed
    /// to <see cref="Read(JsonObject)"/>. A store may read them its own way (and keep slices of them: the array is
    /// its own). Returns a problem description, or null when the file is sound; may throw a <see cref="JsonException"/>.</summary>
    protected virtual string? ReadFile(byte[] bytes)
    {
        var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
        if (node is JsonObject obj) return Read(obj);
        return "not a JSON object" + (KeepsWhatReadsWell ? ReadWhatReadsWell(bytes, allowCut: false) : "");
    }

    /// <summary>Fills the store from the file's object; returns a problem description, or null when it is sound.
    /// A store that <see cref="KeepsWhatReadsWell"/> keeps the sound values even when it reports a problem.</summary>
    protected virtual string? Read(JsonObject obj) => throw new NotSupportedException("This store reads its file in ReadFile.");

    /// <summary>For stores that keep what reads well: fills the store from a file that is not valid JSON (or was
    /// cut at the size limit) as far as its values can be told apart; returns "" or "; " and what else was wrong.</summary>
    protected virtual string ReadWhatReadsWell(byte[] bytes, bool allowCut) => "";

    /// <summary>The store holds at least one value.</summary>
    protected abstract bool HasValues { get; }

    protected abstract void Write(Utf8JsonWriter writer);
    protected abstract void Clear();

    /// <summary>A reason kept whole, on one line of the log.</summary>
    private protected static string OneLine(string s) => s.ReplaceLineEndings(" ");
}

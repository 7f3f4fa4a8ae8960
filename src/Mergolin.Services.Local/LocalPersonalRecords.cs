using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Services.Local;

/// <summary>
/// The personal records, kept in records.json in the data folder with a copy of each record's game (a game holding
/// several records is kept once), so they stay watchable whatever becomes of the history. Everything runs on a
/// worker of its own, one piece of work after another: the file is read at start; a missing one is filled from
/// the games the history already keeps (the first run with records), and one that cannot be read (not JSON, a
/// game that does not read or replay) is moved aside with one log line and filled the same way. Each game the
/// history takes is then offered (replayed for the moves to its win tile) and the file written again, through a
/// temporary file and a rename, when a record changed. A write that fails keeps the records in memory, says so
/// once, and is tried again at the next change and at quitting. Log lines reach the main loop at its frames.
/// </summary>
internal sealed class LocalPersonalRecords : IPersonalRecords, IDisposable
{
    public const string FileName = "records.json";
    public const int FormatVersion = 1;

    /// <summary>The most the file can hold: every record's own game at its largest.</summary>
    public static readonly int MaxFileBytes = Modes.Playing.Count * PersonalRecordBook.Kinds.Length * RecordJson.MaxBytes + (1 << 20);

    private readonly string _path;
    private readonly IGameHistory _history;
    private readonly Func<DateTime> _now;
    private readonly ConcurrentQueue<Action> _news = new();
    private readonly ILog _log;
    private readonly object _gate = new();
    private PersonalRecordBook _book = new();   // the worker's only
    private Task _tail = Task.CompletedTask;
    private IReadOnlyList<PersonalRecord> _current = [];
    private int _changes;
    private volatile bool _filling = true;
    private bool _unwritten;
    private bool _writeFailureReported;

    /// <param name="history">Where the games already kept are read from when the records are filled.</param>
    public LocalPersonalRecords(World world, string path, IGameHistory history)
        : this(path, history, world.Logger, () => world.Clock.Now)
    {
        FrameHook.Attach(world, "PersonalRecords", TakeNews);
    }

    /// <summary>Without a world: the log lines wait for <see cref="WaitIdle"/> (for tests and tools).</summary>
    public LocalPersonalRecords(string path, IGameHistory history, ILog log, Func<DateTime> now)
    {
        _path = path;
        _history = history;
        _now = now;
        _log = new PostedLog(_news, log);
        Run(Load);
    }

    public IReadOnlyList<PersonalRecord> Current => Volatile.Read(ref _current);
    public bool Filling => _filling;
    public int Changes => Volatile.Read(ref _changes);

    /// <summary>A game the history took: it takes the records it beats (worked out on the worker).</summary>
    public void Offer(GameRecord game) => Run(() =>
    {
        if (PersonalRecordBook.TryFacts(game, out var facts) && _book.Offer(facts).Count > 0) Changed(write: true);
    });

    /// <summary>Everything handed over so far is done and its log lines are out; false after the timeout.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task tail;
        lock (_gate) tail = _tail;
        bool done = tail.Wait(timeout);
        TakeNews();
        return done;
    }

    public void Dispose()
    {
        // A write that failed before is tried once more; quitting waits for the worker a moment.
        Run(() =>
        {
            if (_unwritten) Write();
        });
        WaitIdle(TimeSpan.FromSeconds(2));
    }

    private void TakeNews()
    {
        while (_news.TryDequeue(out var news)) news();
    }

    private void Run(Action work)
    {
        lock (_gate)
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    // A fault here costs the records, never the game.
                    _log.Warn($"The personal records stopped on an unexpected error ({e.GetType().Name}: {e.Message})");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Changed(bool write)
    {
        Volatile.Write(ref _current, _book.All());
        Interlocked.Increment(ref _changes);
        if (write) Write();
    }

    // ---- start: the file, or the history ----

    private void Load()
    {
        try
        {
            if (!File.Exists(_path))
            {
                Fill($"There are no personal records yet ({FileName}): they are found among the games kept");
                return;
            }
            string? problem;
            try
            {
                var bytes = AtomicFile.ReadLimited(_path, MaxFileBytes, out bool tooLarge);
                problem = tooLarge ? $"it is over {MaxFileBytes / (1024 * 1024)} MB" : Read(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable now (no permission, a folder in its place): left as it is, the records found again.
                Fill($"The personal records {_path} cannot be read ({e.Message}); left as they are, they are found again among the games kept", warn: true);
                return;
            }
            if (problem == null)
            {
                Changed(write: false);
                return;
            }
            string kept;
            try
            {
                kept = "moved aside as " + Path.GetFileName(AtomicFile.MoveAside(_path, _now()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept = $"it could not be moved aside ({e.Message})";
            }
            Fill($"The personal records {_path} could not be read ({problem}); {kept}, they are found again among the games kept", warn: true);
        }
        finally
        {
            _filling = false;
            Interlocked.Increment(ref _changes);
        }
    }

    /// <summary>Takes the records file's records; the problem when it cannot be used whole.</summary>
    private string? Read(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("games", out var games) || games.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("records", out var records) || records.ValueKind != JsonValueKind.Array)
                return "it holds no lists of games and records";
            var facts = new List<PersonalRecordBook.GameFacts>(games.GetArrayLength());
            foreach (var game in games.EnumerateArray())
            {
                if (!RecordJson.TryRead(game, out var record, out var why)) return $"game {facts.Count + 1}: {why}";
                if (!PersonalRecordBook.TryFacts(record, out var known)) return $"game {facts.Count + 1} is no finished, unaided game that replays";
                facts.Add(known);
            }
            // The file's records as it names them (a game's figures are worked out from the game, not read).
            var book = new PersonalRecordBook();
            foreach (var entry in records.EnumerateArray())
            {
                // A mode or kind this version does not know is left for the version that wrote it.
                if (entry.ValueKind != JsonValueKind.Object) return "a record is not an object";
                if (!Modes.TryParse(Text(entry, "mode"), out var mode) || !PersonalRecordBook.TryParseKind(Text(entry, "kind"), out var kind)) continue;
                string name = $"the {Modes.NameOf(mode)} {PersonalRecordBook.NameOf(kind)}";
                if (!entry.TryGetProperty("game", out var index) || !index.TryGetInt32(out int i) || i < 0 || i >= facts.Count)
                    return name + " names no game of the file";
                if (facts[i].Game.Mode != mode || !book.Put(kind, facts[i])) return name + " is held by a game that cannot hold it";
            }
            _book = book;
            return null;
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The records from the games the history keeps: for each mode and kind the best game that reads and
    /// replays (the earliest of equals), and every game that made its win tile, all offered oldest first as if they
    /// had just been played.</summary>
    private void Fill(string why, bool warn = false)
    {
        var entries = _history.Newest(int.MaxValue);
        string line = $"{why} ({entries.Count.ToString(CultureInfo.InvariantCulture)} games)";
        if (warn) _log.Warn(line);
        else _log.Log(line);
        var loaded = new Dictionary<long, PersonalRecordBook.GameFacts?>();
        PersonalRecordBook.GameFacts? Load(HistoryEntry e)
        {
            if (loaded.TryGetValue(e.Id, out var known)) return known;
            PersonalRecordBook.GameFacts? facts = _history.TryGet(e.Id, out var record, out _) && PersonalRecordBook.TryFacts(record, out var f) ? f : null;
            loaded[e.Id] = facts;
            return facts;
        }
        var offered = new List<(HistoryEntry Entry, PersonalRecordBook.GameFacts Facts)>();
        foreach (var group in entries.Where(e => !e.Assisted && Modes.IsPlaying(e.Mode)).GroupBy(e => e.Mode))
        {
            var oldestFirst = group.OrderBy(e => e.Started).ThenBy(e => e.Id).ToList();
            foreach (var figure in (Func<HistoryEntry, int>[])[e => e.Score, e => e.HighestTile, e => e.Moves])
                foreach (var e in oldestFirst.Where(e => figure(e) > 0).OrderByDescending(figure))
                    if (Load(e) is { } facts)
                    {
                        offered.Add((e, facts));
                        break;
                    }
            int winTile = Levels.Value(Modes.WinLevelOf(group.Key));
            foreach (var e in oldestFirst.Where(e => e.HighestTile >= winTile))
                if (Load(e) is { } facts) offered.Add((e, facts));
        }
        foreach (var (_, facts) in offered.OrderBy(o => o.Entry.Started).ThenBy(o => o.Entry.Id)) _book.Offer(facts);
        Changed(write: _book.Count > 0);
    }

    // ---- the file ----

    private void Write()
    {
        var records = _book.All();
        var games = new List<GameRecord>();
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartArray("records");
            foreach (var r in records)
            {
                int index = games.FindIndex(g => ReferenceEquals(g, r.Game));
                if (index < 0)
                {
                    index = games.Count;
                    games.Add(r.Game);
                }
                json.WriteStartObject();
                json.WriteString("mode", Modes.NameOf(r.Mode));
                json.WriteString("kind", PersonalRecordBook.NameOf(r.Kind));
                json.WriteNumber("value", r.Value);
                json.WriteNumber("game", index);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("games");
            foreach (var game in games) json.WriteRawValue(RecordJson.Write(game), skipInputValidation: true);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(_path, buffer.WrittenSpan);
            _unwritten = false;
            _writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unwritten = true;
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            _log.Warn($"The personal records {_path} could not be written ({e.Message}); they are kept in memory and written at the next change");
        }
    }
}

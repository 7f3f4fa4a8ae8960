using System.Collections.Concurrent;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Platform;
using Mergolin.Rules;
using Microsoft.Data.Sqlite;

namespace Mergolin.Services.Local;

/// <summary>
/// The history of finished games as the game sees it. The end of a game never waits on the database: the
/// record is handed to a <see cref="DurableQueue{T}"/>, whose thread opens history.db (moving a damaged one
/// aside) and writes it; until it is written it waits in history.pending.json, so a crash or a kill loses
/// none, and one written twice (written, then killed before the list said so) still keeps one row. A history
/// that is locked or cannot be opened keeps the games waiting and tries again until they are in. The lists
/// are read on the caller's thread (the main loop, or the History panel's reads away from it, one caller at a
/// time) from a connection of their own that only reads, and the games still waiting are laid into them, so a game shows the moment it ended, whatever the database is doing.
/// </summary>
internal sealed class LocalGameHistory : IGameHistory, IDisposable
{
    public const string PendingFile = "history.pending.json";

    private readonly World _world;
    private readonly string _path;
    private readonly DurableQueue<FinishedGame> _writes;
    // What the queue's thread has for the main loop (log lines), taken each frame.
    private readonly ConcurrentQueue<Action> _news = new();
    private readonly PostedLog _workerLog;
    private readonly object _gate = new();
    // Games handed over and not yet written, in the order they came, each with its number in this run (a
    // waiting game's id in the lists is minus its number); and every number's game, to find it once written.
    private readonly List<(long Number, FinishedGame Game)> _waiting = new();
    private readonly Dictionary<long, (string Seed, string Started)> _handed = new();
    private long _handedCount;
    private int _storeOpenings;
    private GameHistoryStore? _store;   // the queue's thread only
    private GameHistoryStore? _reader;  // under _readGate
    private readonly object _readGate = new();
    private int _mainThread;            // the main loop's, seen at its frames: a read failure elsewhere is posted
    private int _readerOpenings;
    private bool _readFailureReported;

    public LocalGameHistory(World world, string path)
    {
        _world = world;
        _path = path;
        _workerLog = new PostedLog(_news, world.Logger);
        // The games an earlier run left waiting are laid into the lists too, as they are read back.
        _writes = new DurableQueue<FinishedGame>(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, PendingFile),
            game => game.Json, Waits, Apply, _workerLog.Warn)
        {
            Stopped = () =>
            {
                _store?.Dispose();
                _store = null;
            },
        };
        // Opened at once, so that a damaged file is set aside before anything reads it.
        _writes.Post(OpenOnWorker);
        FrameHook.Attach(world, "GameHistory", TakeNews);
    }

    /// <summary>Games handed over and not yet in the database.</summary>
    public int WaitingWrites => _writes.Count;

    /// <summary>What was handed over so far is written (or waits for a database that refuses it), and what the
    /// queue's thread had to say is logged; false after the timeout. For tests and benchmarks.</summary>
    public bool WaitForDatabase(TimeSpan timeout)
    {
        bool done = _writes.WaitIdle(timeout);
        TakeNews();
        return done;
    }

    /// <summary>A finished game was handed over (on the caller's thread, once it is in the lists).</summary>
    public event Action<GameRecord>? Kept;

    public void Add(GameRecord record)
    {
        var game = FinishedGame.Of(record);
        Waits(game);
        _writes.Enqueue(game);
        Kept?.Invoke(record);
    }

    public int Count
    {
        get
        {
            lock (_readGate) return CountRead();
        }
    }

    private int CountRead()
    {
        // The waiting games first, then the file in one read: a game written in between is in both, and
        // found in the file; one read would miss a game written between its count and its look-ups.
        var waiting = Waiting();
        if (Reader() is { } reader)
        {
            try
            {
                using var snapshot = reader.Snapshot();
                int count = reader.Count;
                foreach (var (_, game) in waiting)
                    if (reader.IdOf(game) == 0) count++;
                ReadSucceeded();
                return count;
            }
            catch (SqliteException e) { ReadFailed("counted", e); }
        }
        return waiting.Count;
    }

    public IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0)
    {
        lock (_readGate) return NewestRead(count, skip);
    }

    private List<HistoryEntry> NewestRead(int count, int skip)
    {
        skip = Math.Max(0, skip);
        var waiting = Waiting();
        var reader = Reader();
        List<(HistoryEntry Entry, string Seed, string Started)> rows = [];
        // The waiting games kept already but further down than this page: they stay where they are.
        var keptFurther = new HashSet<long>();
        if (reader != null)
        {
            try
            {
                // One read, as for the count: the page and the look-ups see the same file.
                using var snapshot = reader.Snapshot();
                // With games waiting, the page is among the newest skip + count rows and the waiting games.
                rows = waiting.Count == 0 ? reader.Rows(count, skip) : reader.Rows(skip + count);
                foreach (var (number, game) in waiting)
                    if (!rows.Exists(r => game.SameGame(r.Seed, r.Started)) && reader.IdOf(game) != 0) keptFurther.Add(number);
                ReadSucceeded();
            }
            catch (SqliteException e)
            {
                ReadFailed("listed", e);
                rows = [];
                keptFurther.Clear();
            }
        }
        if (waiting.Count == 0) return [.. rows.Select(r => r.Entry)];

        // The same order as the database's: the start's text, then the row; a game not yet written is a row to come.
        var merged = new List<(HistoryEntry Entry, string Started, long Order)>(rows.Count + waiting.Count);
        foreach (var (entry, seed, started) in rows)
        {
            var newer = waiting.FindLast(w => w.Game.SameGame(seed, started)).Game;
            merged.Add((newer?.Entry(entry.Id) ?? entry, started, entry.Id));
        }
        foreach (var (number, game) in waiting)
        {
            if (keptFurther.Contains(number) || rows.Exists(r => game.SameGame(r.Seed, r.Started))) continue;
            merged.Add((game.Entry(-number), game.Started, long.MaxValue / 2 + number));
        }
        merged.Sort((a, b) =>
        {
            int byStart = string.CompareOrdinal(b.Started, a.Started);
            return byStart != 0 ? byStart : b.Order.CompareTo(a.Order);
        });
        return [.. merged.Skip(skip).Take(count).Select(m => m.Entry)];
    }

    public bool TryGet(long id, out GameRecord record, out string problem)
    {
        lock (_readGate) return TryGetRead(id, out record, out problem);
    }

    private bool TryGetRead(long id, out GameRecord record, out string problem)
    {
        record = null!;
        (string Seed, string Started)? key = null;
        lock (_gate)
        {
            if (_handed.TryGetValue(-id, out var handed)) key = handed;
        }
        if (id < 0 && key == null)
        {
            problem = $"there is no game {id} in the history";
            return false;
        }
        var reader = Reader();
        if (key == null && reader != null && HasWaiting())
        {
            try { key = reader.KeyOf(id); }
            catch (SqliteException e) { ReadFailed("read", e); }
        }
        if (key is { } kept && Waiting().FindLast(w => w.Game.SameGame(kept.Seed, kept.Started)).Game is { } waiting)
        {
            if (RecordJson.TryRead(waiting.Json, out record, out var why))
            {
                problem = "";
                return true;
            }
            problem = $"game {id}: {why}";
            return false;
        }
        if (reader == null)
        {
            problem = $"game {id} could not be read from the game history (it cannot be opened now)";
            return false;
        }
        long row = id;
        if (id < 0)
        {
            try
            {
                row = reader.IdOf(key!.Value.Seed, key.Value.Started);
            }
            catch (SqliteException e)
            {
                ReadFailed("read", e);
                problem = $"game {id} could not be read from the game history ({e.Message})";
                return false;
            }
        }
        return reader.TryGet(row, out record, out problem);
    }

    public void Dispose()
    {
        // Quitting gives a locked database a moment; what it still refuses waits in history.pending.json.
        _writes.Dispose(TimeSpan.FromSeconds(2));
        lock (_readGate)
        {
            _reader?.Dispose();
            _reader = null;
        }
        TakeNews();
    }

    // ---- the games waiting ----

    /// <summary>Lays a game into the lists until it is written (the queue's reader calls this too, for the games
    /// an earlier run left waiting).</summary>
    private bool Waits(string text, out FinishedGame game) => FinishedGame.TryDecode(text, out game) && Waits(game);

    private bool Waits(FinishedGame game)
    {
        lock (_gate)
        {
            long number = ++_handedCount;
            _waiting.Add((number, game));
            _handed[number] = (game.Seed, game.Started);
        }
        return true;
    }

    private bool HasWaiting()
    {
        lock (_gate) return _waiting.Count > 0;
    }

    /// <summary>The games waiting, each game once (the last handed over), in the order they came.</summary>
    private List<(long Number, FinishedGame Game)> Waiting()
    {
        lock (_gate)
        {
            var list = new List<(long, FinishedGame)>(_waiting.Count);
            for (int i = 0; i < _waiting.Count; i++)
            {
                var game = _waiting[i].Game;
                if (!_waiting.Exists(later => later.Number > _waiting[i].Number && later.Game.SameGame(game))) list.Add(_waiting[i]);
            }
            return list;
        }
    }

    // ---- reading, on the caller's thread ----

    /// <summary>The reading connection, opened anew when the queue's thread has opened the file anew (it may have
    /// set a damaged one aside); null while there is no file or it cannot be opened.</summary>
    private GameHistoryStore? Reader()
    {
        int openings = Volatile.Read(ref _storeOpenings);
        if (_reader != null && _readerOpenings == openings) return _reader;
        _reader?.Dispose();
        _reader = null;
        if (!File.Exists(_path)) return null;
        try
        {
            _reader = GameHistoryStore.OpenReadOnly(_path);
            _readerOpenings = openings;
        }
        catch (SqliteException e) { ReadFailed("opened", e); }
        return _reader;
    }

    private void ReadSucceeded() => _readFailureReported = false;

    /// <summary>One line for a run of failed reads; a connection that failed for another reason than a lock is opened anew.</summary>
    private void ReadFailed(string what, SqliteException e)
    {
        if (!IsLock(e))
        {
            _reader?.Dispose();
            _reader = null;
        }
        if (_readFailureReported) return;
        _readFailureReported = true;
        (Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThread) ? _world.Logger : _workerLog).Warn($"The game history {_path} could not be {what} ({e.Message}); the games of this run are shown");
    }

    private static bool IsLock(SqliteException e) => e.SqliteErrorCode is 5 /* BUSY */ or 6 /* LOCKED */;

    private void TakeNews()
    {
        Volatile.Write(ref _mainThread, Environment.CurrentManagedThreadId);
        while (_news.TryDequeue(out var news)) news();
    }

    // ---- the queue's thread ----

    private GameHistoryStore Store()
    {
        if (_store != null) return _store;
        _store = GameHistoryStore.Open(_path, _world.Clock.Now, _workerLog);
        Interlocked.Increment(ref _storeOpenings);
        return _store;
    }

    private void OpenOnWorker()
    {
        try
        {
            Store();
        }
        catch (SqliteException e)
        {
            Drop(e);
            _workerLog.Warn($"The game history {_path} cannot be opened now ({e.Message}); finished games wait in {PendingFile} and are tried again");
        }
    }

    /// <summary>One waiting game; an exception leaves it waiting (the queue tries again).</summary>
    private bool Apply(FinishedGame game)
    {
        try
        {
            Store().Add(game);
        }
        catch (SqliteException e)
        {
            Drop(e);
            throw;
        }
        lock (_gate)
        {
            int index = _waiting.FindIndex(w => ReferenceEquals(w.Game, game));
            if (index >= 0) _waiting.RemoveAt(index);
        }
        return true;
    }

    /// <summary>A connection that failed for another reason than a lock is opened anew at the next try.</summary>
    private void Drop(SqliteException e)
    {
        if (IsLock(e)) return;
        _store?.Dispose();
        _store = null;
    }
}

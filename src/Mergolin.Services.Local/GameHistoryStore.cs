using System.Globalization;
using System.Text;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Sqlite;
using Microsoft.Data.Sqlite;

namespace Mergolin.Services.Local;

/// <summary>
/// Finished games in one SQLite file (history.db in the data folder): one row per game with its figures
/// for the list and its whole record (the JSON of <see cref="RecordJson"/>) for replays. A game is one
/// statement, written when it ends; the same game (seed and start) written again replaces its row. A file
/// that is not a sound history of this schema is moved aside with a timestamp and a fresh one is made; one
/// that cannot be opened at all (locked, no permission) leaves the history in memory for this run. A row
/// whose record is damaged, of another version or over 10 MB is refused with one line when it is asked for.
/// </summary>
internal sealed class GameHistoryStore : IGameHistory, IDisposable
{
    public const string FileName = "history.db";
    public const int SchemaVersion = 2;

    private readonly SqliteConnection _db;
    private readonly ILog _log;
    private bool _writeFailureReported;

    private GameHistoryStore(SqliteConnection db, ILog log, bool persistent)
    {
        _db = db;
        _log = log;
        IsPersistent = persistent;
    }

    /// <summary>False when the file could not be opened and the history lives in memory only.</summary>
    public bool IsPersistent { get; }

    public static GameHistoryStore Open(string path, DateTime now, ILog log)
    {
        // A link at its names would be written through: moved aside first (one that cannot be is not opened).
        bool safe = SqliteLinks.MoveAside(path, now, log);
        for (int attempt = 0; attempt < 2 && safe; attempt++)
        {
            SqliteConnection? db = null;
            string problem;
            try
            {
                db = Connect("Data Source=" + path);
                return new GameHistoryStore(db, log, persistent: true).Prepared();
            }
            catch (SqliteException e) when (IsAccessProblem(e))
            {
                db?.Dispose();
                log.Log($"The game history {path} cannot be opened ({e.Message}); finished games are kept for this run only");
                break;
            }
            catch (Exception e) when (e is SqliteException or DamagedException)
            {
                db?.Dispose();
                problem = e is DamagedException ? e.Message : "not a readable game history: " + e.Message;
            }
            if (attempt > 0)
            {
                log.Log($"A fresh game history {path} cannot be made ({problem}); finished games are kept for this run only");
                break;
            }
            MoveAside(path, problem, now, log);
        }
        return new GameHistoryStore(Connect("Data Source=:memory:"), log, persistent: false).Prepared();
    }

    /// <summary>One kept game's record, read without changing anything in the data folder (the command line's
    /// replay and export, while the game may be running): false with one line when there is no history, no such
    /// game, or its record cannot be read.</summary>
    public static bool TryReadRecord(string path, long id, out GameRecord record, out string problem)
    {
        record = null!;
        if (!File.Exists(path))
        {
            problem = $"there is no game history in {Path.GetDirectoryName(Path.GetFullPath(path))}";
            return false;
        }
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder("Data Source=" + path)
            {
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 2,
            }.ToString());
            db.Open();
            return new GameHistoryStore(db, new MemoryLog(), persistent: true).TryGet(id, out record, out problem);
        }
        catch (SqliteException e)
        {
            problem = $"the game history {path} cannot be read ({e.Message})";
            return false;
        }
    }

    private static SqliteConnection Connect(string connection)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder(connection)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // A database locked by another program must not hold the frame loop for long.
            DefaultTimeout = 1,
        }.ToString());
        db.Open();
        return db;
    }

    private GameHistoryStore Prepared()
    {
        var check = Scalar("PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal)) throw new DamagedException("integrity check: " + check);
        long version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion) throw new DamagedException($"schema version {version} is newer than {SchemaVersion}");
        if (version == 0)
        {
            Execute("""
                CREATE TABLE IF NOT EXISTS games (
                    id INTEGER PRIMARY KEY,
                    seed TEXT NOT NULL,
                    started TEXT NOT NULL,
                    mode TEXT NOT NULL,
                    ending TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    highest_tile INTEGER NOT NULL,
                    moves INTEGER NOT NULL,
                    record TEXT NOT NULL,
                    assisted INTEGER NOT NULL DEFAULT 0,
                    UNIQUE (seed, started)
                )
                """);
            Execute("PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
        }
        else if (version == 1)
        {
            // Version 2 lists the assisted mark; the records of version 1 carry it as the game writes it. One
            // transaction: a failure leaves version 1 as it was (the connection is closed, which rolls it back).
            try
            {
                Execute("""
                    BEGIN IMMEDIATE;
                    ALTER TABLE games ADD COLUMN assisted INTEGER NOT NULL DEFAULT 0;
                    UPDATE games SET assisted = 1 WHERE instr(record, '"assisted":true') > 0;
                    PRAGMA user_version = 2;
                    COMMIT;
                    """);
            }
            catch (SqliteException e) when (!IsAccessProblem(e))
            {
                throw new DamagedException("unexpected tables: " + e.Message);
            }
        }
        try
        {
            Execute("SELECT id, seed, started, mode, ending, score, highest_tile, moves, record, assisted FROM games LIMIT 0");
        }
        catch (SqliteException e) when (!IsAccessProblem(e))
        {
            throw new DamagedException("unexpected tables: " + e.Message);
        }
        return this;
    }

    public void Add(GameRecord record)
    {
        if (!record.IsFinished) throw new ArgumentException("Only a finished game goes to the history.", nameof(record));
        try
        {
            Execute("""
                INSERT INTO games(seed, started, mode, ending, score, highest_tile, moves, record, assisted)
                VALUES ($seed, $started, $mode, $ending, $score, $highest, $moves, $record, $assisted)
                ON CONFLICT(seed, started) DO UPDATE SET mode = excluded.mode, ending = excluded.ending, score = excluded.score,
                    highest_tile = excluded.highest_tile, moves = excluded.moves, record = excluded.record, assisted = excluded.assisted
                """,
                ("$seed", record.Seed.ToString(CultureInfo.InvariantCulture)), ("$started", Stamp(record.Started)),
                ("$mode", Modes.NameOf(record.Mode)), ("$ending", EndingName(record.Ending)), ("$score", record.FinalScore),
                ("$highest", record.HighestTile), ("$moves", record.MoveCount), ("$record", RecordJson.Write(record)),
                ("$assisted", record.Assisted ? 1 : 0));
            _writeFailureReported = false;
        }
        catch (SqliteException e)
        {
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            _log.Log($"A finished game could not be kept in the game history ({e.Message})");
        }
    }

    public int Count
    {
        get
        {
            try
            {
                return Convert.ToInt32(Scalar("SELECT count(*) FROM games"), CultureInfo.InvariantCulture);
            }
            catch (SqliteException e)
            {
                _log.Log($"The game history could not be counted ({e.Message})");
                return 0;
            }
        }
    }

    public IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0)
    {
        var list = new List<HistoryEntry>();
        try
        {
            using var cmd = Command("""
                SELECT id, started, mode, score, highest_tile, moves, ending, assisted FROM games
                ORDER BY started DESC, id DESC LIMIT $count OFFSET $skip
                """, ("$count", count), ("$skip", Math.Max(0, skip)));
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                // A row the game did not write whole is listed only if its figures read (its record is checked when asked for).
                if (!DateTimeOffset.TryParse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.None, out var started)) continue;
                if (!Modes.TryParse(reader.GetString(2), out var mode)) continue;
                var ending = reader.GetString(6) == "over" ? RecordEnding.Over : RecordEnding.Left;
                list.Add(new HistoryEntry(reader.GetInt64(0), started, mode, reader.GetInt32(3), reader.GetInt32(4), reader.GetInt32(5), ending,
                    reader.GetInt64(7) != 0));
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or OverflowException)
        {
            _log.Log($"The game history could not be listed ({e.Message})");
        }
        return list;
    }

    public bool TryGet(long id, out GameRecord record, out string problem)
    {
        record = null!;
        try
        {
            using var cmd = Command("SELECT length(CAST(record AS BLOB)), record FROM games WHERE id = $id", ("$id", id));
            using var reader = cmd.ExecuteReader();
            if (!reader.Read())
            {
                problem = $"there is no game {id} in the history";
                return false;
            }
            long length = reader.IsDBNull(0) ? 0 : reader.GetInt64(0);
            if (length > RecordJson.MaxBytes)
            {
                problem = $"game {id}: its record is {length / (1024 * 1024)} MB, more than the {RecordJson.MaxBytes / (1024 * 1024)} MB a record may be";
                return false;
            }
            if (reader.IsDBNull(1) || reader.GetFieldType(1) != typeof(string))
            {
                problem = $"game {id}: its record is not text";
                return false;
            }
            if (!RecordJson.TryRead(Encoding.UTF8.GetBytes(reader.GetString(1)), out record, out var why))
            {
                problem = $"game {id}: {why}";
                return false;
            }
            problem = "";
            return true;
        }
        catch (SqliteException e)
        {
            problem = $"game {id} could not be read from the game history ({e.Message})";
            return false;
        }
    }

    public void Dispose() => _db.Dispose();

    private static string EndingName(RecordEnding ending) => ending == RecordEnding.Over ? "over" : "left";

    /// <summary>Sortable, with the offset: "2026-12-23T12:00:00.000+01:00".</summary>
    private static string Stamp(DateTimeOffset t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);

    /// <summary>Locked, read-only or forbidden files are not damaged: they are left alone.</summary>
    private static bool IsAccessProblem(SqliteException e) => e.SqliteErrorCode is
        3 /* PERM */ or 5 /* BUSY */ or 6 /* LOCKED */ or 7 /* NOMEM */ or 8 /* READONLY */ or 13 /* FULL */ or 14 /* CANTOPEN */ or 23 /* AUTH */;

    private static void MoveAside(string path, string reason, DateTime now, ILog log)
    {
        try
        {
            var aside = File.Exists(path) ? AtomicFile.MoveAside(path, now) : path;
            foreach (var suffix in (string[])["-journal", "-wal", "-shm"])
                if (File.Exists(path + suffix)) AtomicFile.MoveAside(path + suffix, now);
            log.Log($"The game history {path} was damaged ({reason}); moved it to {aside} and started a fresh one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"The game history {path} was damaged ({reason}) and could not be moved aside ({e.Message})");
        }
    }

    private sealed class DamagedException(string message) : Exception(message);

    private SqliteCommand Command(string sql, params (string name, object value)[] parameters) => _db.Command(sql, parameters);
    private int Execute(string sql, params (string name, object value)[] parameters) => _db.Execute(sql, parameters);
    private object? Scalar(string sql, params (string name, object value)[] parameters) => _db.Scalar(sql, parameters);
}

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
/// statement; the same game (seed and start) written again replaces its row. A file that is not a sound
/// history of this schema (or a link, at its name or at its journals') is moved aside with a timestamp and a
/// fresh one is made; a file that cannot be used now (locked, no permission, a full disk) throws
/// <see cref="SqliteException"/> and the caller tries again later. A row whose record is damaged, of another
/// version or over 10 MB is refused with one line when it is asked for. One connection, used from one thread
/// at a time: the game writes through <see cref="LocalGameHistory"/>, off the main loop.
/// </summary>
internal sealed class GameHistoryStore : IDisposable
{
    public const string FileName = "history.db";
    public const int SchemaVersion = 2;

    private readonly SqliteConnection _db;

    private GameHistoryStore(SqliteConnection db) => _db = db;

    /// <summary>Opens (or makes) the history for writing; throws <see cref="SqliteException"/> when it cannot be used now.</summary>
    public static GameHistoryStore Open(string path, DateTime now, ILog log)
    {
        // A link at its names would be written through: moved aside first (one that cannot be is not opened).
        if (!SqliteLinks.MoveAside(path, now, log)) throw new SqliteException($"{path} or its journal is a link", 14);
        string problem;
        try
        {
            return OpenChecked(path);
        }
        catch (SqliteException e) when (!DamagedDatabase.IsAccessProblem(e))
        {
            problem = "not a readable game history: " + e.Message;
        }
        catch (DamagedException e)
        {
            problem = e.Message;
        }
        DamagedDatabase.MoveAside(path, "game history", problem, now, log, asWarning: false);
        try
        {
            return OpenChecked(path);
        }
        catch (DamagedException e)
        {
            throw new SqliteException("a fresh game history is not sound: " + e.Message, 1);
        }
    }

    /// <summary>Opens the history only to read it (its checks and repairs are the writer's): the game's lists, and
    /// the command line while the game may be running. Throws <see cref="SqliteException"/>.</summary>
    public static GameHistoryStore OpenReadOnly(string path) =>
        new(Connect(path, SqliteOpenMode.ReadOnly, timeout: 1));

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
            using var store = OpenReadOnly(path);
            return store.TryGet(id, out record, out problem);
        }
        catch (SqliteException e)
        {
            problem = $"the game history {path} cannot be read ({e.Message})";
            return false;
        }
    }

    private static GameHistoryStore OpenChecked(string path)
    {
        var db = Connect(path, SqliteOpenMode.ReadWriteCreate, timeout: 1);
        try
        {
            return new GameHistoryStore(db).Prepared();
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode, int timeout)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            // A database locked by another program is waited for a second at most, then tried again later.
            DefaultTimeout = timeout,
        }.ToString());
        try
        {
            db.Open();
        }
        catch
        {
            db.Dispose();
            throw;
        }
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
            catch (SqliteException e) when (!DamagedDatabase.IsAccessProblem(e))
            {
                throw new DamagedException("unexpected tables: " + e.Message);
            }
        }
        try
        {
            Execute("SELECT id, seed, started, mode, ending, score, highest_tile, moves, record, assisted FROM games LIMIT 0");
        }
        catch (SqliteException e) when (!DamagedDatabase.IsAccessProblem(e))
        {
            throw new DamagedException("unexpected tables: " + e.Message);
        }
        return this;
    }

    /// <summary>Keeps a finished game (replacing the row of the same game); throws <see cref="SqliteException"/>
    /// when it cannot be written now.</summary>
    public void Add(FinishedGame game) => Execute("""
        INSERT INTO games(seed, started, mode, ending, score, highest_tile, moves, record, assisted)
        VALUES ($seed, $started, $mode, $ending, $score, $highest, $moves, $record, $assisted)
        ON CONFLICT(seed, started) DO UPDATE SET mode = excluded.mode, ending = excluded.ending, score = excluded.score,
            highest_tile = excluded.highest_tile, moves = excluded.moves, record = excluded.record, assisted = excluded.assisted
        """,
        ("$seed", game.Seed), ("$started", game.Started), ("$mode", Modes.NameOf(game.Mode)), ("$ending", EndingName(game.Ending)),
        ("$score", game.Score), ("$highest", game.HighestTile), ("$moves", game.Moves), ("$record", game.Json), ("$assisted", game.Assisted ? 1 : 0));

    public void Add(GameRecord record) => Add(FinishedGame.Of(record));

    /// <summary>A read transaction: the reads made until it is disposed see the file as it was at the first of
    /// them, whatever another connection writes meanwhile; throws <see cref="SqliteException"/>.</summary>
    public IDisposable Snapshot() => _db.BeginTransaction(deferred: true);

    /// <summary>How many games are kept; throws <see cref="SqliteException"/>.</summary>
    public int Count => Convert.ToInt32(Scalar("SELECT count(*) FROM games"), CultureInfo.InvariantCulture);

    /// <summary>The row of a game by its seed and start, or 0 when it is not kept; throws <see cref="SqliteException"/>.</summary>
    public long IdOf(string seed, string started) =>
        Scalar("SELECT id FROM games WHERE seed = $seed AND started = $started", ("$seed", seed), ("$started", started)) is long id ? id : 0;

    public long IdOf(FinishedGame game) => IdOf(game.Seed, game.Started);

    /// <summary>The seed and start of a kept game (the key <see cref="FinishedGame"/> has), or null.</summary>
    public (string Seed, string Started)? KeyOf(long id)
    {
        using var cmd = Command("SELECT seed, started FROM games WHERE id = $id", ("$id", id));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    public IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0) => [.. Rows(count, skip).Select(r => r.Entry)];

    /// <summary>The newest games first, with the seed and start of each (the order compares those texts, then
    /// the row); throws <see cref="SqliteException"/>.</summary>
    public List<(HistoryEntry Entry, string Seed, string Started)> Rows(int count, int skip = 0)
    {
        var list = new List<(HistoryEntry, string, string)>();
        using var cmd = Command("""
            SELECT id, started, mode, score, highest_tile, moves, ending, assisted, seed FROM games
            ORDER BY started DESC, id DESC LIMIT $count OFFSET $skip
            """, ("$count", count), ("$skip", Math.Max(0, skip)));
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            try
            {
                // A row the game did not write whole is listed only if its figures read (its record is checked when asked for).
                if (!DateTimeOffset.TryParse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.None, out var started)) continue;
                if (!Modes.TryParse(reader.GetString(2), out var mode)) continue;
                var ending = reader.GetString(6) == "over" ? RecordEnding.Over : RecordEnding.Left;
                list.Add((new HistoryEntry(reader.GetInt64(0), started, mode, reader.GetInt32(3), reader.GetInt32(4), reader.GetInt32(5), ending,
                    reader.GetInt64(7) != 0), reader.GetString(8), reader.GetString(1)));
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException) { }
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

    private sealed class DamagedException(string message) : Exception(message);

    private SqliteCommand Command(string sql, params (string name, object value)[] parameters) => _db.Command(sql, parameters);
    private int Execute(string sql, params (string name, object value)[] parameters) => _db.Execute(sql, parameters);
    private object? Scalar(string sql, params (string name, object value)[] parameters) => _db.Scalar(sql, parameters);
}

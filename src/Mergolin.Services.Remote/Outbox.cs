using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Sqlite;
using Microsoft.Data.Sqlite;

namespace Mergolin.Services.Remote;

/// <summary>A finished game waiting to be sent: its record and how its sending has gone so far.</summary>
public sealed record PendingGame(long Id, string Record, DateTime Created, int Attempts, DateTime NextAttempt, string? LastError);

/// <summary>The player on one server: id, name and secret token (never written out: see <see cref="ToString"/>).</summary>
public sealed record RemoteProfile(string Server, long PlayerId, string Name, string Token)
{
    public override string ToString() => $"player {PlayerId} \"{Name}\" on {Server}";
}

/// <summary>
/// The client's own SQLite file (remote.db in the data folder, readable by its owner only): the player's profile per
/// server and the outbox of finished games. A game is written to the outbox in one transaction when it ends, so it
/// survives a crash or a server that is down; it leaves the outbox only when the server has accepted it. A game
/// the server refuses for good (a record it does not accept) stays, marked, with the reason: nothing is thrown away.
/// It also holds the seeds the server dealt to the player, each marked once a new game took it.
/// The file holds the player's token: it is made readable by its owner only, and a link planted at its names is
/// moved aside before it is opened (SQLite would write through it); a file that is not a database is moved aside
/// and a fresh one made.
/// </summary>
public sealed class Outbox : IDisposable
{
    private const int SchemaVersion = 2;
    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
    private readonly SqliteConnection _db;
    private readonly Lock _lock = new();

    private Outbox(SqliteConnection db) => _db = db;

    public const string FileName = "remote.db";

    /// <param name="log">Told of a link or a damaged file moved aside.</param>
    public static Outbox Open(string path, ILog? log = null, DateTime? now = null)
    {
        var when = now ?? DateTime.Now;
        log ??= new MemoryLog();
        if (!SqliteLinks.MoveAside(path, when, log)) throw new IOException($"{path} is a link that cannot be moved aside; it is not opened");
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */)
        {
            var aside = AtomicFile.MoveAside(path, when);
            if (File.Exists(path + "-journal")) File.Move(path + "-journal", aside + "-journal");
            log.Warn($"{path} is not a readable outbox ({e.Message}); moved it to {aside} and made a fresh one (the player's name on the server is chosen again)");
            return OpenFile(path);
        }
    }

    private static Outbox OpenFile(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 2 }.ToString());
        try
        {
            db.Open();
            // The token is the player's key on the server: nobody else on the machine may read it.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var outbox = new Outbox(db);
            outbox.Prepare();
            return outbox;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private void Prepare()
    {
        long version = Convert.ToInt64(_db.Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion) throw new InvalidDataException($"the outbox database is of a newer version ({version}) than this game reads ({SchemaVersion})");
        if (version == SchemaVersion) return;
        using var tx = _db.BeginTransaction();
        if (version < 1)
        {
            _db.Execute("""
                CREATE TABLE profiles (
                    server TEXT PRIMARY KEY,
                    player_id INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    token TEXT NOT NULL
                )
                """);
            _db.Execute("""
                CREATE TABLE outbox (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    server TEXT NOT NULL,
                    record TEXT NOT NULL,
                    created_at TEXT NOT NULL,
                    attempts INTEGER NOT NULL DEFAULT 0,
                    next_attempt_at TEXT NOT NULL,
                    last_error TEXT,
                    refused INTEGER NOT NULL DEFAULT 0
                )
                """);
        }
        // The seed is the 64-bit number's bits in SQLite's signed integer.
        _db.Execute("""
            CREATE TABLE seeds (
                server TEXT NOT NULL,
                player_id INTEGER NOT NULL,
                seed INTEGER NOT NULL,
                expires_at TEXT NOT NULL,
                taken INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (server, player_id, seed)
            )
            """);
        _db.Execute($"PRAGMA user_version = {SchemaVersion}");
        tx.Commit();
    }

    /// <summary>Adds the seeds the server dealt to the player; one already here keeps whether a game took it.</summary>
    public void StockSeeds(Uri server, long playerId, IEnumerable<(ulong seed, DateTime expires)> seeds)
    {
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            foreach (var (seed, expires) in seeds)
                _db.Execute("INSERT OR IGNORE INTO seeds(server, player_id, seed, expires_at) VALUES ($server, $player, $seed, $expires)",
                    ("$server", Key(server)), ("$player", playerId), ("$seed", unchecked((long)seed)), ("$expires", Stamp(expires)));
            tx.Commit();
        }
    }

    /// <summary>The player's dealt seeds no game has taken and that are still good at <paramref name="now"/>, oldest
    /// first; the expired ones are dropped.</summary>
    public IReadOnlyList<ulong> Seeds(Uri server, long playerId, DateTime now)
    {
        lock (_lock)
        {
            _db.Execute("DELETE FROM seeds WHERE expires_at <= $now", ("$now", Stamp(now)));
            using var cmd = _db.Command("""
                SELECT seed FROM seeds WHERE server = $server AND player_id = $player AND taken = 0 ORDER BY expires_at, rowid
                """, ("$server", Key(server)), ("$player", playerId));
            using var reader = cmd.ExecuteReader();
            var seeds = new List<ulong>();
            while (reader.Read()) seeds.Add(unchecked((ulong)reader.GetInt64(0)));
            return seeds;
        }
    }

    /// <summary>A new game plays on this seed: no other game takes it.</summary>
    public void TakeSeed(Uri server, long playerId, ulong seed)
    {
        lock (_lock)
            _db.Execute("UPDATE seeds SET taken = 1 WHERE server = $server AND player_id = $player AND seed = $seed",
                ("$server", Key(server)), ("$player", playerId), ("$seed", unchecked((long)seed)));
    }

    public RemoteProfile? Profile(Uri server)
    {
        lock (_lock)
        {
            using var cmd = _db.Command("SELECT player_id, name, token FROM profiles WHERE server = $server", ("$server", Key(server)));
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? new RemoteProfile(Key(server), reader.GetInt64(0), reader.GetString(1), reader.GetString(2)) : null;
        }
    }

    public void SaveProfile(Uri server, long playerId, string name, string token)
    {
        lock (_lock)
            _db.Execute("""
                INSERT INTO profiles(server, player_id, name, token) VALUES ($server, $id, $name, $token)
                ON CONFLICT(server) DO UPDATE SET player_id = excluded.player_id, name = excluded.name, token = excluded.token
                """, ("$server", Key(server)), ("$id", playerId), ("$name", name), ("$token", token));
    }

    /// <summary>Keeps a finished game for sending; it is due at once.</summary>
    public long Add(Uri server, string recordJson, DateTime now)
    {
        lock (_lock)
        {
            using var cmd = _db.Command("""
                INSERT INTO outbox(server, record, created_at, next_attempt_at) VALUES ($server, $record, $now, $now)
                RETURNING id
                """, ("$server", Key(server)), ("$record", recordJson), ("$now", Stamp(now)));
            return (long)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>The oldest game due by <paramref name="now"/>, or null with the time the next one is due (if any).</summary>
    public PendingGame? NextDue(Uri server, DateTime now, out DateTime? nextDue)
    {
        lock (_lock)
        {
            nextDue = null;
            using var cmd = _db.Command("""
                SELECT id, record, created_at, attempts, next_attempt_at, last_error FROM outbox
                WHERE server = $server AND refused = 0 ORDER BY next_attempt_at, id LIMIT 1
                """, ("$server", Key(server)));
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return null;
            var game = new PendingGame(reader.GetInt64(0), reader.GetString(1), Time(reader.GetString(2)), reader.GetInt32(3), Time(reader.GetString(4)),
                reader.IsDBNull(5) ? null : reader.GetString(5));
            if (game.NextAttempt <= now) return game;
            nextDue = game.NextAttempt;
            return null;
        }
    }

    public IReadOnlyList<PendingGame> Pending(Uri server, bool refused = false)
    {
        lock (_lock)
        {
            using var cmd = _db.Command("""
                SELECT id, record, created_at, attempts, next_attempt_at, last_error FROM outbox
                WHERE server = $server AND refused = $refused ORDER BY id
                """, ("$server", Key(server)), ("$refused", refused ? 1 : 0));
            using var reader = cmd.ExecuteReader();
            var list = new List<PendingGame>();
            while (reader.Read())
                list.Add(new PendingGame(reader.GetInt64(0), reader.GetString(1), Time(reader.GetString(2)), reader.GetInt32(3), Time(reader.GetString(4)),
                    reader.IsDBNull(5) ? null : reader.GetString(5)));
            return list;
        }
    }

    /// <summary>The server has the game: it leaves the outbox.</summary>
    public void Sent(long id)
    {
        lock (_lock) _db.Execute("DELETE FROM outbox WHERE id = $id", ("$id", id));
    }

    /// <summary>Not sent this time: try again at <paramref name="next"/>.</summary>
    public void Failed(long id, DateTime next, string error)
    {
        lock (_lock)
            _db.Execute("UPDATE outbox SET attempts = attempts + 1, next_attempt_at = $next, last_error = $error WHERE id = $id",
                ("$id", id), ("$next", Stamp(next)), ("$error", error));
    }

    /// <summary>The server will never take this record: kept with the reason, not sent again.</summary>
    public void Refused(long id, string error)
    {
        lock (_lock) _db.Execute("UPDATE outbox SET attempts = attempts + 1, refused = 1, last_error = $error WHERE id = $id", ("$id", id), ("$error", error));
    }

    public void Dispose() => _db.Dispose();

    private static string Key(Uri server) => server.GetLeftPart(UriPartial.Authority).ToLowerInvariant();

    private static string Stamp(DateTime t) => t.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static DateTime Time(string s) => DateTime.ParseExact(s, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}

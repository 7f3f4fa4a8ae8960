using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Sqlite;
using Microsoft.Data.Sqlite;

namespace Mergolin.Services.Local;

/// <summary>One row of a leaderboard as stored: the value, the player and the rank (ties share a rank).</summary>
internal readonly record struct StoredScore(long Value, string PlayerId, string PlayerName, int Rank);

/// <summary>Everything the game service keeps, read at once: player names, every best score, the local unlocks.</summary>
internal sealed record ServiceData(
    Dictionary<string, string> Names,
    List<(string board, string player, long value, DateTime at)> Scores,
    Dictionary<string, DateTime> Unlocks);

/// <summary>
/// The local game service's data in one SQLite file: players (the local profile and a few rivals),
/// leaderboards and achievements by identifier, each player's best score per leaderboard and the time of
/// each player's first unlock of an achievement. Every statement is parameterised. A file that is not a
/// sound database of this schema (or a link, at its name or at its journal's) is moved aside with a
/// timestamp and a fresh one is made; a file that cannot be opened now (locked, no permission, a full
/// disk) throws, and the caller tries again later. Used from one thread at a time (the service's queue).
/// </summary>
internal sealed class GameServiceStore : IDisposable
{
    public const int SchemaVersion = 1;
    public const string LocalPlayerId = "local";
    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss";

    private readonly SqliteConnection _db;

    private GameServiceStore(SqliteConnection db) => _db = db;

    /// <summary>Opens (or makes) the database; throws <see cref="SqliteException"/> when it cannot be used now.</summary>
    public static GameServiceStore Open(string path, string localName, DateTime now, ILog log)
    {
        if (!SqliteLinks.MoveAside(path, now, log)) throw new SqliteException($"{path} or its journal is a link", 14);
        try
        {
            return OpenChecked(path, localName, now);
        }
        catch (SqliteException e) when (!DamagedDatabase.IsAccessProblem(e))
        {
            DamagedDatabase.MoveAside(path, "game service database", "not a readable game service database: " + e.Message, now, log, asWarning: true);
        }
        catch (DamagedException e)
        {
            DamagedDatabase.MoveAside(path, "game service database", e.Message, now, log, asWarning: true);
        }
        try
        {
            return OpenChecked(path, localName, now);
        }
        catch (DamagedException e)
        {
            throw new SqliteException("a fresh database is not sound: " + e.Message, 1);
        }
    }

    private static GameServiceStore OpenChecked(string path, string localName, DateTime now)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // A database locked by another program must not hold the frame loop for long (the default is 30 s).
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            db.Open();
            var store = new GameServiceStore(db);
            store.Prepare(localName, now);
            return store;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private sealed class DamagedException(string message) : Exception(message);

    // ---- schema ----

    private void Prepare(string localName, DateTime now)
    {
        Execute("PRAGMA foreign_keys = ON");
        var check = Scalar("PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal)) throw new DamagedException("integrity check: " + check);
        long version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion) throw new DamagedException($"schema version {version} is newer than {SchemaVersion}");

        using (var tx = _db.BeginTransaction())
        {
            if (version == 0) CreateSchema();
            Validate();
            foreach (var (name, _) in ServiceCatalogue.Leaderboards)
                Execute("INSERT INTO leaderboards(id, name) VALUES ($id, $name) ON CONFLICT(id) DO UPDATE SET name = excluded.name",
                    ("$id", ServiceCatalogue.IdOf(name)), ("$name", name));
            foreach (var (name, _) in ServiceCatalogue.Achievements)
                Execute("INSERT INTO achievements(id, name) VALUES ($id, $name) ON CONFLICT(id) DO UPDATE SET name = excluded.name",
                    ("$id", ServiceCatalogue.IdOf(name)), ("$name", name));
            if (version == 0) SeedRivals(now);
            Execute("INSERT INTO players(id, name, is_local) VALUES ($id, $name, 1) ON CONFLICT(id) DO UPDATE SET name = excluded.name",
                ("$id", LocalPlayerId), ("$name", localName));
            tx.Commit();
        }
    }

    private void CreateSchema()
    {
        Execute("""
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                is_local INTEGER NOT NULL DEFAULT 0
            )
            """);
        Execute("CREATE TABLE leaderboards (id TEXT PRIMARY KEY, name TEXT NOT NULL)");
        Execute("""
            CREATE TABLE scores (
                leaderboard_id TEXT NOT NULL REFERENCES leaderboards(id),
                player_id TEXT NOT NULL REFERENCES players(id),
                value INTEGER NOT NULL,
                reported_at TEXT NOT NULL,
                PRIMARY KEY (leaderboard_id, player_id)
            )
            """);
        Execute("CREATE TABLE achievements (id TEXT PRIMARY KEY, name TEXT NOT NULL)");
        Execute("""
            CREATE TABLE unlocks (
                achievement_id TEXT NOT NULL REFERENCES achievements(id),
                player_id TEXT NOT NULL REFERENCES players(id),
                unlocked_at TEXT NOT NULL,
                PRIMARY KEY (achievement_id, player_id)
            )
            """);
        Execute("PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A database of another shape fails here, before anything is written to it.</summary>
    private void Validate()
    {
        try
        {
            Execute("SELECT id, name, is_local FROM players LIMIT 0");
            Execute("SELECT id, name FROM leaderboards LIMIT 0");
            Execute("SELECT leaderboard_id, player_id, value, reported_at FROM scores LIMIT 0");
            Execute("SELECT id, name FROM achievements LIMIT 0");
            Execute("SELECT achievement_id, player_id, unlocked_at FROM unlocks LIMIT 0");
        }
        catch (SqliteException e) when (!DamagedDatabase.IsAccessProblem(e))
        {
            throw new DamagedException("unexpected tables: " + e.Message);
        }
    }

    /// <summary>A few rival profiles with modest scores, so that a first game already has a rank.</summary>
    private void SeedRivals(DateTime now)
    {
        foreach (var rival in PracticeRivals.All)
        {
            Execute("INSERT INTO players(id, name, is_local) VALUES ($id, $name, 0)", ("$id", rival.id), ("$name", rival.name));
            for (int i = 0; i < rival.scores.Length; i++)
            {
                if (rival.scores[i] <= 0) continue;
                var board = ServiceCatalogue.IdOf(ServiceCatalogue.Leaderboards[i].name);
                Execute("INSERT INTO scores(leaderboard_id, player_id, value, reported_at) VALUES ($board, $player, $value, $at)",
                    ("$board", board), ("$player", rival.id), ("$value", rival.scores[i]), ("$at", Stamp(now)));
            }
        }
    }

    // ---- reads and writes ----

    /// <summary>Keeps the better of the stored and the reported score; true when the report raised it.</summary>
    public bool ReportScore(string leaderboardId, string playerId, long value, DateTime now) => Execute("""
        INSERT INTO scores(leaderboard_id, player_id, value, reported_at) VALUES ($board, $player, $value, $at)
        ON CONFLICT(leaderboard_id, player_id) DO UPDATE SET value = excluded.value, reported_at = excluded.reported_at
        WHERE excluded.value > scores.value
        """, ("$board", leaderboardId), ("$player", playerId), ("$value", value), ("$at", Stamp(now))) > 0;

    /// <summary>Records the first unlock; a later one changes nothing. True when this one was the first.</summary>
    public bool Unlock(string achievementId, string playerId, DateTime now) => Execute("""
        INSERT INTO unlocks(achievement_id, player_id, unlocked_at) VALUES ($achievement, $player, $at)
        ON CONFLICT(achievement_id, player_id) DO NOTHING
        """, ("$achievement", achievementId), ("$player", playerId), ("$at", Stamp(now))) > 0;

    /// <summary>Every player's best on a leaderboard, highest first, ranked by value (ties share a rank).</summary>
    public List<StoredScore> Scores(string leaderboardId)
    {
        using var cmd = Command("""
            SELECT s.value, s.player_id, p.name, RANK() OVER (ORDER BY s.value DESC) AS rank
            FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.leaderboard_id = $board
            ORDER BY s.value DESC, s.reported_at, s.player_id
            """, ("$board", leaderboardId));
        using var reader = cmd.ExecuteReader();
        var list = new List<StoredScore>();
        while (reader.Read())
            list.Add(new StoredScore(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3)));
        return list;
    }

    /// <summary>When each achievement was first unlocked by the player, by achievement identifier.</summary>
    public Dictionary<string, DateTime> Unlocks(string playerId)
    {
        using var cmd = Command("SELECT achievement_id, unlocked_at FROM unlocks WHERE player_id = $player", ("$player", playerId));
        using var reader = cmd.ExecuteReader();
        var map = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        while (reader.Read())
        {
            if (DateTime.TryParseExact(reader.GetString(1), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                map[reader.GetString(0)] = at;
        }
        return map;
    }

    /// <summary>Everything at once (a few dozen rows), for the service's copy in memory.</summary>
    public ServiceData ReadAll(string playerId)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var cmd = Command("SELECT id, name FROM players"))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) names[reader.GetString(0)] = reader.GetString(1);
        var scores = new List<(string, string, long, DateTime)>();
        using (var cmd = Command("SELECT leaderboard_id, player_id, value, reported_at FROM scores"))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read())
                scores.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
                    DateTime.TryParseExact(reader.GetString(3), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) ? at : DateTime.MinValue));
        return new ServiceData(names, scores, Unlocks(playerId));
    }

    public string PlayerName(string playerId) =>
        Scalar("SELECT name FROM players WHERE id = $id", ("$id", playerId)) as string ?? "";

    public void Dispose() => _db.Dispose();

    private static string Stamp(DateTime t) => t.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private SqliteCommand Command(string sql, params (string name, object value)[] parameters) => _db.Command(sql, parameters);
    private int Execute(string sql, params (string name, object value)[] parameters) => _db.Execute(sql, parameters);
    private object? Scalar(string sql, params (string name, object value)[] parameters) => _db.Scalar(sql, parameters);
}

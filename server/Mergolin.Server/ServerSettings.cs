namespace Mergolin.Server;

/// <summary>
/// The server's settings, from the section "Mergolin" of the configuration (command line
/// <c>--Mergolin:Name=value</c>, environment <c>Mergolin__Name</c>). The database comes from <c>--db</c> or
/// <c>MERGOLIN_DB</c>; it is never written in a file of the repository.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Mergolin";

    /// <summary>The PostgreSQL connection string.</summary>
    public string? Database { get; set; }

    /// <summary>The most connections this instance opens to the database (and as many again to the replica): instances
    /// times this, plus room for the admin tool, backups and replication, must stay under PostgreSQL's max_connections.
    /// A "Maximum Pool Size" in the connection string is kept when this is not set.</summary>
    public int? DatabasePoolSize { get; set; }

    /// <summary>A streaming replica of the database (a connection string): the public leaderboard pages are read there,
    /// everything else (writes, a player's own rank) on the primary. None by default.</summary>
    public string? ReplicaDatabase { get; set; }

    /// <summary>The Redis (a StackExchange.Redis configuration, "127.0.0.1:6379") where the rate limits and replay budgets
    /// are kept, so that every instance spends the same ones; none by default (each process keeps its own).</summary>
    public string? Redis { get; set; }

    /// <summary>The start of the keys in Redis, so that services sharing one Redis do not share buckets.</summary>
    public string RedisKeyPrefix { get; set; } = "mergolin:";

    /// <summary>The largest game record accepted, in bytes of JSON.</summary>
    public int MaxRecordBytes { get; set; } = 1 << 20;

    /// <summary>Requests per second from one address (a token bucket), and the burst it allows.</summary>
    public int AddressPermitsPerSecond { get; set; } = 20;
    public int AddressBurst { get; set; } = 60;

    /// <summary>Requests per second with one player's token, and the burst it allows.</summary>
    public int PlayerPermitsPerSecond { get; set; } = 5;
    public int PlayerBurst { get; set; } = 20;

    /// <summary>Games submitted per minute with one player's token (a game takes minutes to play; a replay of a long
    /// one takes real time), and the burst allowed (games kept while offline arrive together).</summary>
    public int PlayerSubmissionsPerMinute { get; set; } = 30;
    public int PlayerSubmissionBurst { get; set; } = 30;

    /// <summary>Events (moves, undos) per minute that one player, and one address, may have replayed: a replay takes
    /// time in proportion to the record's events. A long real Extreme game is about 75,000.</summary>
    public int PlayerReplayEventsPerMinute { get; set; } = 300_000;
    public int AddressReplayEventsPerMinute { get; set; } = 1_200_000;

    /// <summary>Replay workers and queue for records of more than <see cref="LongReplayEvents"/> events, and for the
    /// others (0 workers: a quarter of the cores each). A full queue answers 503 with Retry-After.</summary>
    public int LongReplayEvents { get; set; } = 20_000;
    public int LongReplayWorkers { get; set; }
    public int LongReplayQueue { get; set; } = 16;
    public int ShortReplayWorkers { get; set; }
    public int ShortReplayQueue { get; set; } = 256;

    /// <summary>Once no long record is held any more, memory the runtime keeps committed above this many megabytes
    /// is given back to the system (a compacting collection, at most every 30 s and only after long records came):
    /// a flood of long records would otherwise leave the process at its peak. 0 never gives it back.</summary>
    public int TrimMemoryAboveMegabytes { get; set; } = 128;

    /// <summary>How many unspent seeds a player may hold (a batch tops the stock up to this), and the days a dealt seed
    /// stays good for a ranked game.</summary>
    public int DealtSeedStock { get; set; } = 10;
    public double DealtSeedDays { get; set; } = 14;

    /// <summary>Games on seeds the server did not deal are ranked too (a private server whose players all trust each
    /// other, or clients that do not fetch seeds yet); otherwise they are kept but not ranked.</summary>
    public bool RankUndealtSeeds { get; set; }

    /// <summary>Hours after its UTC day ends that a daily game still counts on that day's board (a game started before
    /// midnight, or played offline, arrives later), and the days a day's board and its records are kept.</summary>
    public double DailyGraceHours { get; set; } = 12;
    public int DailyDaysKept { get; set; } = 30;

    /// <summary>New players per hour from one address.</summary>
    public int RegistrationsPerHour { get; set; } = 10;

    /// <summary>The port of the Prometheus metrics (GET /metrics), apart from the public one; none when not set.</summary>
    public int? MetricsPort { get; set; }

    /// <summary>The address the metrics listen on: loopback unless the scraper is elsewhere ("+" for every address).</summary>
    public string MetricsAddress { get; set; } = "127.0.0.1";

    /// <summary>The share of requests written to the access log (category Mergolin.Server.Access): 0 none, 1 all.</summary>
    public double AccessLogSampleRate { get; set; }

    /// <summary>The reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed, comma-separated IP
    /// addresses ("127.0.0.1,::1" for a proxy on the same machine); none by default.</summary>
    public string? TrustedProxies { get; set; }
}

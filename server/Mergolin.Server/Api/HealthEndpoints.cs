using Mergolin.Server.Data;
using Npgsql;

namespace Mergolin.Server.Api;

/// <summary>Liveness (the process answers: nothing is awaited, so it never waits on the database or on replays) and
/// readiness (the database answers, at this server's schema: a database restored from an older backup is not ready),
/// the latter asked of the database at most once a second however often it is called.</summary>
public static class HealthEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/health/live", (SchemaState schema) => Results.Json(new HealthResponse("live", schema.Version), ApiJson.Default.HealthResponse));
        app.MapGet("/health/ready", async (Readiness readiness) =>
        {
            var (ready, status, version) = await readiness.CheckAsync();
            return Results.Json(new HealthResponse(status, version), ApiJson.Default.HealthResponse,
                statusCode: ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
    }
}

/// <summary>The readiness answer, kept for a second: callers within that second, and callers while a check is under
/// way, share one query.</summary>
public sealed class Readiness(SchemaState schema, NpgsqlDataSource db, ILoggerFactory logs)
{
    private static readonly TimeSpan _kept = TimeSpan.FromSeconds(1);
    private readonly Lock _lock = new();
    private readonly ThrottledLog _log = new(logs.CreateLogger("Mergolin.Server.Health"));
    private Task<(bool, string, int)>? _last;
    private long _checkedAt;
    private int _probes;

    /// <summary>Queries sent to the database so far (for the tests).</summary>
    public int Probes => Volatile.Read(ref _probes);

    public Task<(bool ready, string status, int version)> CheckAsync()
    {
        lock (_lock)
        {
            if (_last == null || (_last.IsCompleted && Environment.TickCount64 - _checkedAt > _kept.TotalMilliseconds))
            {
                _checkedAt = Environment.TickCount64;
                _last = Probe();
            }
            return _last;
        }
    }

    private async Task<(bool, string, int)> Probe()
    {
        if (!schema.Current) return (false, "migrating", schema.Version);
        Interlocked.Increment(ref _probes);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await using var cmd = db.CreateCommand("SELECT coalesce(max(version), 0) FROM schema_migrations");
            var version = Convert.ToInt32(await cmd.ExecuteScalarAsync(timeout.Token), System.Globalization.CultureInfo.InvariantCulture);
            if (version != Migrator.Latest(Schema.Migrations)) return (false, $"the database is at schema version {version}", schema.Version);
            return (true, "ready", version);
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException)
        {
            db.Clear();
            _log.Warn("Not ready: the database does not answer ({Reason})", e.Message);
            return (false, "database unavailable", schema.Version);
        }
    }
}

/*
 * Answers two probes. Live reports the schema version held in memory without touching the
 * database; Ready first checks that state, then asks the database itself, and turns each failure
 * into a 503 through NotReady.
 */
using Mergolin.Server.Data;
using Npgsql;

namespace Mergolin.Server.Api;

/// <summary>Liveness (the process answers) and readiness (the database answers now, at this server's schema: a
/// database restored from an older backup is not ready).</summary>
public static class HealthEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/health/live", (SchemaState schema) => Results.Json(new HealthResponse("live", schema.Version), ApiJson.Default.HealthResponse));
        app.MapGet("/health/ready", Ready);
    }

    private static async Task<IResult> Ready(SchemaState schema, NpgsqlDataSource db, ILoggerFactory logs, CancellationToken ct)
    {
        if (!schema.Current) return NotReady(schema, "migrating");
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // The linked token ends the query when the client goes away or after 2 s, so a hanging
            // database gives a prompt 503.
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            // An empty table gives version 0 rather than null.
            await using var cmd = db.CreateCommand("SELECT coalesce(max(version), 0) FROM schema_migrations");
            var version = Convert.ToInt32(await cmd.ExecuteScalarAsync(timeout.Token), System.Globalization.CultureInfo.InvariantCulture);
            // Must equal the newest migration this build knows; a lower and a higher version both
            // count as not ready.
            if (version != Migrator.Latest(Schema.Migrations)) return NotReady(schema, $"the database is at schema version {version}");
            return Results.Json(new HealthResponse("ready", version), ApiJson.Default.HealthResponse);
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException)
        {
            // Drops the pooled connections, so the next probe opens a new one instead of reusing
            // one that may be dead.
            db.Clear();
            logs.CreateLogger("Mergolin.Server.Health").LogWarning("Not ready: the database does not answer ({Reason})", e.Message);
            return NotReady(schema, "database unavailable");
        }
    }

    private static IResult NotReady(SchemaState schema, string status) =>
        Results.Json(new HealthResponse(status, schema.Version), ApiJson.Default.HealthResponse, statusCode: StatusCodes.Status503ServiceUnavailable);
}

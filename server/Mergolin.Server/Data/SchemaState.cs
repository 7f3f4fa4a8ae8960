using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>Whether the database has been brought to this server's schema (readiness waits for it).</summary>
public sealed class SchemaState
{
    private volatile int _version;

    public int Version => _version;
    public bool Current => _version == Migrator.Latest(Schema.Migrations);

    internal void Set(int version) => _version = version;
}

/// <summary>Migrates the database when the server starts, before it takes requests. A database that does not answer
/// does not stop the start: the server comes up not ready and tries again in the background, waiting longer each time
/// (1 s doubling to 30 s), with a line in the log each time. A database it must not use (a newer schema, a changed
/// step) stops the start with the reason.</summary>
public sealed class MigrationService(NpgsqlDataSource db, SchemaState state, ILogger<MigrationService> log, IHostApplicationLifetime lifetime) : IHostedService
{
    private readonly CancellationTokenSource _stopping = new();
    private Task _retrying = Task.CompletedTask;

    public async Task StartAsync(CancellationToken ct)
    {
        try
        {
            await MigrateAsync(ct);
        }
        catch (NpgsqlException e) when (e is not PostgresException)
        {
            log.LogWarning("The database does not answer ({Reason}); the server starts not ready and tries again in 1 s", e.Message);
            _retrying = Retry(_stopping.Token);
        }
    }

    private async Task MigrateAsync(CancellationToken ct)
    {
        var applied = await Migrator.MigrateAsync(db, Schema.Migrations, ct);
        state.Set(await Migrator.CurrentVersionAsync(db, ct));
        if (applied.Count > 0) log.LogInformation("Applied schema migrations {Versions}; the schema is at version {Version}", applied, state.Version);
        else log.LogInformation("The schema is at version {Version}", state.Version);
    }

    private async Task Retry(CancellationToken ct)
    {
        var wait = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(wait, ct);
                await MigrateAsync(ct);
                return;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (NpgsqlException e) when (e is not PostgresException)
            {
                db.Clear();
                wait = TimeSpan.FromSeconds(Math.Min(30, wait.TotalSeconds * 2));
                log.LogWarning("The database still does not answer ({Reason}); trying again in {Seconds} s", e.Message, wait.TotalSeconds);
            }
            catch (Exception e) when (e is SchemaException or PostgresException)
            {
                log.LogCritical("The database cannot be used: {Reason}; stopping", e.Message);
                Environment.ExitCode = 2;
                lifetime.StopApplication();
                return;
            }
        }
    }

    public async Task StopAsync(CancellationToken ct)
    {
        await _stopping.CancelAsync();
        await _retrying;
    }
}

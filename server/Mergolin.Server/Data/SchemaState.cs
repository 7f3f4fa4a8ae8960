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

/// <summary>Migrates the database when the server starts, before it takes requests; a database it cannot use
/// stops the start with the reason.</summary>
public sealed class MigrationService(NpgsqlDataSource db, SchemaState state, ILogger<MigrationService> log) : IHostedService
{
    public async Task StartAsync(CancellationToken ct)
    {
        var applied = await Migrator.MigrateAsync(db, Schema.Migrations, ct);
        state.Set(await Migrator.CurrentVersionAsync(db, ct));
        if (applied.Count > 0) log.LogInformation("Applied schema migrations {Versions}; the schema is at version {Version}", applied, state.Version);
        else log.LogInformation("The schema is at version {Version}", state.Version);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}

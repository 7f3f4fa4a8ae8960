using Mergolin.Server.Api;
using Mergolin.Server.Data;
using Mergolin.Server.Players;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Npgsql;

namespace Mergolin.Server;

/// <summary>
/// Builds the server: settings, the database, authentication, rate limits, limits on requests, JSON logs and
/// the endpoints under /v1. The tests and the load benchmark build it the same way the program does.
/// </summary>
public static class ServerApp
{
    /// <summary>Builds the application from the command line; <paramref name="configure"/> lets a test or the
    /// benchmark adjust the builder (logging, settings) before it is built.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--db"] = $"{ServerSettings.Section}:{nameof(ServerSettings.Database)}" });
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.IncludeScopes = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        // The framework's line per request would drown the service's own lines; its warnings and errors stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        configure?.Invoke(builder);
        builder.CheckProxySettings();

        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        settings.Database ??= Environment.GetEnvironmentVariable("MERGOLIN_DB");
        if (string.IsNullOrWhiteSpace(settings.Database))
            throw new ArgumentException("no database: pass --db \"Host=...;Database=mergolin;Username=...\" or set MERGOLIN_DB");

        var listen = builder.Configuration.GetSection(ServerSettings.Section).Get<ListenSettings>() ?? new ListenSettings();
        Listening.Configure(builder, listen, settings.MaxRecordBytes);
        // Unexpected failures are logged once, by WriteFailure; a database that is down is a throttled warning there.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware", LogLevel.None);
        // A start that fails (an address in use) is one line from the program, not the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddObservability(settings);
        services.AddSingleton(_ => DataSource(settings.Database, settings.DatabasePoolSize));
        services.AddSingleton(_ => new ReadReplica(string.IsNullOrWhiteSpace(settings.ReplicaDatabase) ? null : DataSource(settings.ReplicaDatabase, settings.DatabasePoolSize)));
        services.AddSingleton(p => new SharedLimitsHolder(SharedLimits.Connect(settings, p.GetRequiredService<ILoggerFactory>().CreateLogger("Mergolin.Server.Limits"))));
        services.AddSingleton(p => new ReplayBudget(settings, p.GetRequiredService<SharedLimitsHolder>().Limits));
        services.AddSingleton<SchemaState>();
        services.AddSingleton<Readiness>();
        services.AddSingleton(p => new DatabaseOutageLog(new ThrottledLog(p.GetRequiredService<ILoggerFactory>().CreateLogger("Mergolin.Server"))));
        services.AddSingleton<Games.ReplayLanes>();
        services.AddHostedService<MigrationService>();
        services.AddSingleton<PlayerStore>();
        services.AddSingleton<GameStore>();
        services.AddSingleton<SeedStore>();
        // The server's clock for the daily challenge's days; a test puts its own in first.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<DailyStore>();
        services.AddHostedService<DailySweep>();
        services.AddHostedService<Games.MemoryTrim>();
        services.AddSingleton<LeaderboardStore>();
        services.AddSingleton<AchievementStore>();
        services.AddHostedService<PlayerChanges>();
        services.AddMemoryCache(o => o.SizeLimit = BearerTokenHandler.CachedPlayers);
        services.AddAuthentication(BearerTokenHandler.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, BearerTokenHandler>(BearerTokenHandler.SchemeName, null);
        services.AddAuthorization();
        services.AddRateLimiter(_ => { });
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ApiJson.Default));

        var app = builder.Build();
        app.UseProxy(settings);
        app.UseObservability(settings);
        app.UseExceptionHandler(a => a.Run(WriteFailure));
        app.UseStatusCodePages(WriteStatus);
        Listening.KeepHealthApart(app, listen);
        app.Services.GetRequiredService<ConnectionGate>().Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Mergolin.Server.Connections");
        var shared = app.Services.GetRequiredService<SharedLimitsHolder>().Limits;
        app.UseRateLimiter(RateLimits.ByAddress(settings, shared));
        app.UseAuthentication();
        app.UseRateLimiter(RateLimits.ByPlayer(settings, shared));
        app.UseAuthorization();

        HealthEndpoints.Map(app);
        var v1 = app.MapGroup("/v1");
        PlayerEndpoints.Map(v1);
        GameEndpoints.Map(v1);
        SeedEndpoints.Map(v1);
        LeaderboardEndpoints.Map(v1);
        AchievementEndpoints.Map(v1);
        DailyEndpoints.Map(v1);
        return app;
    }

    private static NpgsqlDataSource DataSource(string connectionString, int? poolSize)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        if (poolSize is int size) csb.MaxPoolSize = Math.Max(1, size);
        if (string.IsNullOrEmpty(csb.ApplicationName)) csb.ApplicationName = "mergolin-server";
        // The same few statements run all the time: prepared once per connection, they are not planned again.
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 32;
        return NpgsqlDataSource.Create(csb);
    }

    /// <summary>An unexpected failure: logged with its cause, answered with a plain 500 that shows nothing inside. A
    /// database that does not answer is 503 with Retry-After instead (clients keep what they meant to send and come
    /// back), and the pooled connections are dropped so that the first requests after its return find fresh ones.</summary>
    private static async Task WriteFailure(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Mergolin.Server");
        if (error is NpgsqlException { IsTransient: true })
        {
            context.RequestServices.GetRequiredService<NpgsqlDataSource>().Clear();
            context.RequestServices.GetRequiredService<DatabaseOutageLog>().Log.Warn("Requests fail: the database does not answer ({Reason})", error.Message);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "5";
            await context.Response.WriteAsJsonAsync(new ApiError(ErrorCodes.Unavailable, "the service is unavailable for a moment; try again later"), ApiJson.Default.ApiError);
            return;
        }
        log.LogError(error, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
        context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        await context.Response.WriteAsJsonAsync(new ApiError(ErrorCodes.Internal, "the server failed to answer this request"), ApiJson.Default.ApiError);
    }

    private sealed record DatabaseOutageLog(ThrottledLog Log);

    /// <summary>The shared limits when Redis is configured (null otherwise), disposed with the services.</summary>
    private sealed class SharedLimitsHolder(SharedLimits? limits) : IDisposable
    {
        public SharedLimits? Limits => limits;

        public void Dispose() => limits?.Dispose();
    }

    /// <summary>A status without a body of its own (no such address, wrong method) still answers in the API's form.</summary>
    private static Task WriteStatus(StatusCodeContext status)
    {
        var response = status.HttpContext.Response;
        var (code, message) = response.StatusCode switch
        {
            StatusCodes.Status404NotFound => (ErrorCodes.NotFound, "no such address"),
            StatusCodes.Status405MethodNotAllowed => (ErrorCodes.NotFound, "that method is not allowed here"),
            StatusCodes.Status413PayloadTooLarge => (ErrorCodes.TooLarge, "the request body is too large"),
            _ => (ErrorCodes.MalformedBody, "the request was refused"),
        };
        return response.WriteAsJsonAsync(new ApiError(code, message), ApiJson.Default.ApiError);
    }
}

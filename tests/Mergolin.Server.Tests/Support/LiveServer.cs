using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mergolin.Server.Tests.Support;

/// <summary>The real server on Kestrel at a free loopback port, over its own database. Rate limits are set high
/// unless a test sets them; what the server logs is kept in <see cref="Logs"/>.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LiveServer(WebApplication app, string database, LogSink logs)
    {
        _app = app;
        Database = database;
        Logs = logs;
        // Needs a started app: with port 0 the real port is known only after binding.
        Address = new Uri(app.Urls.First());
    }

    /// <summary>Rate limits far above what a test does, so that only the tests of the limits meet them.</summary>
    public static readonly string[] HighLimits = [
        "--Mergolin:AddressPermitsPerSecond=100000", "--Mergolin:AddressBurst=100000",
        "--Mergolin:PlayerPermitsPerSecond=100000", "--Mergolin:PlayerBurst=100000", "--Mergolin:RegistrationsPerHour=100000",
        "--Mergolin:PlayerSubmissionsPerMinute=100000", "--Mergolin:PlayerSubmissionBurst=100000",
        "--Mergolin:PlayerReplayEventsPerMinute=1000000000", "--Mergolin:AddressReplayEventsPerMinute=1000000000"];

    /// <summary>The recorded games of the tests are played on seeds of their own, not dealt ones: ranked unless a test
    /// sets <c>RankUndealtSeeds</c> to false, as the tests of dealt seeds do.</summary>
    public static readonly string[] UndealtSeedsRanked = ["--Mergolin:RankUndealtSeeds=true"];

    public Uri Address { get; }
    public string Database { get; }
    public LogSink Logs { get; }
    public IServiceProvider Services => _app.Services;

    public static Task<LiveServer> StartAsync(string? database = null, params (string key, string value)[] settings) => StartAsync(database, 0, settings);

    /// <summary>Starts with a clock the test sets (the days of the daily challenge).</summary>
    public static Task<LiveServer> StartWithClockAsync(TimeProvider clock, params (string key, string value)[] settings) => StartAsync(null, 0, settings, clock);

    /// <summary>Starts on the given loopback port (0 for any free one): a server can stop and come back where it was.</summary>
    public static Task<LiveServer> StartAsync(string? database, int port, params (string key, string value)[] settings) => StartAsync(database, port, settings, null);

    private static async Task<LiveServer> StartAsync(string? database, int port, (string key, string value)[] settings, TimeProvider? clock)
    {
        database ??= Postgres.NewDatabase();
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port}", "--db", database };
        args.AddRange(HighLimits);
        args.AddRange(UndealtSeedsRanked);
        foreach (var (key, value) in settings) args.Add($"--Mergolin:{key}={value}");
        var logs = new LogSink();
        var app = ServerApp.Build([.. args], b =>
        {
            b.Logging.ClearProviders();
            b.Logging.AddProvider(logs);
            b.Logging.SetMinimumLevel(LogLevel.Information);
            if (clock != null) b.Services.AddSingleton(clock);
        });
        await app.StartAsync();
        return new LiveServer(app, database, logs);
    }

    /// <summary>
    /// Each call makes a new client, which the caller owns; without a token it sends no
    /// Authorization header.
    /// </summary>
    public HttpClient Client(string? token = null)
    {
        var client = new HttpClient { BaseAddress = Address };
        if (token != null) client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    public T Get<T>() where T : notnull => _app.Services.GetRequiredService<T>();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A clock that stands where the test puts it.</summary>
public sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Keeps every log line (category, level, message) for tests to look at.</summary>
public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Loggers of all categories write here from whatever thread serves a request, hence the
    /// concurrent queue.
    /// </summary>
    public ConcurrentQueue<(string category, LogLevel level, string message)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Does nothing, so the lines stay readable after the server has stopped.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception's full text is appended to the message, since the formatter usually leaves
        /// it out.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Lines.Enqueue((category, logLevel, exception == null ? formatter(state, exception) : formatter(state, exception) + " " + exception));
    }
}

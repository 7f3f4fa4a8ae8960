using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Mergolin.Server;

/// <summary>
/// Where the server listens and what a connection may cost, from the section "Mergolin" like the other settings:
/// the public addresses (<c>--urls</c>), optionally a separate address for the health checks, a cap on open public
/// connections below the process's file limit, and time limits for slow clients.
/// </summary>
public sealed class ListenSettings
{
    /// <summary>Where /health/live and /health/ready answer (for example <c>http://127.0.0.1:5081</c>); when set,
    /// they answer only there, and nothing else does. Empty: on the public addresses, outside the rate limits.</summary>
    public string? HealthUrls { get; set; }

    /// <summary>Open connections on the public addresses; more are closed at once. 0: the process's limit of open
    /// files less those it has open at the first connection and a reserve for the database and the health address.</summary>
    public int MaxConnections { get; set; }

    /// <summary>Seconds a client has to send a request's headers, and an idle connection is kept.</summary>
    public int RequestHeadersSeconds { get; set; } = 10;
    public int KeepAliveSeconds { get; set; } = 30;

    /// <summary>The slowest a request body may come (after a grace of five seconds), and the longest it may take whole.</summary>
    public int MinBodyBytesPerSecond { get; set; } = 1024;
    public int BodySeconds { get; set; } = 30;
}

/// <summary>Sets up Kestrel's listeners and limits from <see cref="ListenSettings"/>, and keeps health checks and the
/// API apart when the health address is separate.</summary>
public static class Listening
{
    public static void Configure(WebApplicationBuilder builder, ListenSettings settings, int maxBodyBytes)
    {
        var urls = (builder.Configuration["urls"] ?? "http://127.0.0.1:5000").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var health = (settings.HealthUrls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var gate = new ConnectionGate(settings.MaxConnections > 0 ? () => settings.MaxConnections : FromFileLimit);
        builder.Services.AddSingleton(gate);
        builder.Services.AddSingleton(settings);
        // The listeners are set here from --urls; Kestrel is told so, rather than warning that it overrides them.
        builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, "");
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = maxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.RequestHeadersSeconds));
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.KeepAliveSeconds));
            k.Limits.MinRequestBodyDataRate = new MinDataRate(Math.Max(1, settings.MinBodyBytesPerSecond), TimeSpan.FromSeconds(5));
            k.Limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            k.Limits.Http2.MaxStreamsPerConnection = 32;
            foreach (var url in urls) Listen(k, url, lo => lo.Use(gate.Admit));
            foreach (var url in health) Listen(k, url, lo => lo.Use(next => context =>
            {
                context.Features.Set(HealthListener.Instance);
                return next(context);
            }));
        });
    }

    /// <summary>With a separate health address, a health path elsewhere and any other path there are not found.</summary>
    public static void KeepHealthApart(WebApplication app, ListenSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.HealthUrls)) return;
        app.Use((context, next) =>
        {
            bool onHealthListener = context.Features.Get<HealthListener>() != null;
            if (context.Request.Path.StartsWithSegments("/health") == onHealthListener) return next(context);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    /// <summary>Whether this request came on the health address.</summary>
    public static bool OnHealthListener(HttpContext context) => context.Features.Get<HealthListener>() != null;

    private static void Listen(KestrelServerOptions k, string url, Action<ListenOptions> configure)
    {
        var address = BindingAddress.Parse(url);
        if (!string.Equals(address.Scheme, "http", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"listen on http addresses only (TLS belongs to the reverse proxy in front): {url}");
        if (address.Host is "*" or "+" or "[::]" or "0.0.0.0") k.ListenAnyIP(address.Port, configure);
        else if (string.Equals(address.Host, "localhost", StringComparison.OrdinalIgnoreCase)) k.ListenLocalhost(address.Port, configure);
        else if (IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip)) k.Listen(ip, address.Port, configure);
        else throw new ArgumentException($"listen on an IP address, localhost or *, not a host name: {url}");
    }

    /// <summary>Files the process keeps open besides its public connections: database connections (the pool's
    /// default of 100), the health address's connections and files it opens.</summary>
    private const int ReservedFiles = 100 + 64;

    /// <summary>The process's limit of open files (raised to its hard limit by the runtime) less those open when the
    /// first connection comes (the runtime's own, a few hundred) and <see cref="ReservedFiles"/>; 4096 where it
    /// cannot be read.</summary>
    private static int FromFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft))
                    {
                        int open = Directory.GetFileSystemEntries("/proc/self/fd").Length;
                        return (int)Math.Clamp(soft - open - ReservedFiles, 16, 1_000_000);
                    }
                }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 4096;
    }

    private sealed class HealthListener
    {
        public static readonly HealthListener Instance = new();
    }
}

/// <summary>Closes a public connection at once when as many are open as allowed, so a flood of idle connections cannot
/// run the process out of file handles; a warning at most once a minute says so.</summary>
public sealed class ConnectionGate(Func<int> limitNow)
{
    private readonly Lazy<int> _limit = new(limitNow);
    private int _open;
    private long _lastWarning;
    private int _refused;

    /// <summary>Decided when the first connection comes, once the process has opened what it keeps open.</summary>
    public int Limit => _limit.Value;
    public int Open => Volatile.Read(ref _open);
    public int Refused => Volatile.Read(ref _refused);
    public ILogger? Log { get; set; }

    public ConnectionDelegate Admit(ConnectionDelegate next) => async connection =>
    {
        int limit = _limit.Value;
        if (Interlocked.Increment(ref _open) > limit)
        {
            Interlocked.Decrement(ref _open);
            Interlocked.Increment(ref _refused);
            long now = Environment.TickCount64, last = Volatile.Read(ref _lastWarning);
            if (now - last > 60_000 && Interlocked.CompareExchange(ref _lastWarning, now, last) == last)
                Log?.LogWarning("Connection limit reached: {Limit} open; new connections are closed ({Refused} so far)", limit, Refused);
            connection.Abort();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    };
}

using System.Diagnostics;
using Prometheus;

namespace Mergolin.Server;

/// <summary>
/// What an operator watches: Prometheus metrics (requests by endpoint and status with their latencies, replays with
/// their time and how many run or wait, the database pool through Npgsql's own meter, the process) on a port of their
/// own, never the public one; and an access log of one line per request, every request or a sample, by configuration.
/// </summary>
public static class Observability
{
    /// <summary>Replays of submitted records: how long each took, by outcome.</summary>
    public static readonly Histogram VerificationSeconds = Metrics.CreateHistogram("mergolin_verification_seconds",
        "Time to replay and check a submitted game record.",
        new HistogramConfiguration { LabelNames = ["outcome"], Buckets = Histogram.ExponentialBuckets(0.0001, 4, 10) });

    /// <summary>Replays running now.</summary>
    public static readonly Gauge VerificationsRunning = Metrics.CreateGauge("mergolin_verifications_running", "Game records being replayed now.");

    /// <summary>Replays waiting for a worker (set by whatever queues them).</summary>
    public static readonly Gauge VerificationQueue = Metrics.CreateGauge("mergolin_verification_queue", "Game records waiting to be replayed.");

    /// <summary>Times one replay: <c>using (var timer = Observability.Verifying()) { ...; timer.Outcome = code; }</c>.</summary>
    public static VerificationTimer Verifying() => new(Stopwatch.GetTimestamp());

    public sealed class VerificationTimer : IDisposable
    {
        private readonly long _started;

        internal VerificationTimer(long started)
        {
            _started = started;
            VerificationsRunning.Inc();
        }

        /// <summary>"verified" or the refusal's code.</summary>
        public string Outcome { get; set; } = "failed";

        public void Dispose()
        {
            VerificationsRunning.Dec();
            VerificationSeconds.WithLabels(Outcome).Observe(Stopwatch.GetElapsedTime(_started).TotalSeconds);
        }
    }

    /// <summary>The metrics server on <see cref="ServerSettings.MetricsPort"/> (none when it is not set), started before
    /// the rest of the server so that a port in use stops it at once with one line.</summary>
    public static void AddObservability(this IServiceCollection services, ServerSettings settings)
    {
        if (settings.MetricsPort == null) return;
        // Every meter (the runtime's, Kestrel's, Npgsql's pool) but the runtime's private diagnostics.
        Metrics.ConfigureMeterAdapter(o => o.InstrumentFilterPredicate = i => !i.Meter.Name.StartsWith("Private.", StringComparison.Ordinal));
        services.AddHostedService<MetricsListener>();
    }

    private sealed class MetricsListener(ServerSettings settings) : IHostedService
    {
        private IMetricServer? _server;

        public Task StartAsync(CancellationToken ct)
        {
            var server = new MetricServer(settings.MetricsAddress, settings.MetricsPort!.Value);
            try
            {
                _server = server.Start();
            }
            catch (System.Net.HttpListenerException e)
            {
                server.Dispose();
                throw new ArgumentException($"cannot serve metrics on {settings.MetricsAddress}:{settings.MetricsPort}: {e.Message}", e);
            }
            return Task.CompletedTask;
        }

        public async Task StopAsync(CancellationToken ct)
        {
            if (_server != null) await _server.StopAsync();
        }
    }

    /// <summary>Request metrics and the access log; put before everything that answers requests.</summary>
    public static void UseObservability(this WebApplication app, ServerSettings settings)
    {
        if (settings.AccessLogSampleRate > 0)
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Mergolin.Server.Access");
            double rate = settings.AccessLogSampleRate;
            app.Use(async (context, next) =>
            {
                if (rate < 1 && Random.Shared.NextDouble() >= rate)
                {
                    await next(context);
                    return;
                }
                long started = Stopwatch.GetTimestamp();
                try
                {
                    await next(context);
                }
                finally
                {
                    // The path only: the query string and the headers (the token) stay out of the log.
                    log.LogInformation("{Address} {Method} {Path} {Status} {Milliseconds:0.0} ms", context.Connection.RemoteIpAddress, context.Request.Method,
                        context.Request.Path.Value, context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            });
        }
        if (settings.MetricsPort != null) app.UseHttpMetrics();
    }
}

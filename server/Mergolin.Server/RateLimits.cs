using System.Globalization;
using System.Threading.RateLimiting;
using Mergolin.Server.Api;
using Mergolin.Server.Players;
using Microsoft.AspNetCore.RateLimiting;

namespace Mergolin.Server;

/// <summary>
/// Two rate limiters. Before authentication, per client address: a token bucket for every request (health
/// checks aside) and a stricter hourly window for registrations, so a flood of bad tokens is cut off before it
/// reaches the database. After authentication, per player token: a token bucket for every request and a slower one
/// for submitted games (each is replayed), so one player cannot take the server's time from many addresses. A
/// refused request gets 429 with Retry-After. With <see cref="SharedLimits"/> the buckets are kept in Redis and every
/// instance spends the same ones (the hourly window for registrations is then a bucket of as many an hour).
/// </summary>
public static class RateLimits
{
    public static RateLimiterOptions ByAddress(ServerSettings s, SharedLimits? shared)
    {
        var everything = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            context.Request.Path.StartsWithSegments("/health")
                ? RateLimitPartition.GetNoLimiter("health")
                : Partition(shared, "address", Address(context), Bucket(s.AddressPermitsPerSecond, s.AddressBurst)));
        var registrations = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            HttpMethods.IsPost(context.Request.Method) && context.Request.Path.Equals("/v1/players", StringComparison.OrdinalIgnoreCase)
                ? shared == null
                    ? RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = s.RegistrationsPerHour,
                        Window = TimeSpan.FromHours(1),
                        QueueLimit = 0,
                    })
                    : Partition(shared, "registrations", Address(context), Bucket(s.RegistrationsPerHour, s.RegistrationsPerHour, TimeSpan.FromHours(1)))
                : RateLimitPartition.GetNoLimiter(""));
        return Options(PartitionedRateLimiter.CreateChained(everything, registrations));
    }

    public static RateLimiterOptions ByPlayer(ServerSettings s, SharedLimits? shared)
    {
        var everything = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            context.User.Identity?.IsAuthenticated == true
                ? Partition(shared, "player", Player(context), Bucket(s.PlayerPermitsPerSecond, s.PlayerBurst))
                : RateLimitPartition.GetNoLimiter(""));
        var submissions = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            context.User.Identity?.IsAuthenticated == true && HttpMethods.IsPost(context.Request.Method)
                && context.Request.Path.Equals("/v1/games", StringComparison.OrdinalIgnoreCase)
                ? Partition(shared, "submissions", Player(context), Bucket(s.PlayerSubmissionsPerMinute, s.PlayerSubmissionBurst, TimeSpan.FromMinutes(1)))
                : RateLimitPartition.GetNoLimiter(""));
        return Options(PartitionedRateLimiter.CreateChained(everything, submissions));
    }

    /// <summary>A token bucket for one key: the process's own, or the shared one named after the limit and the key.</summary>
    private static RateLimitPartition<string> Partition(SharedLimits? shared, string limit, string key, TokenBucketRateLimiterOptions bucket) =>
        shared == null
            ? RateLimitPartition.GetTokenBucketLimiter(key, _ => bucket)
            : RateLimitPartition.Get(key, k => shared.Bucket($"{limit}:{k}", bucket));

    private static string Player(HttpContext context) => BearerTokenHandler.PlayerId(context.User).ToString(CultureInfo.InvariantCulture);

    private static TokenBucketRateLimiterOptions Bucket(int perPeriod, int burst, TimeSpan? period = null) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, perPeriod),
        ReplenishmentPeriod = period ?? TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static string Address(HttpContext context) => Proxy.AddressKey(context.Connection.RemoteIpAddress);

    private static RateLimiterOptions Options(PartitionedRateLimiter<HttpContext> limiter) => new()
    {
        GlobalLimiter = limiter,
        RejectionStatusCode = StatusCodes.Status429TooManyRequests,
        OnRejected = async (rejected, ct) =>
        {
            var response = rejected.HttpContext.Response;
            int seconds = 1;
            if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)) seconds = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds));
            response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await response.WriteAsJsonAsync(new ApiError(ErrorCodes.RateLimited, $"too many requests; try again in {seconds} s"), ApiJson.Default.ApiError, contentType: null, ct);
        },
    };
}

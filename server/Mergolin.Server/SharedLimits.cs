using System.Globalization;
using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace Mergolin.Server;

/// <summary>
/// Token buckets kept in Redis, so that every instance of the server spends one budget per address and per player:
/// with the buckets in each process, two instances would let through twice every limit. A bucket is one hash (its
/// tokens and when they were counted) refilled lazily by one Lua script, which runs atomically in Redis and reads
/// Redis's own clock, so instances whose clocks differ still agree. Used only when <see cref="ServerSettings.Redis"/>
/// is set. While Redis does not answer, each process falls back to its own buckets (one warning a second says so):
/// the limits are then per process again, but the service stays up.
/// </summary>
public sealed class SharedLimits : IDisposable
{
    // KEYS[1] the bucket; ARGV: its size, tokens per millisecond, tokens wanted (0: only look).
    // Returns {1 taken or 0 refused, tokens left, milliseconds until the wanted tokens are there}.
    private const string TakeScript = """
        local limit = tonumber(ARGV[1])
        local rate = tonumber(ARGV[2])
        local want = tonumber(ARGV[3])
        local clock = redis.call('TIME')
        local now = tonumber(clock[1]) * 1000 + math.floor(tonumber(clock[2]) / 1000)
        local state = redis.call('HMGET', KEYS[1], 'tokens', 'at')
        local tokens = tonumber(state[1])
        local at = tonumber(state[2])
        if tokens == nil or at == nil then
          tokens = limit
          at = now
        end
        tokens = math.min(limit, tokens + math.max(0, now - at) * rate)
        if want == 0 then
          return {1, math.floor(tokens), math.max(0, math.ceil((1 - tokens) / rate))}
        end
        if tokens < want then
          return {0, math.floor(tokens), math.ceil((want - tokens) / rate)}
        end
        tokens = tokens - want
        redis.call('HSET', KEYS[1], 'tokens', tostring(tokens), 'at', now)
        redis.call('PEXPIRE', KEYS[1], math.ceil((limit - tokens) / rate) + 1000)
        return {1, math.floor(tokens), 0}
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly ThrottledLog _outage;
    private readonly string _prefix;

    private SharedLimits(ConnectionMultiplexer redis, string prefix, ThrottledLog outage)
    {
        _redis = redis;
        _prefix = prefix;
        _outage = outage;
    }

    /// <summary>Connects to the Redis of <see cref="ServerSettings.Redis"/>, or returns null when none is configured (one
    /// process needs none). A Redis that is down at start is not fatal: the connection is retried in the background.</summary>
    public static SharedLimits? Connect(ServerSettings settings, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(settings.Redis)) return null;
        var options = ConfigurationOptions.Parse(settings.Redis);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = 2000;
        options.AsyncTimeout = 1000;
        options.SyncTimeout = 1000;
        options.ClientName ??= "mergolin-server";
        var redis = ConnectionMultiplexer.Connect(options);
        log.LogInformation("Rate limits are shared through Redis at {Redis} ({State})", string.Join(",", options.EndPoints),
            redis.IsConnected ? "connected" : "not answering yet");
        return new SharedLimits(redis, settings.RedisKeyPrefix, new ThrottledLog(log));
    }

    /// <summary>What <see cref="TakeAsync"/> found: whether the tokens were taken, how many are left, and how long until
    /// the wanted ones would be there.</summary>
    public readonly record struct Take(bool Taken, long Left, TimeSpan Wait);

    /// <summary>Takes <paramref name="want"/> tokens (0: only looks) from the shared bucket <paramref name="key"/>, which
    /// holds <paramref name="limit"/> and gains <paramref name="perPeriod"/> every <paramref name="period"/>. Null when
    /// Redis does not answer: the caller then uses its own bucket.</summary>
    public async ValueTask<Take?> TakeAsync(string key, int limit, int perPeriod, TimeSpan period, int want)
    {
        double rate = Math.Max(1, perPeriod) / Math.Max(1, period.TotalMilliseconds);
        try
        {
            var result = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(TakeScript, [new RedisKey(_prefix + key)],
                [Math.Max(1, limit), rate.ToString("R", CultureInfo.InvariantCulture), Math.Max(0, want)]))!;
            return new Take((long)result[0] == 1, (long)result[1], TimeSpan.FromMilliseconds((long)result[2]));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _outage.Warn("Rate limits are per process for now: Redis does not answer ({Reason})", e.Message);
            return null;
        }
    }

    /// <summary>A rate limiter for one partition (an address, a player) over the shared bucket <paramref name="key"/>,
    /// for ASP.NET Core's rate-limiting middleware.</summary>
    public RateLimiter Bucket(string key, TokenBucketRateLimiterOptions options) => new SharedBucket(this, key, options);

    public void Dispose() => _redis.Dispose();

    /// <summary>One shared bucket. A request waits for Redis's answer, so the synchronous attempt the middleware makes first
    /// is always declined and the asynchronous one asks Redis; with Redis away, the process's own bucket answers.</summary>
    private sealed class SharedBucket(SharedLimits owner, string key, TokenBucketRateLimiterOptions options) : RateLimiter
    {
        private readonly TokenBucketRateLimiter _local = new(options);
        private long _lastUsed = Environment.TickCount64;

        // Idle partitions are dropped by the partitioned limiter after a while; the bucket itself lives on in Redis.
        public override TimeSpan? IdleDuration => TimeSpan.FromMilliseconds(Environment.TickCount64 - Volatile.Read(ref _lastUsed));

        public override RateLimiterStatistics? GetStatistics() => _local.GetStatistics();

        protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.NotAsked;

        protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
        {
            Volatile.Write(ref _lastUsed, Environment.TickCount64);
            var take = await owner.TakeAsync(key, options.TokenLimit, options.TokensPerPeriod, options.ReplenishmentPeriod, permitCount);
            if (take is not { } answer) return _local.AttemptAcquire(permitCount);
            return answer.Taken ? Lease.Granted : new Lease(false, answer.Wait);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _local.Dispose();
            base.Dispose(disposing);
        }
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null);
        public static readonly Lease NotAsked = new(false, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter == null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter != null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}

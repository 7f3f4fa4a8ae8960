using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;

namespace Mergolin.Server;

/// <summary>
/// The replay time a player and an address may ask for, charged by the events of the records they send: a replay
/// costs about as much as the record has events, and a valid record can be long (a real Extreme game, or a game
/// padded with moves and undos), so counting submissions alone would let a few players keep several cores busy.
/// Each record costs one permit per event from two token buckets refilled every minute; a game already stored
/// costs nothing, since it is not replayed again. With <see cref="SharedLimits"/> both budgets are kept in Redis, one
/// for every instance; the process's own buckets answer while Redis does not.
/// </summary>
public sealed class ReplayBudget(ServerSettings settings, SharedLimits? shared = null) : IDisposable
{
    private readonly int _playerLimit = Math.Max(1, settings.PlayerReplayEventsPerMinute);
    private readonly int _addressLimit = Math.Max(1, settings.AddressReplayEventsPerMinute);
    private readonly PartitionedRateLimiter<string> _players = Limiter(settings.PlayerReplayEventsPerMinute);
    private readonly PartitionedRateLimiter<string> _addresses = Limiter(settings.AddressReplayEventsPerMinute);

    /// <summary>Takes the record's cost from both budgets; the seconds to wait when either is short, null when charged.
    /// A record larger than a whole budget costs all of it (a bucket cannot give more than it holds).</summary>
    public async ValueTask<int?> ChargeAsync(long playerId, IPAddress? address, int events)
    {
        int permits = Math.Max(1, events);
        string player = PlayerKey(playerId), from = Proxy.AddressKey(address);
        // The player's share is not given back when the address is short: both are spent only together in the
        // usual case, and an address that is out stops its players anyway.
        if (await TakeAsync(_players, "replay-player:", player, _playerLimit, Math.Min(permits, _playerLimit)) is { } wait) return wait;
        return await TakeAsync(_addresses, "replay-address:", from, _addressLimit, Math.Min(permits, _addressLimit));
    }

    /// <summary>The seconds to wait when the player's or the address's budget is empty now (a record is then refused
    /// before it is read), else null.</summary>
    public async ValueTask<int?> SpentAsync(long playerId, IPAddress? address) =>
        await TakeAsync(_players, "replay-player:", PlayerKey(playerId), _playerLimit, 0)
        ?? await TakeAsync(_addresses, "replay-address:", Proxy.AddressKey(address), _addressLimit, 0);

    /// <summary>Takes <paramref name="permits"/> (0: looks for at least one) from the shared bucket, or from the process's
    /// own without Redis; null when taken, else the seconds until they would be there.</summary>
    private async ValueTask<int?> TakeAsync(PartitionedRateLimiter<string> local, string limit, string key, int size, int permits)
    {
        if (shared != null && await shared.TakeAsync(limit + key, size, size, TimeSpan.FromMinutes(1), permits) is { } take)
            return take.Taken && (permits > 0 || take.Left >= 1) ? null : Math.Max(1, (int)Math.Ceiling(take.Wait.TotalSeconds));
        if (permits == 0) return local.GetStatistics(key)?.CurrentAvailablePermits < 1 ? 60 : null;
        using var lease = local.AttemptAcquire(key, permits);
        return lease.IsAcquired ? null : 60;
    }

    private static string PlayerKey(long playerId) => playerId.ToString(CultureInfo.InvariantCulture);

    private static PartitionedRateLimiter<string> Limiter(int perMinute) => PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, perMinute),
            TokensPerPeriod = Math.Max(1, perMinute),
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void Dispose()
    {
        _players.Dispose();
        _addresses.Dispose();
    }
}

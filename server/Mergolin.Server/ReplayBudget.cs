using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;

namespace Mergolin.Server;

/// <summary>
/// The replay time a player and an address may ask for, charged by the events of the records they send: a replay
/// costs about as much as the record has events, and a valid record can be long (a real Extreme game, or a game
/// padded with moves and undos), so counting submissions alone would let a few players keep several cores busy.
/// Each record costs one permit per event from two token buckets refilled every minute; a game already stored
/// costs nothing, since it is not replayed again.
/// </summary>
public sealed class ReplayBudget(ServerSettings settings) : IDisposable
{
    private readonly int _playerLimit = Math.Max(1, settings.PlayerReplayEventsPerMinute);
    private readonly int _addressLimit = Math.Max(1, settings.AddressReplayEventsPerMinute);
    private readonly PartitionedRateLimiter<string> _players = Limiter(settings.PlayerReplayEventsPerMinute);
    private readonly PartitionedRateLimiter<string> _addresses = Limiter(settings.AddressReplayEventsPerMinute);

    /// <summary>Takes the record's cost from both budgets; false (and the seconds to wait) when either is short. A
    /// record larger than a whole budget costs all of it (a bucket cannot give more than it holds).</summary>
    public bool TryCharge(long playerId, IPAddress? address, int events, out int retryAfterSeconds)
    {
        int permits = Math.Max(1, events);
        using var player = _players.AttemptAcquire(playerId.ToString(CultureInfo.InvariantCulture), Math.Min(permits, _playerLimit));
        retryAfterSeconds = 60;
        if (!player.IsAcquired) return false;
        using var fromAddress = _addresses.AttemptAcquire(Proxy.AddressKey(address), Math.Min(permits, _addressLimit));
        // The player's share is not given back when the address is short: both are spent only together in the
        // usual case, and an address that is out stops its players anyway.
        return fromAddress.IsAcquired;
    }

    /// <summary>True when the player's or the address's budget is empty now: a record is refused before it is read.</summary>
    public bool IsSpent(long playerId, IPAddress? address, out int retryAfterSeconds)
    {
        retryAfterSeconds = 60;
        return _players.GetStatistics(playerId.ToString(CultureInfo.InvariantCulture))?.CurrentAvailablePermits < 1
            || _addresses.GetStatistics((address ?? IPAddress.None).ToString())?.CurrentAvailablePermits < 1;
    }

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

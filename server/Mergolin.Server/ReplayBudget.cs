using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;

namespace Mergolin.Server;

/// <summary>
/// The replay time a player and an address may ask for, charged by the size of the records they send: a replay
/// costs about as much as the record is long, and a valid record can be long (a real Extreme game, or a game
/// padded with moves and undos), so counting submissions alone would let a few players keep several cores busy.
/// Each record costs one permit per started kilobyte from two token buckets refilled every minute.
/// </summary>
public sealed class ReplayBudget(ServerSettings settings) : IDisposable
{
    private readonly int _playerLimit = Math.Max(1, settings.PlayerRecordKilobytesPerMinute);
    private readonly int _addressLimit = Math.Max(1, settings.AddressRecordKilobytesPerMinute);
    private readonly PartitionedRateLimiter<string> _players = Limiter(settings.PlayerRecordKilobytesPerMinute);
    private readonly PartitionedRateLimiter<string> _addresses = Limiter(settings.AddressRecordKilobytesPerMinute);

    /// <summary>Takes the record's cost from both budgets; false (and the seconds to wait) when either is short. A
    /// record larger than a whole budget costs all of it (a bucket cannot give more than it holds).</summary>
    public bool TryCharge(long playerId, IPAddress? address, int recordBytes, out int retryAfterSeconds)
    {
        int permits = recordBytes / 1024 + 1;
        using var player = _players.AttemptAcquire(playerId.ToString(CultureInfo.InvariantCulture), Math.Min(permits, _playerLimit));
        retryAfterSeconds = 60;
        if (!player.IsAcquired) return false;
        using var fromAddress = _addresses.AttemptAcquire(Proxy.AddressKey(address), Math.Min(permits, _addressLimit));
        // The player's share is not given back when the address is short: both are spent only together in the
        // usual case, and an address that is out stops its players anyway.
        return fromAddress.IsAcquired;
    }

    private static PartitionedRateLimiter<string> Limiter(int kilobytesPerMinute) => PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, kilobytesPerMinute),
            TokensPerPeriod = Math.Max(1, kilobytesPerMinute),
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

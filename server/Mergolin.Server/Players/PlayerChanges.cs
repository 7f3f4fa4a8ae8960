using System.Globalization;
using Microsoft.Extensions.Caching.Memory;
using Npgsql;

namespace Mergolin.Server.Players;

/// <summary>
/// Listens for changes that the admin tool makes to players (a ban, a new name, a revoked or rotated token) and drops
/// the changed player from the token cache, so every running server sees the change on the player's next request.
/// While the database does not answer it tries again every few seconds (a change made meanwhile is seen when the
/// cache entry expires, within minutes).
/// </summary>
public sealed class PlayerChanges(NpgsqlDataSource db, IMemoryCache cache, ILogger<PlayerChanges> log) : BackgroundService
{
    public const string Channel = "mergolin_player_changed";

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var conn = await db.OpenConnectionAsync(stop);
                conn.Notification += (_, e) =>
                {
                    if (long.TryParse(e.Payload, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) cache.Remove(id);
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", conn)) await listen.ExecuteNonQueryAsync(stop);
                // A change missed while not listening may still be cached: forget every player once.
                (cache as MemoryCache)?.Clear();
                while (!stop.IsCancellationRequested) await conn.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
            {
                log.LogWarning("Not listening for player changes: the database does not answer ({Reason}); trying again in 5 s", e.Message);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(5), stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}

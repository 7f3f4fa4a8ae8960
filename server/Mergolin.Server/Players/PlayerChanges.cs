using System.Globalization;
using Microsoft.Extensions.Caching.Memory;
using Npgsql;

namespace Mergolin.Server.Players;

/// <summary>
/// Listens for changes that the admin tool makes to players (a ban, a new name, a revoked or rotated token) and drops
/// the changed player from the token cache, so every running server sees the change on the player's next request.
/// While the database does not answer it tries again after 1 s, then up to every 10 s; on listening again it forgets
/// every cached player once, since a change made meanwhile was not heard.
/// </summary>
public sealed class PlayerChanges(NpgsqlDataSource db, IMemoryCache cache, ILogger<PlayerChanges> log) : BackgroundService
{
    public const string Channel = "mergolin_player_changed";

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var wait = TimeSpan.FromSeconds(1);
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
                wait = TimeSpan.FromSeconds(1);
                while (!stop.IsCancellationRequested) await conn.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // Whatever went wrong, listening again later is better than stopping the server over it.
                log.LogWarning("Not listening for player changes: the database does not answer ({Reason}); trying again in {Seconds} s", e.Message, wait.TotalSeconds);
                try
                {
                    await Task.Delay(wait, stop);
                    wait = TimeSpan.FromSeconds(Math.Min(10, wait.TotalSeconds * 2));
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}

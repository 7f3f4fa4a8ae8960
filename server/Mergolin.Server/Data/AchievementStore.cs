/*
 * Reads a player's achievements back from the rows that GameStore adds to when it stores a
 * verified game, ordered by achievement number; a player without rows gets an empty list.
 */
using Mergolin.Server.Games;
using Npgsql;

namespace Mergolin.Server.Data;

/// <summary>An achievement a player has unlocked: when first, and how often verified games earned it.</summary>
public sealed record UnlockedRow(Achievement Achievement, DateTime UnlockedAt, int Times);

public sealed class AchievementStore(NpgsqlDataSource db)
{
    public async Task<IReadOnlyList<UnlockedRow>> UnlockedAsync(long playerId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT achievement, unlocked_at, times FROM achievements WHERE player_id = @player ORDER BY achievement");
        cmd.Parameters.AddWithValue("player", playerId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<UnlockedRow>();
        while (await reader.ReadAsync(ct))
        {
            var id = reader.GetInt16(0);
            // A stored number with no matching Achievement member is skipped, so the list can be
            // shorter than the player's rows.
            if (Enum.IsDefined((Achievement)id)) rows.Add(new UnlockedRow((Achievement)id, reader.GetDateTime(1), reader.GetInt32(2)));
        }
        return rows;
    }
}

/*
 * Lists every known achievement for the signed-in player, filling in those the store reports as
 * unlocked.
 */
using Mergolin.Server.Data;
using Mergolin.Server.Games;
using Mergolin.Server.Players;

namespace Mergolin.Server.Api;

/// <summary>The player's achievements, as the server derived them from verified games: all nine, in order.</summary>
public static class AchievementEndpoints
{
    public static void Map(RouteGroupBuilder v1) => v1.MapGet("/achievements/me", Mine).RequireAuthorization();

    private static async Task<IResult> Mine(HttpContext context, AchievementStore store, CancellationToken ct)
    {
        // ToDictionary throws on a repeated key, so the store must return each achievement at most
        // once.
        var unlocked = (await store.UnlockedAsync(BearerTokenHandler.PlayerId(context.User), ct)).ToDictionary(u => u.Achievement);
        // Walking Achievements.All fixes the order and keeps locked ones in the list, with a null
        // date and 0 times.
        var lines = Achievements.All.Select(a => unlocked.TryGetValue(a, out var u)
            ? new AchievementEntry(a.Name(), true, u.UnlockedAt, u.Times)
            : new AchievementEntry(a.Name(), false, null, 0)).ToList();
        return Results.Json(new AchievementsResponse(lines), ApiJson.Default.AchievementsResponse);
    }
}

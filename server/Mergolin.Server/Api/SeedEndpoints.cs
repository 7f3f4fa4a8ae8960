using Mergolin.Server.Data;
using Mergolin.Server.Players;

namespace Mergolin.Server.Api;

/// <summary>Seeds for the player's next ranked games: the stock topped up and answered whole.</summary>
public static class SeedEndpoints
{
    public static void Map(RouteGroupBuilder v1) => v1.MapPost("/seeds", Deal).RequireAuthorization();

    private static async Task<IResult> Deal(HttpContext context, SeedStore seeds, CancellationToken ct)
    {
        var stock = await seeds.DealAsync(BearerTokenHandler.PlayerId(context.User), ct);
        return Results.Json(new DealtSeedsResponse([.. stock.Select(s => new DealtSeedEntry(s.Seed, s.ExpiresAt))]), ApiJson.Default.DealtSeedsResponse);
    }
}

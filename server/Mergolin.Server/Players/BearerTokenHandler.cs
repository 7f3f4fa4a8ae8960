using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Mergolin.Server.Api;
using Mergolin.Server.Data;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Caching.Memory;
using Microsoft.Extensions.Options;

namespace Mergolin.Server.Players;

/// <summary>Authenticates "Authorization: Bearer ID.SECRET" against the player's stored hash. A missing header
/// is no identity (the endpoint then answers 401); a wrong or malformed token is a failure. Known players are
/// kept in memory for a few minutes (their hash and name, never the token), so a request costs no lookup.</summary>
public sealed class BearerTokenHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, PlayerStore players, IMemoryCache cache)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";
    public const int CachedPlayers = 100_000;
    private static readonly TimeSpan _cacheFor = TimeSpan.FromMinutes(5);

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return AuthenticateResult.NoResult();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) || !Token.TryParse(header.AsSpan(7).Trim(), out var token))
            return AuthenticateResult.Fail("the token is not of the form ID.SECRET");
        var player = await Find(token.PlayerId);
        if (player == null || !token.Matches(player.TokenHash)) return AuthenticateResult.Fail("unknown token");
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, player.Id.ToString(CultureInfo.InvariantCulture)), new Claim(ClaimTypes.Name, player.Name)],
            SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    private async Task<PlayerRow?> Find(long id)
    {
        if (cache.TryGetValue(id, out PlayerRow? known)) return known;
        var player = await players.FindAsync(id, Context.RequestAborted);
        // Unknown ids are not kept: a stream of made-up ids would only push real players out.
        if (player != null) cache.Set(id, player, new MemoryCacheEntryOptions { Size = 1, AbsoluteExpirationRelativeToNow = _cacheFor });
        return player;
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        return Response.WriteAsJsonAsync(new ApiError(ErrorCodes.Unauthorized, "a valid player token is required (Authorization: Bearer ID.SECRET)"),
            ApiJson.Default.ApiError);
    }

    /// <summary>The authenticated player's id.</summary>
    public static long PlayerId(ClaimsPrincipal user) =>
        long.Parse(user.FindFirstValue(ClaimTypes.NameIdentifier)!, CultureInfo.InvariantCulture);
}

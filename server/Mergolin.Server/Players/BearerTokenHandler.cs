using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Mergolin.Server.Api;
using Mergolin.Server.Data;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Mergolin.Server.Players;

/// <summary>Authenticates "Authorization: Bearer ID.SECRET" against the player's stored hash. A missing header
/// is no identity (the endpoint then answers 401); a wrong or malformed token is a failure.</summary>
public sealed class BearerTokenHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, PlayerStore players)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header)) return AuthenticateResult.NoResult();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) || !Token.TryParse(header.AsSpan(7).Trim(), out var token))
            return AuthenticateResult.Fail("the token is not of the form ID.SECRET");
        var player = await players.FindAsync(token.PlayerId, Context.RequestAborted);
        if (player == null || !token.Matches(player.TokenHash)) return AuthenticateResult.Fail("unknown token");
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, player.Id.ToString(CultureInfo.InvariantCulture)), new Claim(ClaimTypes.Name, player.Name)],
            SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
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

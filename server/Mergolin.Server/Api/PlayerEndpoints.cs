/*
 * Creates a player from a display name and answers with the token, whose secret reaches the store
 * just as a hash. Register checks body size, JSON and name in that order, and leaves the question
 * of a taken name to the store's insert. Me answers from the identity that authentication put on
 * the request, without a store call.
 */
using System.Text.Json;
using Mergolin.Server.Data;
using Mergolin.Server.Players;
using Microsoft.Extensions.Options;

namespace Mergolin.Server.Api;

/// <summary>Registering a player and reading who a token belongs to.</summary>
public static class PlayerEndpoints
{
    /// <summary>A registration body is a name and nothing much else.</summary>
    private const int MaxBodyBytes = 1024;

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost("/players", Register);
        v1.MapGet("/players/me", Me).RequireAuthorization();
    }

    private static async Task<IResult> Register(HttpRequest request, PlayerStore players, ILoggerFactory logs, CancellationToken ct)
    {
        var read = await RequestBody.ReadAsync(request, MaxBodyBytes, ct);
        // An oversized body gets this endpoint's own code and sentence; other refusals keep what
        // the body reader gave them.
        if (read.Refusal is { } refusal)
            return refusal.Status == StatusCodes.Status413PayloadTooLarge
                ? Refusals.Error(refusal.Status, ErrorCodes.MalformedBody, $"a registration is at most {MaxBodyBytes} bytes")
                : Refusals.Error(refusal.Status, refusal.Code, refusal.Message);
        var body = read.Body;
        RegisterRequest? form;
        try
        {
            form = JsonSerializer.Deserialize(body, ApiJson.Default.RegisterRequest);
        }
        catch (JsonException)
        {
            // Broken JSON joins the case of a body that is the literal null, which deserializes to
            // null without throwing; one check below refuses both.
            form = null;
        }
        if (form == null) return Refusals.BadRequest(ErrorCodes.MalformedBody, "expected a JSON object {\"name\": \"...\"}");
        var name = DisplayName.Validate(form.Name, out var reason);
        if (name == null) return Refusals.BadRequest(ErrorCodes.InvalidName, reason);

        var secret = Token.NewSecret();
        // A null id means the name is taken. The token can be put together only after this call,
        // as it joins the new id to the secret.
        var id = await players.RegisterAsync(name, DisplayName.Key(name), Token.Hash(secret), ct);
        if (id == null) return Refusals.Error(StatusCodes.Status409Conflict, ErrorCodes.NameTaken, $"the name \"{name}\" is taken; choose another");
        logs.CreateLogger("Mergolin.Server.Players").LogInformation("Registered player {PlayerId} as {Name}", id, name);
        var token = new Token(id.Value, secret);
        return Results.Json(new RegisterResponse(id.Value, name, token.ToString()), ApiJson.Default.RegisterResponse, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>
    /// The name is read without a null check, so the route has to keep its authorization
    /// requirement.
    /// </summary>
    private static IResult Me(HttpContext context) => Results.Json(
        new PlayerResponse(BearerTokenHandler.PlayerId(context.User), context.User.Identity!.Name!), ApiJson.Default.PlayerResponse);
}

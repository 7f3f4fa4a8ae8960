using Mergolin.Server.Data;
using Mergolin.Server.Games;
using Mergolin.Server.Players;

namespace Mergolin.Server.Api;

/// <summary>Submitting a finished game: the record is replayed, and only what the replay proves is stored.</summary>
public static class GameEndpoints
{
    public static void Map(RouteGroupBuilder v1) => v1.MapPost("/games", Submit).RequireAuthorization();

    private static async Task<IResult> Submit(HttpContext context, GameStore games, LeaderboardStore boards, ServerSettings settings,
        ReplayBudget budget, ILoggerFactory logs, CancellationToken ct)
    {
        var log = logs.CreateLogger("Mergolin.Server.Games");
        long player = BearerTokenHandler.PlayerId(context.User);
        var body = await RequestBody.ReadAsync(context.Request, settings.MaxRecordBytes, ct);
        if (body == null)
        {
            log.LogWarning("Refused a game from player {PlayerId}: {Code} ({Reason})", player, ErrorCodes.TooLarge, "over the size limit");
            return Refusals.Error(StatusCodes.Status413PayloadTooLarge, ErrorCodes.TooLarge, $"a game record is at most {settings.MaxRecordBytes} bytes");
        }
        if (!budget.TryCharge(player, context.Connection.RemoteIpAddress, body.Length, out int wait))
        {
            log.LogWarning("Refused a game from player {PlayerId}: {Code} ({Reason})", player, ErrorCodes.RateLimited, "the replay budget is spent");
            context.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Refusals.Error(StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited,
                $"too many kilobytes of game records in the last minute; try again in {wait} s");
        }
        bool verified;
        VerifiedGame game;
        Refusal refusal;
        using (var timer = Observability.Verifying())
        {
            verified = RecordVerifier.TryVerify(body, out game, out refusal);
            timer.Outcome = verified ? "verified" : refusal.Code;
        }
        if (!verified)
        {
            log.LogWarning("Refused a game from player {PlayerId}: {Code} at event {Event} ({Reason})", player, refusal.Code, refusal.Event, refusal.Message);
            int status = refusal.Code == RecordVerifier.Malformed ? StatusCodes.Status400BadRequest : StatusCodes.Status422UnprocessableEntity;
            return Refusals.Error(status, refusal.Code, refusal.Message, refusal.Event);
        }

        var stored = await games.StoreAsync(player, game, ct);
        if (stored.Outcome == StoreOutcome.OwnedByAnother)
        {
            log.LogWarning("Refused a game from player {PlayerId}: {Code} (game {GameId} has the same seed and moves)", player, ErrorCodes.DuplicateGame, stored.GameId);
            return Refusals.Error(StatusCodes.Status409Conflict, ErrorCodes.DuplicateGame, "another player has already submitted this very game");
        }
        bool repeated = stored.Outcome == StoreOutcome.AlreadyStored;
        if (!repeated)
            log.LogInformation("Verified game {GameId} of player {PlayerId}: {Mode} score {Score} in {Moves} moves", stored.GameId, player, stored.Mode, stored.Score, stored.Moves);
        var standing = await boards.StandingAsync(stored.Mode, player, 0, ct);
        var response = new SubmitResponse(stored.GameId, stored.Mode.Slug(), stored.Score, Rules.Levels.Value(stored.HighestLevel), stored.Moves, repeated,
            stored.NewBest, standing.Best, standing.Rank, standing.Players, stored.Unlocked.Select(a => a.Name()).ToList());
        return Results.Json(response, ApiJson.Default.SubmitResponse, statusCode: repeated ? StatusCodes.Status200OK : StatusCodes.Status201Created);
    }
}

using System.Globalization;
using Mergolin.Server.Data;
using Mergolin.Server.Games;
using Mergolin.Server.Players;

namespace Mergolin.Server.Api;

/// <summary>
/// Submitting a finished game: the record is read, then looked up by its seed (a game sent again is answered from
/// what is stored, and a seed another game holds is refused, both without a replay), then charged to the replay
/// budgets by its events, then replayed on the replay workers; only what the replay proves is stored. A game on
/// a seed the server did not deal to the player is stored and answered as usual, with <c>ranked: false</c>; a game on a
/// day's seed is answered with its place on that day's board (<c>daily</c>).
/// </summary>
public static class GameEndpoints
{
    public const string SeedTaken = "seed_taken";
    public const string ReplayBusy = "replay_busy";

    public static void Map(RouteGroupBuilder v1) => v1.MapPost("/games", Submit).RequireAuthorization();

    private static async Task<IResult> Submit(HttpContext context, GameStore games, LeaderboardStore boards, DailyStore daily, ServerSettings settings,
        ReplayBudget budget, ReplayLanes replays, ILoggerFactory logs, CancellationToken ct)
    {
        var log = logs.CreateLogger("Mergolin.Server.Games");
        long player = BearerTokenHandler.PlayerId(context.User);
        // Before the body is read: a spent budget, or a long record (an event is a byte) while every place for long
        // records is taken, is refused without reading or parsing it.
        // The connection is then closed rather than the unread body drained.
        if (await budget.SpentAsync(player, context.Connection.RemoteIpAddress) is int spentWait)
        {
            context.Response.Headers.Connection = "close";
            return BudgetSpent(context, log, player, spentWait);
        }
        // A body that may be long (announced so, or not announced) needs a place among the long records first.
        bool mayBeLong = context.Request.ContentLength is not long announced || announced - SmallestRecordBytes > settings.LongReplayEvents;
        using var admission = mayBeLong ? replays.AdmitLong() : ReplayLanes.Admission.None;
        if (admission == null)
        {
            context.Response.Headers.Connection = "close";
            return Busy(context, log, player);
        }
        var read = await RequestBody.ReadAsync(context.Request, settings.MaxRecordBytes, ct);
        if (read.Refusal is { } bodyRefusal)
        {
            log.LogWarning("Refused a game from player {PlayerId}: {Code} ({Reason})", player, bodyRefusal.Code, bodyRefusal.Message);
            return Refusals.Error(bodyRefusal.Status, bodyRefusal.Code, bodyRefusal.Message);
        }
        if (!RecordVerifier.TryRead(read.Body, out var record, out var refusal)) return Refused(log, player, refusal);

        var key = RecordVerifier.Key(record);
        var mode = (Mode)(short)record.Mode;
        var randomSource = RecordVerifier.RandomSource(record);
        var stored = await games.FindBySeedAsync(player, mode, randomSource, record.Seed, key, ct);
        if (stored == null)
        {
            // A record that would find its queue full is not charged for a replay it does not get.
            if (!replays.HasRoom(record.EventCount)) return Busy(context, log, player);
            if (await budget.ChargeAsync(player, context.Connection.RemoteIpAddress, record.EventCount) is int wait) return BudgetSpent(context, log, player, wait);
            var verdict = await replays.VerifyAsync(record, ct);
            if (verdict.Busy) return Busy(context, log, player);
            if (verdict.Refusal is { } replayRefusal) return Refused(log, player, replayRefusal);
            stored = await games.StoreAsync(player, verdict.Game!, ct, settings.RankUndealtSeeds);
        }
        else if (stored.Outcome == StoreOutcome.AlreadyStored && ClaimedOtherwise(record, stored) is { } claim)
            return Refused(log, player, claim);
        switch (stored.Outcome)
        {
            case StoreOutcome.OwnedByAnother:
                log.LogWarning("Refused a game from player {PlayerId}: {Code} (game {GameId} has the same seed and moves)", player, ErrorCodes.DuplicateGame, stored.GameId);
                return Refusals.Error(StatusCodes.Status409Conflict, ErrorCodes.DuplicateGame, "another player has already submitted this very game");
            case StoreOutcome.SeedTaken:
                log.LogWarning("Refused a game from player {PlayerId}: {Code} (game {GameId} was played on the same seed)", player, SeedTaken, stored.GameId);
                return Refusals.Error(StatusCodes.Status409Conflict, SeedTaken, "a game on this seed has already been submitted; a seed counts for one game only");
        }
        bool repeated = stored.Outcome == StoreOutcome.AlreadyStored;
        if (!repeated)
            log.LogInformation("Verified game {GameId} of player {PlayerId}: {Mode} score {Score} in {Moves} moves", stored.GameId, player, stored.Mode, stored.Score, stored.Moves);
        var standing = await boards.StandingAsync(stored.Mode, player, 0, ct);
        var dailyResult = stored.DailyDay is { } day ? await DailyEndpoints.ResultAsync(daily, day, stored.Mode, player, stored.GameId, ct) : null;
        var response = new SubmitResponse(stored.GameId, stored.Mode.Slug(), stored.Score, Rules.Levels.Value(stored.HighestLevel), stored.Moves, repeated,
            stored.NewBest, standing.Best, standing.Rank, standing.Players, stored.Unlocked.Select(a => a.Name()).ToList(), stored.Ranked, dailyResult);
        return Results.Json(response, ApiJson.Default.SubmitResponse, statusCode: repeated ? StatusCodes.Status200OK : StatusCodes.Status201Created);
    }

    /// <summary>The bytes of a record around its events (format, mode, seed, times, figures): a body this much longer
    /// than the long records' threshold is a long record, bar padding with spaces.</summary>
    private const int SmallestRecordBytes = 240;

    private static IResult BudgetSpent(HttpContext context, ILogger log, long player, int wait)
    {
        log.LogWarning("Refused a game from player {PlayerId}: {Code} ({Reason})", player, ErrorCodes.RateLimited, "the replay budget is spent");
        context.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
        return Refusals.Error(StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited,
            $"too many moves of game records to replay in the last minute; try again in {wait} s");
    }

    private static ThrottledLog? _busyLog;

    private static IResult Busy(HttpContext context, ILogger log, long player)
    {
        // Under a flood this is every request: a line a second says so.
        (_busyLog ??= new ThrottledLog(log)).Warn("Refused games: the replay queue is full ({Reason})", $"player {player} the latest");
        context.Response.Headers.RetryAfter = "5";
        return Refusals.Error(StatusCodes.Status503ServiceUnavailable, ReplayBusy, "the server has too many games to verify just now; try again in 5 s");
    }

    /// <summary>A game sent again with other final figures than its replay proved when it was stored (the same events
    /// make the same game): refused as the replay would refuse it.</summary>
    private static Refusal? ClaimedOtherwise(Rules.GameRecord record, StoredGame stored)
    {
        if (record.FinalScore != stored.Score)
            return new Refusal(RecordVerifier.WrongScore, $"the record says the final score is {record.FinalScore}, the replay makes {stored.Score}");
        int highest = Rules.Levels.Value(stored.HighestLevel);
        if (record.HighestTile != highest)
            return new Refusal(RecordVerifier.WrongHighestTile, $"the record says the highest tile is {record.HighestTile}, the replay makes {highest}");
        return null;
    }

    private static IResult Refused(ILogger log, long player, Refusal refusal)
    {
        log.LogWarning("Refused a game from player {PlayerId}: {Code} at event {Event} ({Reason})", player, refusal.Code, refusal.Event, refusal.Message);
        int status = refusal.Code == RecordVerifier.Malformed ? StatusCodes.Status400BadRequest : StatusCodes.Status422UnprocessableEntity;
        return Refusals.Error(status, refusal.Code, refusal.Message, refusal.Event);
    }
}

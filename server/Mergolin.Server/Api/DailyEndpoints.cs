using System.Globalization;
using Mergolin.Server.Data;
using Mergolin.Server.Games;
using Mergolin.Server.Players;

namespace Mergolin.Server.Api;

/// <summary>
/// The daily challenge: today's seeds (public: they are the same for everyone, and every address is limited), a day's
/// board of a mode with the asking player's entry when a token comes with it and the day before's winner, the records
/// of a day's top ten for watching, and the player's streak. Daily games are submitted as every game is
/// (<see cref="GameEndpoints"/>).
/// </summary>
public static class DailyEndpoints
{
    /// <summary>The places on a day's board whose records are served.</summary>
    public const int Watchable = 10;

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/daily", Today);
        v1.MapGet("/daily/streak", Streak).RequireAuthorization();
        v1.MapGet("/daily/games/{id}", Record);
        v1.MapGet("/daily/{mode}", Board);
    }

    private static async Task<IResult> Today(DailyStore daily, TimeProvider time, CancellationToken ct)
    {
        var (day, seeds) = await daily.TodayAsync(ct);
        var next = day.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        long left = (long)Math.Ceiling(Math.Max(0, (next - time.GetUtcNow().UtcDateTime).TotalSeconds));
        return Results.Json(new DailyTodayResponse(day, [.. seeds.Select(s => new DailySeedEntry(s.Mode.Slug(), s.Seed))], next, left, daily.ClosesAt(day)),
            ApiJson.Default.DailyTodayResponse);
    }

    private static async Task<IResult> Board(string mode, HttpContext context, DailyStore daily, CancellationToken ct)
    {
        if (!Modes.TryParseSlug(mode, out var m)) return LeaderboardEndpoints.UnknownMode(mode);
        var request = context.Request;
        var day = daily.Today;
        if (request.Query["day"] is { Count: > 0 } asked
            && (asked.Count > 1 || !DateOnly.TryParseExact(asked[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day)))
            return Refusals.BadRequest(ErrorCodes.BadQuery, "day is a date as yyyy-MM-dd");
        if (!daily.Kept(day)) return NotKept();
        if (!LeaderboardEndpoints.Query(request, "limit", 10, 1, LeaderboardEndpoints.MaxLimit, out var limit, out var refusal)) return refusal;
        if (!LeaderboardEndpoints.Query(request, "offset", 0, 0, LeaderboardEndpoints.MaxOffset, out var offset, out refusal)) return refusal;

        var (players, rows) = await daily.TopAsync(day, m, offset, limit, ct);
        DailyMine? me = null;
        if (context.User.Identity?.IsAuthenticated == true
            && await daily.PlaceAsync(day, m, BearerTokenHandler.PlayerId(context.User), ct) is { } place)
            me = new DailyMine(place.GameId, place.Score, place.Rank, place.Unranked);
        DailyWinner? yesterday = null;
        if (daily.Kept(day.AddDays(-1)) && (await daily.TopAsync(day.AddDays(-1), m, 0, 1, ct)).rows is [var winner])
            yesterday = new DailyWinner(day.AddDays(-1), Entry(winner));
        return Results.Json(new DailyBoardResponse(day, m.Slug(), players, [.. rows.Select(Entry)], me, yesterday, daily.ClosesAt(day)),
            ApiJson.Default.DailyBoardResponse);
    }

    /// <summary>The record of a game in the top ten of a day kept. While its day still takes games it is shown only to
    /// players who have their own entry on that board: watching the leader's moves first would make a first try a copy.</summary>
    private static async Task<IResult> Record(string id, HttpContext context, DailyStore daily, TimeProvider time, CancellationToken ct)
    {
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long gameId)
            || await daily.EntryAsync(gameId, ct) is not var (day, mode, place)
            || place.Rank is not (>= 1 and <= Watchable) || !daily.Kept(day))
            return Refusals.Error(StatusCodes.Status404NotFound, ErrorCodes.NotFound, $"only the records of the top {Watchable} of a day's board are served");
        if (time.GetUtcNow().UtcDateTime < daily.ClosesAt(day)
            && (context.User.Identity?.IsAuthenticated != true || await daily.PlaceAsync(day, mode, BearerTokenHandler.PlayerId(context.User), ct) == null))
            return Refusals.Error(StatusCodes.Status403Forbidden, ErrorCodes.PlayFirst,
                "play this day's challenge first: its games can be watched by those who played it, or by anyone once the day is over");
        if (await daily.RecordAsync(gameId, ct) is not { } record) return NotKept();
        return Results.Bytes(record, "application/json");
    }

    private static async Task<IResult> Streak(HttpContext context, DailyStore daily, CancellationToken ct)
    {
        var streak = await daily.StreakAsync(BearerTokenHandler.PlayerId(context.User), ct);
        return Results.Json(new DailyStreakResponse(streak.Current, streak.Longest, streak.LastDay), ApiJson.Default.DailyStreakResponse);
    }

    /// <summary>A daily game's place on its day's board, for the answer to its submission.</summary>
    public static async Task<DailyResult> ResultAsync(DailyStore daily, DateOnly day, Mode mode, long playerId, long gameId, CancellationToken ct)
    {
        var place = await daily.PlaceAsync(day, mode, playerId, ct);
        long players = await daily.PlayersAsync(day, mode, ct);
        if (place == null || place.GameId != gameId) return new DailyResult(day, false, "practice", null, players);
        return new DailyResult(day, place.Unranked == null, place.Unranked, place.Rank, players);
    }

    private static DailyBoardEntry Entry(DailyRow r) => new(r.Rank, r.PlayerId, r.Name, r.Score, Rules.Levels.Value(r.HighestLevel), r.GameId, r.ReachedAt);

    private static IResult NotKept() => Refusals.Error(StatusCodes.Status404NotFound, ErrorCodes.NotFound, "no daily board is kept for that day");
}

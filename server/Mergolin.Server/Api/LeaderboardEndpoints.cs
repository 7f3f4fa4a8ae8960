/*
 * Serves pages of a mode's board and the asking player's own standing on it. Both handlers turn
 * the slug into a Mode and check the query before they call the store, so a bad request costs no
 * store call. Query, UnknownMode, MaxLimit and MaxOffset also serve the daily board, so a bound or
 * message changed here changes there too.
 */
using System.Globalization;
using Mergolin.Server.Data;
using Mergolin.Server.Games;
using Mergolin.Server.Players;

namespace Mergolin.Server.Api;

/// <summary>The leaderboards of the three modes: the top, and the player's own place with the lines around it.</summary>
public static class LeaderboardEndpoints
{
    public const int MaxLimit = 100;
    /// <summary>
    /// With the largest limit, offset paging reaches place 10,100 (10,000 + 100); a reader going
    /// deeper follows the after cursor instead.
    /// </summary>
    public const int MaxOffset = 10_000;
    public const int MaxAround = 25;

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet("/leaderboards/{mode}", Top);
        v1.MapGet("/leaderboards/{mode}/me", Mine).RequireAuthorization();
    }

    /// <summary>The name the game gives the mode's leaderboard.</summary>
    public static string Name(Mode mode) => Rules.Modes.LeaderboardOf(mode);

    private static async Task<IResult> Top(string mode, HttpRequest request, LeaderboardStore boards, CancellationToken ct)
    {
        if (!Modes.TryParseSlug(mode, out var m)) return UnknownMode(mode);
        if (!Query(request, "limit", 10, 1, MaxLimit, out var limit, out var refusal)) return refusal;
        if (!Query(request, "offset", 0, 0, MaxOffset, out var offset, out refusal)) return refusal;
        BoardPosition? after = null;
        if (request.Query["after"] is { Count: > 0 } cursor)
        {
            // The cursor and an offset are two ways to say where a page starts, so both together
            // are refused. The test is for the key, not its value: even offset=0 beside after
            // gives 400.
            if (cursor.Count > 1 || !BoardPosition.TryParse(cursor[0], out var position) || request.Query.ContainsKey("offset"))
                return Refusals.BadRequest(ErrorCodes.BadQuery, "after is the \"next\" of the page before (SCORE.GAME), without offset");
            after = position;
        }
        var (players, rows, next) = await boards.TopAsync(m, offset, limit, after, ct);
        return Results.Json(new LeaderboardResponse(m.Slug(), Name(m), players, rows.Select(Entry).ToList(), next?.ToString()), ApiJson.Default.LeaderboardResponse);
    }

    private static async Task<IResult> Mine(string mode, HttpContext context, LeaderboardStore boards, CancellationToken ct)
    {
        if (!Modes.TryParseSlug(mode, out var m)) return UnknownMode(mode);
        if (!Query(context.Request, "around", 3, 0, MaxAround, out var around, out var refusal)) return refusal;
        // The player comes from the token and not from the URL, which is why the route needs
        // authorization; around=0 is allowed.
        var standing = await boards.StandingAsync(m, BearerTokenHandler.PlayerId(context.User), around, ct);
        return Results.Json(Response(m, standing), ApiJson.Default.StandingResponse);
    }

    public static StandingResponse Response(Mode mode, Standing s) =>
        new(mode.Slug(), Name(mode), s.Players, s.Rank, s.Best, s.ReachedAt, s.Around.Select(Entry).ToList(), s.Undos);

    private static LeaderboardEntry Entry(LeaderboardRow r) => new(r.Rank, r.PlayerId, r.Name, r.Score, r.ReachedAt, r.Undos);

    public static IResult UnknownMode(string mode) => Refusals.Error(StatusCodes.Status404NotFound, ErrorCodes.NotFound,
        $"there is no leaderboard \"{Truncate(mode)}\"; the modes are classic, super and extreme");

    /// <summary>An optional whole-number query parameter within bounds.</summary>
    internal static bool Query(HttpRequest request, string name, int fallback, int min, int max, out int value, out IResult refusal)
    {
        // Gives the out parameter a value for the successful case; callers return it just when the
        // result is false.
        refusal = Results.Empty;
        value = fallback;
        var raw = request.Query[name];
        if (raw.Count == 0) return true;
        // NumberStyles.None takes digits alone, so "+5", "-1", " 5" and an empty value fail, as
        // does a number too large for an int. For limit, 100 passes and 101 parses but is out of
        // bounds. TryParse overwrites the fallback, so value means nothing after a false.
        if (raw.Count == 1 && int.TryParse(raw[0], NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        refusal = Refusals.BadRequest(ErrorCodes.BadQuery, $"{name} is a whole number from {min} to {max}");
        return false;
    }

    /// <summary>
    /// Bounds how much of the caller's text is echoed: a slug of 41 characters comes back as its
    /// first 40 and an ellipsis.
    /// </summary>
    private static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

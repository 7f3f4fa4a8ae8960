/*
 * Exercises game submission from end to end: honest games, games left early, repeats, copies,
 * forgeries and broken bodies. The helpers register a player, post a body as raw text and count
 * that player's stored games directly in the database, so a test can compare the answer with what
 * was kept. The tests share one server, where a seed in a given mode counts for one game, so each
 * test that gets a game stored uses a seed of its own. The forgeries come from a record that is
 * never submitted unchanged, which keeps its seed free for all of them.
 */
using System.Text.Json.Nodes;
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Mergolin.Server.Tests.Api;

public sealed class GameApiTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly LiveServer _server = fixture.Server;
    /// <summary>
    /// Recorded once for the class. Only the first test gets it stored; the token test also sends
    /// it, but is turned away, so the order in which the two run does not matter.
    /// </summary>
    private static readonly GameRecord _honest = RecordedGames.Play(Mode.Classic, 5);

    // The game the forgeries are made from: never sent whole, so its seed stays free and each forgery reaches the replay.
    private static readonly GameRecord _target = RecordedGames.Play(Mode.Classic, 9);

    private async Task<(long id, HttpClient client)> NewPlayer(string name)
    {
        using var anonymous = _server.Client();
        var (id, token) = await Json.Register(anonymous, name);
        return (id, _server.Client(token));
    }

    /// <summary>
    /// Takes text and not an object, so that bodies which are no valid JSON, or which name a field
    /// twice, reach the server exactly as written.
    /// </summary>
    private static async Task<(int status, JsonNode? body)> Submit(HttpClient client, string json) => await Json.PostRaw(client, "/v1/games", json);

    /// <summary>
    /// Counts ranked and unranked rows alike, straight from the table, so a game wrongly kept
    /// without a rank would show too.
    /// </summary>
    private async Task<long> StoredGames(long player)
    {
        await using var db = Npgsql.NpgsqlDataSource.Create(_server.Database);
        return await Databases.Scalar(db, $"SELECT count(*) FROM games WHERE player_id = {player}");
    }

    [Fact]
    public async Task A_verified_game_is_ranked_and_the_same_game_again_counts_once()
    {
        var (id, client) = await NewPlayer("Honest Hana");
        var (status, body) = await Submit(client, RecordedGames.Json(_honest));
        Assert.True(status == 201, body?.ToJsonString());
        Assert.Equal(("classic", _honest.FinalScore, _honest.HighestTile, _honest.MoveCount, false, true),
            (body!["mode"]!.GetValue<string>(), body["score"]!.GetValue<int>(), body["highestTile"]!.GetValue<int>(), body["moves"]!.GetValue<int>(),
             body["repeated"]!.GetValue<bool>(), body["newBest"]!.GetValue<bool>()));
        Assert.Equal(_honest.FinalScore, body["best"]!.GetValue<int>());
        // Only a lower bound, since other tests put classic games on the same board and the exact
        // rank depends on which ran first.
        Assert.True(body["rank"]!.GetValue<long>() >= 1);
        long gameId = body["gameId"]!.GetValue<long>();

        // The same game again, even with another start time, is the same game: answered, not counted.
        foreach (var again in new[] { RecordedGames.Json(_honest), Forgeries.With(_honest, "started", "2027-01-01T00:00:00+00:00") })
        {
            var (repeatStatus, repeat) = await Submit(client, again);
            // The answer names the game stored first and reports no new best, although the score
            // is the same as the one that set it.
            Assert.Equal((200, gameId, true, false), (repeatStatus, repeat!["gameId"]!.GetValue<long>(), repeat["repeated"]!.GetValue<bool>(), repeat["newBest"]!.GetValue<bool>()));
        }
        Assert.Equal(1, await StoredGames(id));

        var (_, copyOwner) = await NewPlayer("Copy Cat");
        var (copyStatus, copy) = await Submit(copyOwner, RecordedGames.Json(_honest));
        // An exact copy from another player is a duplicate_game; different events on the same seed
        // give seed_taken, as a later test shows.
        Assert.Equal((409, "duplicate_game"), (copyStatus, copy!["error"]!.GetValue<string>()));

        var (_, mine) = await Json.Get(client, "/v1/leaderboards/classic/me?around=2");
        Assert.Equal(_honest.FinalScore, mine!["best"]!.GetValue<int>());
        Assert.Contains(mine["around"]!.AsArray(), e => e!["playerId"]!.GetValue<long>() == id && e["name"]!.GetValue<string>() == "Honest Hana");
    }

    /// <summary>A game left for a new one counts as finished: ranked with the score its replay reaches up to its
    /// last move (it need not be stuck), and refused like any other when it claims more.</summary>
    [Fact]
    public async Task A_game_left_for_a_new_one_is_ranked_with_the_score_its_replay_reaches()
    {
        // A seed of its own: a seed counts for one game, and other tests submit the honest game's.
        var whole = RecordedGames.Play(Mode.Classic, 47);
        var left = whole.Prefix(whole.EventCount / 2);
        // The first half of the events is replayed to learn the score and board at that point,
        // because the whole game's final figures do not apply to it.
        var replay = Replay.Run(left);
        Assert.True(replay.Ok);
        left.Finish(RecordEnding.Left, replay.Score, replay.Board);
        // The board can still move, so the game did not end by being stuck and is accepted because
        // of its Left ending.
        Assert.True(replay.Board.CanMove);

        var (id, client) = await NewPlayer("Leaving Lena");
        // The inflated claim goes first on purpose: the honest record is accepted right after it,
        // which shows that a refused game does not use up its seed.
        var (claimsMore, refused) = await Submit(client, Forgeries.With(left, "score", replay.Score + 4));
        Assert.Equal((422, "wrong_score"), (claimsMore, refused!["error"]!.GetValue<string>()));
        var (status, body) = await Submit(client, RecordedGames.Json(left));
        Assert.True(status == 201, body?.ToJsonString());
        Assert.Equal((replay.Score, left.MoveCount, true), (body!["score"]!.GetValue<int>(), body["moves"]!.GetValue<int>(), body["newBest"]!.GetValue<bool>()));
        Assert.Equal(1, await StoredGames(id));
        var (_, mine) = await Json.Get(client, "/v1/leaderboards/classic/me?around=0");
        Assert.Equal(replay.Score, mine!["best"]!.GetValue<int>());

        // Only a record with no ending at all is a game still in progress.
        var playing = RecordedGames.Json(whole.Prefix(whole.EventCount / 2));
        var (inProgress, answer) = await Submit(client, playing);
        // The seed already belongs to the stored game, yet the answer is game_not_over and not
        // seed_taken, so a missing ending is reported ahead of a taken seed.
        Assert.Equal((422, "game_not_over"), (inProgress, answer!["error"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Players_on_one_server_see_each_other_in_score_order()
    {
        // Seeds 100 to 102, sorted by score, so that index 0 is the best game.
        var games = Enumerable.Range(100, 3).Select(s => RecordedGames.Play(Mode.Super, (ulong)s)).OrderByDescending(g => g.FinalScore).ToList();
        var players = new List<(long id, HttpClient client)>();
        // The indexes are given before Reverse, so the games go in as 2, 1, 0. If the board merely
        // listed games in order of arrival, the check below would fail.
        foreach (var (game, i) in games.Select((g, i) => (g, i)).Reverse())   // the best player submits last
        {
            var player = await NewPlayer($"Super Player {i}");
            // Inserting at the front undoes the reversal: the list grows from [2] to [1, 2] to [0,
            // 1, 2] and ends with the best player first.
            players.Insert(0, player);
            Assert.Equal(201, (await Submit(player.client, RecordedGames.Json(game))).status);
        }
        var (_, top) = await Json.Get(players[2].client, "/v1/leaderboards/super?limit=100");
        // Other players may be on this board too, so only these three are kept; filtering does not
        // change their relative order.
        var order = top!["entries"]!.AsArray().Select(e => e!["playerId"]!.GetValue<long>()).Where(p => players.Any(x => x.id == p)).ToList();
        Assert.Equal(players.Select(p => p.id), order);
        // One neighbour on each side of the middle player makes a window of all three, best first.
        var (_, second) = await Json.Get(players[1].client, "/v1/leaderboards/super/me?around=1");
        Assert.Equal([players[0].id, players[1].id, players[2].id], second!["around"]!.AsArray().Select(e => e!["playerId"]!.GetValue<long>()));
    }

    private const string Replayed = "replayed";   // any of the replay's codes: the forgery changes what the replay meets first

    /// <summary>
    /// Each row is one run: the forgery's name, the HTTP status and the error code. The name also
    /// selects the case in the test's switch, so a row added here needs a case of the same name
    /// there, or the run throws ArgumentException.
    /// </summary>
    public static TheoryData<string, int, string> Forged => new()
    {
        { "a move that does not fit", 422, "changed_move" },
        { "another move that fits", 422, Replayed },
        { "a changed seed", 422, Replayed },
        { "new tiles that do not follow from the seed", 422, Replayed },
        { "a higher claimed score", 422, "wrong_score" },
        { "a claimed highest tile", 422, "wrong_highest_tile" },
        { "a claimed move count", 422, "wrong_moves" },
        { "a truncated event list", 422, "wrong_score" },
        { "a move after the game was over", 422, "changed_move" },
        { "a hint was used", 422, "assisted" },
        { "a game still in progress", 422, "game_not_over" },
        { "a game continued from an unrecorded save", 422, "unverifiable_start" },
        { "not JSON", 400, "malformed_record" },
        { "an empty body", 400, "malformed_record" },
        { "another record version", 400, "malformed_record" },
        { "another random source", 400, "malformed_record" },
        { "a tutorial", 400, "malformed_record" },
        { "a score that is no number", 400, "malformed_record" },
        { "over the size limit", 413, "record_too_large" },
    };

    /// <summary>
    /// The codes accepted where a row says Replayed. Once a forged move or tile changes the board,
    /// the replay may stumble over a later move or over a total, and which comes first depends on
    /// the game.
    /// </summary>
    private static readonly string[] _replayCodes = ["changed_move", "wrong_score", "wrong_highest_tile", "wrong_moves", "game_not_over"];

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task A_forged_or_broken_submission_is_refused_with_its_code_logged_and_nothing_stored(string forgery, int status, string code)
    {
        // Two ways to check the event number in the refusal: atEvent is the exact number expected,
        // while after is a bound it must exceed if the answer gives one. Null and 0 mean no check.
        int? atEvent = null;
        int after = 0;
        string body;
        switch (forgery)
        {
            case "a move that does not fit":
                (int k, body) = Forgeries.MoveThatDoesNotFit(_target, 30);
                atEvent = k;
                break;
            // A move that fits passes at its own place and only shows up later, so the test asks
            // for any event past 29 and not for a fixed one.
            case "another move that fits": body = Forgeries.OtherFittingMove(_target, 30); after = 29; break;
            case "a changed seed": body = Forgeries.With(_target, "seed", _target.Seed + 1); break;
            case "new tiles that do not follow from the seed": body = Forgeries.SpawnsNotFromTheSeed(Mode.Classic, 9, 40); after = 40; break;
            case "a higher claimed score": body = Forgeries.With(_target, "score", _target.FinalScore + 4); break;
            case "a claimed highest tile": body = Forgeries.With(_target, "highest_tile", 2048); break;
            case "a claimed move count": body = Forgeries.With(_target, "moves", _target.MoveCount - 1); break;
            // The last five events are cut but the ending and totals stay, so the replay stops
            // short of the claimed score.
            case "a truncated event list":
                body = Forgeries.With(_target, "events", System.Text.Encoding.ASCII.GetString(_target.EventLetters[..^5]));
                break;
            case "a move after the game was over":
                body = Forgeries.With(_target, "events", System.Text.Encoding.ASCII.GetString(_target.EventLetters) + "L");
                // Events are counted from 1, so the extra L behind a game of EventCount events is
                // number EventCount + 1. The board is stuck by then, and the move fits nowhere.
                atEvent = _target.EventCount + 1;
                break;
            case "a hint was used": body = Forgeries.With(_target, "assisted", true); break;
            case "a game still in progress":
                // Prefix without a call to Finish leaves the record with no ending, which is what
                // marks a game as still being played.
                body = RecordedGames.Json(_target.Prefix(_target.EventCount - 3));
                break;
            case "a game continued from an unrecorded save":
                // The record begins from a given board and 50000 points and not from its seed, so
                // no replay can confirm how they were reached.
                var start = Rules.Board.Empty(4).With(0, 0, 10).With(1, 0, 10);
                var continued = new GameRecord(Mode.Classic, 3, RecordedGames.Started, RecordOrigin.Continued, start, 50000);
                continued.Add(Direction.Left);
                continued.Finish(RecordEnding.Over, 54096, start);
                body = RecordJson.Write(continued);
                break;
            case "not JSON": body = "{\"format\": \"mergolin-record\", "; break;
            case "an empty body": body = ""; break;
            case "another record version": body = Forgeries.With(_target, "version", 3); break;
            case "another random source": body = Forgeries.With(_target, "random", "xorshift128"); break;
            case "a tutorial": body = Forgeries.With(_target, "mode", "Tutorial"); break;
            case "a score that is no number": body = Forgeries.With(_target, "score", "a lot"); break;
            // Adds 1,048,576 spaces behind a valid record. JSON allows trailing white space, so
            // the size is all there is to refuse.
            case "over the size limit": body = RecordedGames.Json(_target) + new string(' ', 1 << 20); break;
            default: throw new ArgumentException(forgery);
        }

        // The hash is the same throughout one process, which is all the name needs. Taking the
        // remainder before Abs keeps it between 0 and 99999 and avoids the overflow Abs throws on
        // int.MinValue.
        var (player, client) = await NewPlayer("Forger " + Math.Abs(forgery.GetHashCode() % 100000));
        var (got, answer) = await Submit(client, body);
        var error = answer?["error"]?.GetValue<string>();
        Assert.True(got == status, $"{forgery}: {got} {answer?.ToJsonString()}");
        if (code == Replayed) Assert.Contains(error, _replayCodes);
        else Assert.Equal(code, error);
        Assert.False(string.IsNullOrWhiteSpace(answer!["message"]!.GetValue<string>()));
        if (atEvent != null) Assert.Equal(atEvent, answer["event"]!.GetValue<int>());
        // A JSON null or a missing event fails the pattern and skips the check, because a refusal
        // over a total need not point at an event.
        if (after > 0 && answer["event"] is JsonNode e && e.GetValue<int?>() is int n) Assert.True(n > after, $"{forgery}: refused at event {n}");

        Assert.Equal(0, await StoredGames(player));
        // The colon after the id keeps player 1 from matching a line about player 12. The log is
        // shared by all the tests, so the id and the code must stand in the same warning.
        Assert.Contains(_server.Logs.Lines, l => l.level == LogLevel.Warning && l.message.Contains($"player {player}:", StringComparison.Ordinal)
            && l.message.Contains(error!, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_submission_without_a_valid_token_is_refused_before_anything_is_read()
    {
        using var anonymous = _server.Client();
        Assert.Equal(401, (await Submit(anonymous, RecordedGames.Json(_honest))).status);
        using var wrong = _server.Client("1." + new string('A', 43));
        // This game may already be stored by another test. Getting 401 and not 200 or 409 shows
        // that the token is judged before the game is.
        Assert.Equal(401, (await Submit(wrong, RecordedGames.Json(_honest))).status);
    }

    [Fact]
    public async Task A_seed_counts_for_one_game_whatever_its_events()
    {
        var first = RecordedGames.Play(Mode.Classic, 31);
        var (owner, ownerClient) = await NewPlayer("Seed Owner");
        Assert.Equal(201, (await Submit(ownerClient, RecordedGames.Json(first))).status);

        // Another player's copy with a continue in front (it changes nothing, so it replays to the same end), and
        // another game on the same seed, from either player.
        var (thief, thiefClient) = await NewPlayer("Seed Thief");
        var prefixed = Forgeries.With(first, "events", "C" + System.Text.Encoding.ASCII.GetString(first.EventLetters));
        var other = RecordedGames.Json(RecordedGames.Play(Mode.Classic, 31, undoEvery: 4));
        // The last pair is the owner with a different game on the same seed: having played the
        // seed first gives no right to a second try at it.
        foreach (var (client, json) in new[] { (thiefClient, prefixed), (thiefClient, other), (ownerClient, other) })
        {
            var (status, body) = await Submit(client, json);
            Assert.Equal((409, "seed_taken"), (status, body!["error"]!.GetValue<string>()));
        }
        // The thief's count of zero shows that the refused games were not kept even as unranked
        // ones.
        Assert.Equal((1, 0), (await StoredGames(owner), await StoredGames(thief)));
        // The same seed in another mode is another game.
        Assert.Equal(201, (await Submit(thiefClient, RecordedGames.Json(RecordedGames.Play(Mode.Super, 31)))).status);
    }

    [Fact]
    public async Task The_stored_record_is_the_servers_own_and_a_field_twice_is_refused()
    {
        var record = RecordedGames.Play(Mode.Classic, 32);
        var json = RecordedGames.Json(record);
        var (player, client) = await NewPlayer("Plain Record");
        // Cutting the closing brace makes room for one more field at the end. A parser that took
        // the last value would read a score 1000 higher, so the repeated name itself is refused.
        var (twice, refusal) = await Submit(client, json.TrimEnd('}') + ",\"score\":" + (record.FinalScore + 1000) + "}");
        Assert.Equal((400, "malformed_record"), (twice, refusal!["error"]!.GetValue<string>()));
        // Far below the size that earns a 413, yet 100,000 characters in an unknown field are
        // refused as a bad request. Neither refusal takes the seed, so the same game can still be
        // accepted below.
        var (bulk, _) = await Submit(client, json.TrimEnd('}') + ",\"padding\":\"" + new string('x', 100_000) + "\"}");
        Assert.Equal(400, bulk);

        // Spaces and a small field of a newer game are accepted, and not kept.
        var (status, _) = await Submit(client, "  " + json.Replace(",", ", ").TrimEnd('}') + ",\"client\":\"1.2\"}");
        Assert.Equal(201, status);
        await using var db = Npgsql.NpgsqlDataSource.Create(_server.Database);
        await using var cmd = db.CreateCommand($"SELECT record FROM games WHERE player_id = {player}");
        // Byte for byte the plain record, though spaces and a client field were sent, so the
        // server stores its own writing of the game and not the text it received.
        Assert.Equal(json, System.Text.Encoding.UTF8.GetString((byte[])(await cmd.ExecuteScalarAsync())!));
    }
}

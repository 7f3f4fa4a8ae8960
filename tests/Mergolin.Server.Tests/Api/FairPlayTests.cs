/*
 * Submits recorded games with undos, artificial timings or the older random version, and checks
 * what the server answers, shows on its boards and stores. All the tests share one server, so each
 * plays seeds that no other test here uses and finds its own lines by player id or game id.
 * Submitted insists on a fresh acceptance, and the tests then compare the boards, the operator's
 * listing or the database with the record they sent.
 */
using System.Text.Json.Nodes;
using Mergolin.Admin;
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Games;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Api;

/// <summary>What the server makes of undos and timing: the undo count beside a score, flags for play no person makes,
/// and games of random version 1 (whose undos could fish for tiles) kept off the boards.</summary>
public sealed class FairPlayTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly LiveServer _server = fixture.Server;

    /// <summary>
    /// Returns the id with the client because board lines are matched by playerId, which stays
    /// unambiguous beside other players on the shared server.
    /// </summary>
    private async Task<(long id, HttpClient client)> NewPlayer(string name)
    {
        using var anonymous = _server.Client();
        var (id, token) = await Json.Register(anonymous, name);
        return (id, _server.Client(token));
    }

    /// <summary>
    /// Demands 201, so a game the server already holds, which is answered 200, fails here. A new
    /// test therefore needs a mode and seed not yet submitted to this server.
    /// </summary>
    private static async Task<JsonNode> Submitted(HttpClient client, GameRecord record)
    {
        var (status, body) = await Json.PostRaw(client, "/v1/games", RecordedGames.Json(record));
        Assert.True(status == 201, $"{status} {body?.ToJsonString()}");
        return body!;
    }

    [Fact]
    public async Task The_boards_carry_the_undo_count_of_the_game_behind_each_score()
    {
        var record = RecordedGames.Play(Mode.Super, 6101, undoEvery: 4);
        // Makes sure the recording really contains many undos; with a count of zero the
        // comparisons below would prove little.
        Assert.True(record.UndoCount > 10);
        var (id, client) = await NewPlayer("Undoing Ulla");
        Assert.True((await Submitted(client, record))["ranked"]!.GetValue<bool>());

        var (_, board) = await Json.Get(client, "/v1/leaderboards/super?limit=100");
        // Single fails both when the player is missing from the first 100 lines and when the
        // player appears twice.
        var line = board!["entries"]!.AsArray().Single(e => e!["playerId"]!.GetValue<long>() == id)!;
        Assert.Equal((record.FinalScore, record.UndoCount), (line["score"]!.GetValue<int>(), line["undos"]!.GetValue<int>()));

        var (_, mine) = await Json.Get(client, "/v1/leaderboards/super/me?around=1");
        Assert.Equal(record.UndoCount, mine!["undos"]!.GetValue<int>());
        Assert.Equal(record.UndoCount, mine["around"]!.AsArray().Single(e => e!["playerId"]!.GetValue<long>() == id)!["undos"]!.GetValue<int>());
        // A page after a line reads them too.
        var (_, after) = await Json.Get(client, $"/v1/leaderboards/super?limit=1&after={record.FinalScore + 1}.0");
        // The cursor is one point above the player's score, so a score of 5000 asks for the page
        // after 5001.0 and the player's own score still lies beyond the cursor.
        Assert.All(after!["entries"]!.AsArray(), e => Assert.NotNull(e!["undos"]));
    }

    [Fact]
    public async Task A_game_timed_as_no_person_plays_is_stored_ranked_and_flagged_for_the_operator_and_an_honest_fast_one_is_not()
    {
        var (_, client) = await NewPlayer("Quick Quinn");
        // Both games are ordinary recordings on neighbouring seeds; the pace laid over their moves
        // is what should separate them for the timing check.
        var bot = RecordedGames.Timed(RecordedGames.Play(Mode.Classic, 6102), TimingCheckTests.Pace("a program at 30 moves a second"));
        var person = RecordedGames.Timed(RecordedGames.Play(Mode.Classic, 6103), TimingCheckTests.Pace("a fast player"));
        var botAnswer = await Submitted(client, bot);
        var personAnswer = await Submitted(client, person);
        // A flag does not cost the rank: the suspicious game is ranked like the other and is only
        // reported to the operator.
        Assert.True(botAnswer["ranked"]!.GetValue<bool>() && personAnswer["ranked"]!.GetValue<bool>());
        long botGame = botAnswer["gameId"]!.GetValue<long>(), personGame = personAnswer["gameId"]!.GetValue<long>();

        var output = new StringWriter();
        Assert.Equal(0, await AdminCommands.RunAsync(["--db", _server.Database, "flagged", "10000"], output, new StringWriter()));
        // Each game is a line of tab-separated fields, with the id in field 0 and the reason in
        // field 7. Lines with fewer than eight fields, such as the empty one after the last
        // newline, are dropped, and Trim removes a trailing carriage return.
        var flagged = output.ToString().Split('\n').Select(l => l.Split('\t')).Where(f => f.Length > 7).ToDictionary(f => f[0], f => f[7].Trim());
        // At 30 moves a second a move takes about 33 ms, and 100 of them make the 3300 ms in the
        // reason.
        Assert.StartsWith("timing: 100 moves in a row in 3300 ms", flagged[botGame.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.DoesNotContain(personGame.ToString(System.Globalization.CultureInfo.InvariantCulture), flagged.Keys);

        // The stored record keeps the times, for the operator's look.
        await using var db = Npgsql.NpgsqlDataSource.Create(_server.Database);
        await using var cmd = db.CreateCommand($"SELECT record FROM games WHERE id = {botGame}");
        Assert.True(RecordJson.TryRead((byte[])(await cmd.ExecuteScalarAsync())!, out var stored, out var problem), problem);
        // Compared as arrays so that every single time must survive being sent, stored and read
        // back.
        Assert.Equal(bot.Times.ToArray(), stored.Times.ToArray());
    }

    [Fact]
    public async Task A_game_of_random_version_1_is_verified_and_kept_but_not_ranked()
    {
        var (id, client) = await NewPlayer("Old Client Olga");
        var record = RecordedGames.Play(Mode.Classic, 6104, undoEvery: 6, randomVersion: Pcg32.SequentialVersion);
        var answer = await Submitted(client, record);
        // The score in the answer equals the recorded one, so the game was replayed under its own
        // random version and not refused; only the rank is withheld.
        Assert.Equal((record.FinalScore, false), (answer["score"]!.GetValue<int>(), answer["ranked"]!.GetValue<bool>()));
        var (_, mine) = await Json.Get(client, "/v1/leaderboards/classic/me");
        Assert.Null(mine!["rank"]);

        // The same seed by version 2 is another game, and ranks.
        var again = RecordedGames.Play(Mode.Classic, 6104);
        Assert.True((await Submitted(client, again))["ranked"]!.GetValue<bool>());
        await using var db = Npgsql.NpgsqlDataSource.Create(_server.Database);
        // Both games on seed 6104 are stored, so the unranked one neither blocked the later game
        // nor was replaced by it.
        Assert.Equal(2, await Databases.Scalar(db, $"SELECT count(*) FROM games WHERE player_id = {id}"));
    }
}

/*
 * Runs admin commands in-process against the database of a running server, then checks over HTTP,
 * or straight in SQL, what each command changed. Most tests share the fixture's server, so they
 * register names with prefixes of their own and play seeds of their own; the outage test starts a
 * separate cluster because it kills it. Tokens and names are polled through Eventually, since the
 * server may answer from what it remembers until the tool's notice arrives. Boards are read
 * directly, with no such wait. After changes to scores the rank buckets are compared with the best
 * scores they summarise.
 */
using System.Text.Json.Nodes;
using Mergolin.Admin;
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Deployment;

/// <summary>The admin tool over a running server's database: each change shows on the server's next answer.</summary>
public sealed class AdminToolTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test but only one fixture, so rows left by
    /// one test are still there for the next.
    /// </summary>
    private readonly LiveServer _server;

    public AdminToolTests(ServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// Puts the connection string ahead of the command's own arguments and captures both writers.
    /// The texts are trimmed, so a test can compare an id or token without its line end.
    /// </summary>
    private async Task<(int code, string output, string error)> Admin(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await AdminCommands.RunAsync(["--db", _server.Database, .. args], output, error);
        return (code, output.ToString().Trim(), error.ToString().Trim());
    }

    /// <summary>Four finished Classic games of distinct scores, highest first, from seeds of their own (a test's games
    /// are its own: the tests share one database).</summary>
    private static GameRecord[] GamesFrom(int firstSeed) => Enumerable.Range(firstSeed, 12).Select(s => RecordedGames.Play(Mode.Classic, (ulong)s))
        .DistinctBy(r => r.FinalScore).OrderByDescending(r => r.FinalScore).Take(4).ToArray();

    /// <summary>
    /// Sends the game as the player whose token the client carries and returns the id the server
    /// gave it. It insists on 201: a game the server already knows is answered with 200 and would
    /// fail here.
    /// </summary>
    private static async Task<long> Submit(HttpClient player, GameRecord record)
    {
        var (status, body) = await Json.PostRaw(player, "/v1/games", RecordedGames.Json(record));
        Assert.True(status == 201, $"{status} {body?.ToJsonString()}");
        return body!["gameId"]!.GetValue<long>();
    }

    /// <summary>
    /// Keeps the server's order and drops the players of other tests by name prefix. A player has
    /// to be within the top 100 to be seen, so scores that fall lower would look like a missing
    /// entry.
    /// </summary>
    private async Task<List<(string name, int score)>> Board(string prefix)
    {
        using var client = _server.Client();
        var (_, body) = await Json.Get(client, "/v1/leaderboards/classic?limit=100");
        return body!["entries"]!.AsArray().Select(e => (e!["name"]!.GetValue<string>(), e["score"]!.GetValue<int>()))
            .Where(e => e.Item1.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Waits (up to 5 s) for what the server answers to change as the tool's notice arrives.</summary>
    private static async Task Eventually(Func<Task<bool>> condition, string what)
    {
        // The condition is tried before the clock is read, so one that already holds returns
        // without a delay. The limit is only checked between tries, 20 ms apart, and does not cut
        // short a condition that is itself slow.
        for (var watch = System.Diagnostics.Stopwatch.StartNew(); !await condition(); await Task.Delay(20))
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), what);
    }

    /// <summary>
    /// Checks the stored player count of each bucket against the rows of best scores it should
    /// count. It covers the whole database, so damage left by an earlier test shows here too.
    /// </summary>
    private async Task BucketsMatchTheBestScores()
    {
        await using var db = NpgsqlDataSource.Create(_server.Database);
        // The full join keeps buckets that exist on one side only, with NULL for the other. IS
        // DISTINCT FROM counts NULL against 3 as a difference, where <> would yield NULL and hide
        // the row. Stored buckets with 0 players are left out because they have no group of best
        // scores to match.
        Assert.Equal(0, await Databases.Scalar(db, """
            SELECT count(*) FROM (SELECT mode, bucket, count(*) AS n FROM leaderboard_best GROUP BY mode, bucket) b
            FULL JOIN (SELECT * FROM rank_buckets WHERE players > 0) r USING (mode, bucket)
            WHERE b.n IS DISTINCT FROM r.players
            """));
    }

    [Fact]
    public async Task Removing_a_game_recomputes_its_players_best_and_every_rank()
    {
        // The scores fall strictly from games[0] to games[3], so the order expected on the board
        // never depends on how ties are broken.
        var games = GamesFrom(100);
        using var client = _server.Client();
        var (_, ann) = await Json.Register(client, "RmAnn");
        var (_, bob) = await Json.Register(client, "RmBob");
        using var annClient = _server.Client(ann);
        using var bobClient = _server.Client(bob);
        long annBest = await Submit(annClient, games[0]);
        await Submit(bobClient, games[1]);
        // Ann's second game scores below Bob's, so it changes nothing yet. It is what her best
        // must fall back to once games[0] is gone, which moves her from first to second.
        await Submit(annClient, games[2]);
        Assert.Equal([("RmAnn", games[0].FinalScore), ("RmBob", games[1].FinalScore)], await Board("Rm"));

        var removed = await Admin("remove-game", annBest.ToString());
        Assert.True(removed.code == 0, removed.error);
        Assert.Equal($"removed game {annBest}", removed.output);
        Assert.Equal([("RmBob", games[1].FinalScore), ("RmAnn", games[2].FinalScore)], await Board("Rm"));
        await BucketsMatchTheBestScores();
        // The same game sent again is the removed one: it does not come back.
        var (status, again) = await Json.PostRaw(annClient, "/v1/games", RecordedGames.Json(games[0]));
        // 200 instead of 201 means the server recognised the game and stored nothing new.
        Assert.Equal(200, status);
        Assert.Equal([("RmBob", games[1].FinalScore), ("RmAnn", games[2].FinalScore)], await Board("Rm"));
        Assert.Equal(1, (await Admin("remove-game", annBest.ToString())).code);   // removed already
    }

    [Fact]
    public async Task Removing_games_while_their_player_submits_more_keeps_the_best_and_the_buckets_right()
    {
        // Seeds 900 to 923 give 24 games. The first 12 are stored up front and then removed one by
        // one while the last 12 are being submitted.
        var records = Enumerable.Range(900, 24).Select(s => RecordedGames.Play(Mode.Classic, (ulong)s)).ToArray();
        using var client = _server.Client();
        var (playerId, token) = await Json.Register(client, "Race Ray");
        using var player = _server.Client(token);
        var first = new List<long>();
        foreach (var r in records[..12]) first.Add(await Submit(player, r));
        // Submitting and removing run at the same time on one player, so a removal that recomputes
        // the best can overlap a submission that raises it.
        var submitting = Task.Run(async () =>
        {
            foreach (var r in records[12..]) await Submit(player, r);
        });
        var removing = Task.Run(async () =>
        {
            foreach (var game in first) Assert.Equal(0, (await Admin("remove-game", game.ToString())).code);
        });
        // Both must finish before the check. Whatever the interleaving, just the last 12 games are
        // left, so the end state is known.
        await Task.WhenAll(submitting, removing);

        await using var db = NpgsqlDataSource.Create(_server.Database);
        long best = await Databases.Scalar(db, $"SELECT score FROM leaderboard_best WHERE mode = 1 AND player_id = {playerId}");
        // A best written from a stale reading would differ from the highest of the remaining 12
        // scores, or leave a bucket with the wrong count.
        Assert.Equal(records[12..].Max(r => r.FinalScore), best);
        await BucketsMatchTheBestScores();
    }

    [Fact]
    public async Task A_banned_player_is_refused_at_once_and_off_the_boards_until_unbanned()
    {
        var games = GamesFrom(200);
        using var client = _server.Client();
        var (carlId, carl) = await Json.Register(client, "BanCarl");
        var (_, dora) = await Json.Register(client, "BanDora");
        using var carlClient = _server.Client(carl);
        await Submit(carlClient, games[0]);
        await Submit(_server.Client(dora), games[3]);
        // Uses the token before the ban, so the 401 below shows that the server drops what it
        // remembers and not merely that a first lookup is refused.
        Assert.Equal(200, (await Json.Get(carlClient, "/v1/players/me")).status);   // the token is cached now

        Assert.Equal(0, (await Admin("ban", carlId.ToString(), "cheating", "twice")).code);
        await Eventually(async () => (await Json.Get(carlClient, "/v1/players/me")).status == 401, "the banned player's token still works");
        // Carl's 401 has been seen by now. His higher score must be gone from the board, and from
        // the bucket counts, while Dora's stays.
        Assert.Equal([("BanDora", games[3].FinalScore)], await Board("Ban"));
        await BucketsMatchTheBestScores();

        Assert.Equal(0, (await Admin("unban", carlId.ToString())).code);
        await Eventually(async () => (await Json.Get(carlClient, "/v1/players/me")).status == 200, "the unbanned player's token is still refused");
        // Carl sends nothing after the unban: his best score has to come back from the games
        // already stored.
        Assert.Equal([("BanCarl", games[0].FinalScore), ("BanDora", games[3].FinalScore)], await Board("Ban"));
        await BucketsMatchTheBestScores();
    }

    [Fact]
    public async Task Renaming_follows_the_rules_of_names_and_shows_at_once()
    {
        using var client = _server.Client();
        var (eveId, eve) = await Json.Register(client, "NameEve");
        await Json.Register(client, "NameFay");
        using var eveClient = _server.Client(eve);
        Assert.Equal(200, (await Json.Get(eveClient, "/v1/players/me")).status);

        // The name arrives as two arguments, as a shell would pass it unquoted, and is joined with
        // a space into "Name Gwen".
        Assert.Equal(0, (await Admin("rename", eveId.ToString(), "Name", "Gwen")).code);
        await Eventually(async () => (await Json.Get(eveClient, "/v1/players/me")).body!["name"]!.GetValue<string>() == "Name Gwen", "the old name is still shown");
        Assert.Equal(eveId.ToString(), (await Admin("find", "NAME GWEN")).output);
        // One name for each rule. U+0430 is the Cyrillic letter that looks like a Latin a, so the
        // first name clashes with NameFay; "x" is shorter than 3 characters; U+202E reverses the
        // text direction, and the error names it by code point because it cannot be seen.
        foreach (var (name, why) in new[] { ("N\u0430meFay", "taken"), ("x", "3 to 20"), ("a\u202Eb", "U+202E") })
        {
            var (code, _, error) = await Admin("rename", eveId.ToString(), name);
            Assert.Equal(1, code);
            Assert.Contains(why, error);
        }
    }

    [Fact]
    public async Task A_revoked_token_stops_at_once_and_a_rotated_one_replaces_it()
    {
        using var client = _server.Client();
        var (id, token) = await Json.Register(client, "TokHal");
        using var old = _server.Client(token);
        Assert.Equal(200, (await Json.Get(old, "/v1/players/me")).status);

        Assert.Equal(0, (await Admin("revoke-token", id.ToString())).code);
        await Eventually(async () => (await Json.Get(old, "/v1/players/me")).status == 401, "a revoked token still works");

        // Rotation also works for a player whose token is revoked. Its whole output is the new
        // token, which begins with the player's id and a dot, so it can be used below as it
        // stands.
        var (code, rotated, _) = await Admin("rotate-token", id.ToString());
        Assert.Equal(0, code);
        Assert.StartsWith($"{id}.", rotated);
        Assert.Equal(200, (await Json.Get(_server.Client(rotated), "/v1/players/me")).status);
        // Issuing a new token must not bring the revoked one back.
        Assert.Equal(401, (await Json.Get(old, "/v1/players/me")).status);
    }

    [Fact]
    public async Task After_a_database_outage_the_servers_hear_the_tools_changes_again()
    {
        // Durable: the crash below must not lose what was committed before it.
        using var cluster = PostgresCluster.Start(durable: true);
        await using var server = await LiveServer.StartAsync(cluster.CreateDatabase());
        using var client = server.Client();
        var (id, token) = await Json.Register(client, "Outage Oz");
        using var player = server.Client(token);
        Assert.Equal(200, (await Json.Get(player, "/v1/players/me")).status);   // cached
        cluster.Kill();
        cluster.Restart();
        // Waiting for this log line makes sure the server has noticed the broken listening
        // connection before the test goes on.
        await Eventually(() => Task.FromResult(server.Logs.Lines.Any(l => l.message.StartsWith("Not listening for player changes", StringComparison.Ordinal))),
            "the lost listening connection was not noticed");
        // The token has to work again before it is revoked; otherwise the 401 at the end could
        // come from the outage and prove nothing.
        await Eventually(async () => (await Json.Get(player, "/v1/players/me")).status == 200, "the server does not answer after the outage");
        var error = new StringWriter();
        // Calls the tool directly because Admin always points at the fixture's database.
        Assert.True(await AdminCommands.RunAsync(["--db", server.Database, "revoke-token", id.ToString()], TextWriter.Null, error) == 0, error.ToString());
        await Eventually(async () => (await Json.Get(player, "/v1/players/me")).status == 401, "a revoked token still works after the outage");
    }

    [Fact]
    public async Task Flagged_games_are_listed_until_unflagged_or_removed()
    {
        var games = GamesFrom(300);
        using var client = _server.Client();
        var (_, token) = await Json.Register(client, "FlagIda");
        using var ida = _server.Client(token);
        long first = await Submit(ida, games[1]), second = await Submit(ida, games[2]);
        Assert.Equal(0, (await Admin("flag", first.ToString(), "turns", "too", "fast")).code);
        Assert.Equal(0, (await Admin("flag", second.ToString(), "look")).code);
        // The list is tab-separated with a header line first, so listed[0] holds the column names
        // and the indexes used below follow that order.
        var listed = (await Admin("flagged")).output.Split('\n').Select(l => l.Split('\t')).ToList();
        Assert.Equal(["game", "player", "name", "mode", "score", "moves", "submitted", "flag"], listed[0]);
        Assert.Contains(listed, l => l[0] == first.ToString() && l[2] == "FlagIda" && l[3] == "classic" && l[4] == games[1].FinalScore.ToString() && l[7] == "turns too fast");

        Assert.Equal(0, (await Admin("unflag", first.ToString())).code);
        Assert.Equal(0, (await Admin("remove-game", second.ToString())).code);
        var after = (await Admin("flagged")).output;
        // The line break before and the tab after pin the id to the whole first column: a plain
        // search for 5 would also hit 15 or a score.
        Assert.DoesNotContain($"\n{first}\t", after);
        Assert.DoesNotContain($"\n{second}\t", after);
    }

    [Fact]
    public async Task Rekeying_folds_names_kept_under_an_older_key_and_lists_look_alikes()
    {
        // Players as a server without real folding stored them: the key was the name in lower case.
        await using var db = NpgsqlDataSource.Create(_server.Database);
        // Filled in insertion order: ids[1] is the full-width "Bo" and ids[2] is "B0", the later
        // of the two look-alikes.
        var ids = new List<long>();
        // The second name has full-width letters and the last a mathematical bold R. Lower case
        // does not turn these into plain letters, so their stored keys differ from the folded
        // ones.
        foreach (var name in new[] { "Rekey Ann", "\uFF32\uFF45\uFF4B\uFF45\uFF59 Bo", "Rekey B0", "\U0001D411ekey Cy" })
        {
            // Written straight to the table, because registering through the server would store
            // the folded key.
            await using var insert = db.CreateCommand("INSERT INTO players(name, name_key, token_hash) VALUES (@n, lower(@n), '\\x00') RETURNING id");
            insert.Parameters.AddWithValue("n", name);
            ids.Add((long)(await insert.ExecuteScalarAsync())!);
        }
        // The count of 2 covers the whole database: players registered through the server already
        // have their folded keys, "Rekey Ann" folds to the key it has, and "Rekey B0" is reported
        // and not counted.
        var (code, output, _) = await Admin("rekey");
        Assert.Equal(0, code);
        // "Ｒｅｋｅｙ Bo" and "𝐑ekey Cy" get their folded keys; "Rekey B0" now looks like "Ｒｅｋｅｙ Bo", registered first.
        Assert.Contains("rekeyed 2 players", output);
        Assert.Contains($"player {ids[2]} \"Rekey B0\" looks like player {ids[1]}: rename one of them", output);
        using var client = _server.Client();
        // Each plain spelling must now collide with a rekeyed or unchanged player, whatever its
        // case.
        foreach (var taken in new[] { "Rekey Bo", "Rekey Cy", "REKEY ANN" })
            Assert.Equal(409, (await Json.Post(client, "/v1/players", new { name = taken })).status);
        // A second run finds nothing to change. Only its first line is compared, since look-alikes
        // may still be listed after it.
        var again = await Admin("rekey");
        Assert.Equal((0, "rekeyed 0 players"), (again.code, again.output.Split('\n')[0]));
    }

    /// <summary>
    /// Exit 1 is for a well-formed command whose player or game does not exist; 999999 is far above
    /// the ids these tests create. Exit 2 is for the command line itself: a missing reason, an id
    /// that is not a number, an unknown command. Whether player 12 exists makes no difference
    /// there.
    /// </summary>
    [Theory]
    [InlineData(1, "ban", "999999", "why")]
    [InlineData(1, "unban", "999999")]
    [InlineData(1, "rename", "999999", "Nobody")]
    [InlineData(1, "revoke-token", "999999")]
    [InlineData(1, "rotate-token", "999999")]
    [InlineData(1, "remove-game", "999999")]
    [InlineData(1, "flag", "999999", "why")]
    [InlineData(1, "find", "Nobody Here")]
    [InlineData(2, "ban", "12")]            // no reason
    [InlineData(2, "ban", "twelve", "why")]
    [InlineData(2, "explode")]
    public async Task What_is_not_there_exits_1_and_a_wrong_command_line_2(int code, params string[] args) =>
        Assert.Equal(code, (await Admin(args)).code);

    [Fact]
    public async Task A_database_that_does_not_answer_exits_2_with_one_line()
    {
        var error = new StringWriter();
        // Nothing is expected to listen on port 1, and the timeout of 2 seconds bounds the wait if
        // the connection is not refused at once.
        int code = await AdminCommands.RunAsync(["--db", "Host=127.0.0.1;Port=1;Database=x;Username=x;Timeout=2", "flagged"], TextWriter.Null, error);
        Assert.Equal(2, code);
        Assert.Single(error.ToString().Trim().Split('\n'));
    }
}

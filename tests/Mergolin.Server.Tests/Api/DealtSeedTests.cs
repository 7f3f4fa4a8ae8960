/*
 * Checks over HTTP which games a server ranks when it accepts only seeds it dealt itself. One
 * server, started by the fixture, serves all the tests, so they share its database and boards and
 * keep apart by registering differently named players. A test usually registers a player, draws
 * seeds from /v1/seeds, submits a recorded game on a chosen seed to /v1/games, then reads the
 * answer, the board or the tables. Two tests also reach past the API, one to expire a seed by SQL
 * and one to remove a game with the operator's command.
 */
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Api;

/// <summary>A server that ranks only games on seeds it dealt, with a stock of three seeds a player.</summary>
public sealed class DealtSeedServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before it builds the test class, so
    /// the field below that copies this property sees a started server.
    /// </summary>
    public LiveServer Server { get; private set; } = null!;

    /// <summary>
    /// The tests count on these values: three seeds to a batch, an expiry seven days ahead, and no
    /// rank for a seed that was not dealt.
    /// </summary>
    public async Task InitializeAsync() => Server = await LiveServer.StartAsync(null, ("RankUndealtSeeds", "false"), ("DealtSeedStock", "3"), ("DealtSeedDays", "7"));

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Ranked games play on seeds the server dealt to their player: a seed of the player's own choosing, another
/// player's, a spent or an expired one makes a game that is kept but not ranked.</summary>
public sealed class DealtSeedTests(DealtSeedServer fixture) : IClassFixture<DealtSeedServer>
{
    private readonly LiveServer _server = fixture.Server;

    /// <summary>
    /// Registration needs no token, so a short-lived anonymous client does it. The client returned
    /// carries the new player's token, and the caller disposes it.
    /// </summary>
    private async Task<HttpClient> Player(string name)
    {
        using var anonymous = _server.Client();
        var (_, token) = await Json.Register(anonymous, name);
        return _server.Client(token);
    }

    /// <summary>
    /// Keeps the seeds in the order the server lists them, because callers compare whole batches by
    /// position.
    /// </summary>
    private static async Task<ulong[]> Deal(HttpClient client)
    {
        var (status, body) = await Json.Post(client, "/v1/seeds", new { });
        Assert.Equal(200, status);
        return [.. body!["seeds"]!.AsArray().Select(s => s!["seed"]!.GetValue<ulong>())];
    }

    private static Task<(int status, System.Text.Json.Nodes.JsonNode? body)> Submit(HttpClient client, Mode mode, ulong seed) =>
        Json.PostRaw(client, "/v1/games", RecordedGames.Json(RecordedGames.Play(mode, seed)));

    [Fact]
    public async Task A_batch_tops_the_stock_up_and_asking_again_deals_no_more()
    {
        using var client = await Player("Seed Holder");
        var (status, body) = await Json.Post(client, "/v1/seeds", new { });
        Assert.Equal(200, status);
        var seeds = body!["seeds"]!.AsArray();
        Assert.Equal(3, seeds.Count);
        Assert.Equal(3, seeds.Select(s => s!["seed"]!.GetValue<ulong>()).Distinct().Count());
        foreach (var s in seeds)
        {
            // Brought to UTC because DateTime comparison looks at the ticks and ignores the kind.
            // The five minutes either way allow for clock differences and a slow run.
            var expires = s!["expiresAt"]!.GetValue<DateTime>().ToUniversalTime();
            Assert.InRange(expires, DateTime.UtcNow.AddDays(7).AddMinutes(-5), DateTime.UtcNow.AddDays(7).AddMinutes(5));
        }
        // Nothing was spent in between, so the second request must give the same three seeds in
        // the same order.
        Assert.Equal(seeds.Select(s => s!["seed"]!.GetValue<ulong>()), await Deal(client));

        using var anonymous = _server.Client();
        Assert.Equal(401, (await Json.Post(anonymous, "/v1/seeds", new { })).status);
    }

    [Fact]
    public async Task A_game_on_a_dealt_seed_is_ranked_once_and_spends_the_seed()
    {
        using var client = await Player("Dealt Player");
        var stock = await Deal(client);
        var (status, body) = await Submit(client, Mode.Classic, stock[0]);
        Assert.Equal(201, status);
        Assert.True(body!["ranked"]!.GetValue<bool>());
        Assert.NotNull(body["rank"]);

        // Spent: the stock is topped up with a new seed, and the game sent again is answered as it was.
        var after = await Deal(client);
        Assert.DoesNotContain(stock[0], after);
        // With a stock of a, b, c and a spent, the next batch is b, c, d: the unspent seeds keep
        // their order in front and the new one comes last.
        Assert.Equal(stock[1..], after[..2]);
        // A repeat is answered 200 where the first submission got 201, and it still reports the
        // game as ranked although its seed is spent by now.
        var (again, repeated) = await Submit(client, Mode.Classic, stock[0]);
        Assert.Equal(200, again);
        Assert.True(repeated!["ranked"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Games_on_seeds_not_dealt_to_the_player_are_kept_in_the_history_but_not_ranked()
    {
        using var shopper = await Player("Seed Shopper");
        using var other = await Player("Seed Owner");
        var othersSeed = (await Deal(other))[0];
        var expired = (await Deal(shopper))[0];
        await using (var expire = _server.Get<NpgsqlDataSource>().CreateCommand("UPDATE dealt_seeds SET expires_at = now() - interval '1 second' WHERE seed = @seed"))
        {
            // The column holds a signed 64-bit number, so the seed's bits are reinterpreted: a
            // seed above long.MaxValue becomes negative, as ulong.MaxValue becomes -1. A checked
            // cast would throw for those. One updated row proves that the value matched.
            expire.Parameters.AddWithValue("seed", unchecked((long)expired));
            Assert.Equal(1, await expire.ExecuteNonQueryAsync());
        }
        Assert.DoesNotContain(expired, await Deal(shopper));

        foreach (var (why, seed) in new[] { ("a seed of the player's own", 4242UL), ("another player's dealt seed", othersSeed), ("an expired seed", expired) })
        {
            var (status, body) = await Submit(shopper, Mode.Super, seed);
            Assert.True(status == 201, $"{why}: {status} {body}");
            Assert.False(body!["ranked"]!.GetValue<bool>(), why);
            Assert.False(body["newBest"]!.GetValue<bool>(), why);
            Assert.Null(body["rank"]);
        }
        var (_, board) = await Json.Get(_server.Client(), "/v1/leaderboards/super");
        Assert.DoesNotContain(board!["entries"]!.AsArray(), e => e!["name"]!.GetValue<string>() == "Seed Shopper");
        await using var kept = _server.Get<NpgsqlDataSource>().CreateCommand(
            "SELECT count(*) FROM games g JOIN players p ON p.id = g.player_id WHERE p.name = 'Seed Shopper' AND NOT g.ranked");
        // PostgreSQL's count(*) is a bigint and arrives boxed as a long, hence 3L; an int 3 would
        // not compare equal to it.
        Assert.Equal(3L, await kept.ExecuteScalarAsync());
        // The owner's seed is taken by that game: a seed is one game.
        Assert.Equal(409, (await Submit(other, Mode.Super, othersSeed)).status);
    }

    [Fact]
    public async Task Removing_a_players_ranked_game_does_not_put_an_unranked_one_on_the_board()
    {
        using var client = await Player("Removed Dealt");
        var (status, ranked) = await Submit(client, Mode.Extreme, (await Deal(client))[0]);
        Assert.True(ranked!["ranked"]!.GetValue<bool>(), $"{status} {ranked}");
        var (_, unranked) = await Submit(client, Mode.Extreme, 5151);
        Assert.False(unranked!["ranked"]!.GetValue<bool>());

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, await Admin.AdminCommands.RunAsync(["--db", _server.Database, "remove-game", ranked["gameId"]!.ToString()], output, error));
        // The board may lag behind the command, so it is read again every 20 ms until the name is
        // gone, and the test fails after five seconds. Checking only once could fail on timing
        // alone.
        for (var watch = System.Diagnostics.Stopwatch.StartNew(); ; await Task.Delay(20))
        {
            var (_, board) = await Json.Get(_server.Client(), "/v1/leaderboards/extreme?limit=100");
            if (!board!["entries"]!.AsArray().Any(e => e!["name"]!.GetValue<string>() == "Removed Dealt")) break;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the player is still on the board");
        }
        var (_, mine) = await Json.Get(client, "/v1/leaderboards/extreme/me");
        // A null best shows that the unranked game, still this player's, did not move up into the
        // removed one's place.
        Assert.Null(mine!["best"]);
    }
}

/*
 * Plays whole games without a client, posts their records to a live server and compares the
 * achievements it answers with those worked out from the final board. The tests share one server
 * and its database, so each registers a player of its own and uses its own seeds. A game's result
 * is read twice: from the "unlocked" list in the answer to the post, then from the player's
 * achievements panel, which also counts how often each was earned.
 */
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;

namespace Mergolin.Server.Tests.Api;

/// <summary>Achievements as the server derives them from the replay of real games, never from the client's word.</summary>
public sealed class AchievementApiTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly LiveServer _server = fixture.Server;

    /// <summary>In a game without undo every tile above level 2 was made by a merge, and a merged tile is gone, so
    /// the merges into 1024 are the 1024s on the final board plus two for every 2048 made, four for every 4096...</summary>
    private static int MergesInto1024(Rules.Board final)
    {
        // Level 9 is 1024 and each level above doubles the tile, so a final board with one 4096
        // (level 11) and one 1024 gives 4 + 1 = 5.
        int merges = 0;
        for (int x = 0; x < final.Side; x++)
            for (int y = 0; y < final.Side; y++)
                if (final[x, y] >= 9) merges += 1 << (final[x, y] - 9);
        return merges;
    }

    /// <summary>
    /// Block 2048 is missing from the Super and Extreme rows although larger blocks are there. A
    /// 4096 takes two merges into 2048, so these rows pin down that such merges do not unlock it in
    /// those modes.
    /// </summary>
    [Theory]
    [InlineData(Mode.Super, 26UL, new[] { "Block 1024", "Block 4096", "Block 8192", "Super 100K" })]
    [InlineData(Mode.Extreme, 1UL, new[] { "Block 1024", "Block 4096", "Block 8192", "Block 16384", "Block 32768", "Extreme 500K" })]
    [InlineData(Mode.Classic, 5UL, new string[0])]
    public async Task The_achievements_panel_shows_what_the_replayed_merges_and_scores_earned(Mode mode, ulong seed, string[] expected)
    {
        var record = RecordedGames.Play(mode, seed);
        var replay = Replay.Run(record);
        using var anonymous = _server.Client();
        var (_, token) = await Json.Register(anonymous, $"Achiever {mode}");
        using var client = _server.Client(token);

        var (status, submitted) = await Json.PostRaw(client, "/v1/games", RecordedGames.Json(record));
        Assert.Equal(201, status);
        // Sequences are compared in order, so the names in the rows above must stand in the order
        // of the panel.
        Assert.Equal(expected, submitted!["unlocked"]!.AsArray().Select(n => n!.GetValue<string>()));

        var (_, body) = await Json.Get(client, "/v1/achievements/me");
        var lines = body!["achievements"]!.AsArray();
        // The panel lists all nine names whether earned or not, with Block 1024 first; the lookup
        // by index 0 at the end of this test depends on that.
        Assert.Equal(["Block 1024", "Block 2048", "Block 4096", "Block 8192", "Block 16384", "Block 32768", "Classic 20K", "Super 100K", "Extreme 500K"],
            lines.Select(l => l!["name"]!.GetValue<string>()));
        Assert.Equal(expected, lines.Where(l => l!["unlocked"]!.GetValue<bool>()).Select(l => l!["name"]!.GetValue<string>()));
        var block1024 = lines.Single(l => l!["name"]!.GetValue<string>() == "Block 1024")!;
        Assert.Equal(MergesInto1024(replay.Board), block1024["times"]!.GetValue<int>());

        // The same game again earns nothing more.
        await Json.PostRaw(client, "/v1/games", RecordedGames.Json(record));
        var (_, again) = await Json.Get(client, "/v1/achievements/me");
        Assert.Equal(MergesInto1024(replay.Board), again!["achievements"]![0]!["times"]!.GetValue<int>());
    }

    /// <summary>A Super game played until its first merge into 1024, that move then taken back and made again
    /// <paramref name="pairs"/> times, and the game left there.</summary>
    private static GameRecord UndoneOn1024(ulong seed, int pairs)
    {
        // The game and the record must get the same events in the same order, or the final score
        // and board would not match the replay. The loop has no exit for a game that ends early,
        // so the seed must be one whose game reaches 1024.
        var game = HeadlessGame.New(Mode.Super, seed);
        var record = new GameRecord(Mode.Super, seed, RecordedGames.Started, capacity: 2 * pairs + 1024);
        while (game.Board.CountOf(AchievementRules.Block1024Level) == 0)
        {
            var best = RecordedGames.NextMove(game);
            game.TryMove(best);
            record.Add(best);
            if (game.Board.CountOf(AchievementRules.Block1024Level) == 0) continue;
            // Each pair adds two events and ends on the move made again, so the 1024 is on the
            // board when the outer loop tests for it. With 0 pairs the merge simply stands.
            for (int i = 0; i < pairs; i++)
            {
                Assert.True(game.TryUndo());
                record.Add(RecordEvent.Undo);
                Assert.True(game.TryMove(best));
                record.Add(best);
            }
        }
        record.Finish(RecordEnding.Left, game.Score, game.Board);
        return record;
    }

    private async Task<int> Block1024Times(HttpClient client)
    {
        var (_, body) = await Json.Get(client, "/v1/achievements/me");
        return body!["achievements"]!.AsArray().Single(l => l!["name"]!.GetValue<string>() == "Block 1024")!["times"]!.GetValue<int>();
    }

    [Fact]
    public async Task A_merge_into_1024_made_and_taken_back_thousands_of_times_counts_once()
    {
        var record = UndoneOn1024(21, pairs: 3000);
        // The record holds 3001 merges into 1024, the first and 3000 repeats, yet its final board
        // accounts for one. That one is what the server must count.
        Assert.Equal(1, MergesInto1024(Replay.Run(record).Board));
        using var anonymous = _server.Client();
        var (_, token) = await Json.Register(anonymous, "Undo fisher");
        using var client = _server.Client(token);

        var (status, submitted) = await Json.PostRaw(client, "/v1/games", RecordedGames.Json(record));
        Assert.Equal(201, status);
        Assert.Contains("Block 1024", submitted!["unlocked"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(1, await Block1024Times(client));
    }

    [Fact]
    public async Task A_count_stops_at_the_largest_integer_instead_of_overflowing()
    {
        using var anonymous = _server.Client();
        var (_, token) = await Json.Register(anonymous, "Counter at the top");
        using var client = _server.Client(token);
        Assert.Equal(201, (await Json.PostRaw(client, "/v1/games", RecordedGames.Json(UndoneOn1024(22, pairs: 0)))).status);
        // Needs the game posted just before: the UPDATE changes a row that game created, and the
        // check for one changed row would fail without it.
        await using (var set = _server.Get<Npgsql.NpgsqlDataSource>().CreateCommand(
            "UPDATE achievements SET times = 2147483647 FROM players p WHERE p.id = player_id AND p.name = 'Counter at the top' AND achievement = 1"))
            Assert.Equal(1, await set.ExecuteNonQueryAsync());

        // Another seed, because a game sent again adds nothing. This one adds a merge to a count
        // already at 2147483647.
        var (status, _) = await Json.PostRaw(client, "/v1/games", RecordedGames.Json(UndoneOn1024(23, pairs: 0)));
        Assert.Equal(201, status);
        Assert.Equal(int.MaxValue, await Block1024Times(client));
    }

    [Fact]
    public async Task A_client_cannot_claim_an_achievement_its_game_did_not_earn()
    {
        var record = RecordedGames.Play(Mode.Classic, 6);
        using var anonymous = _server.Client();
        var (_, token) = await Json.Register(anonymous, "Claimer");
        using var client = _server.Client(token);
        var json = Forgeries.Parse(record);
        // The forged fields are ignored rather than refused: the post still gets 201. The game
        // itself must earn nothing, or the empty list expected below would prove nothing about the
        // claim.
        json["achievements"] = new System.Text.Json.Nodes.JsonArray("Block 2048", "Classic 20K");
        json["unlocked"] = new System.Text.Json.Nodes.JsonArray("Block 2048");
        var (status, submitted) = await Json.PostRaw(client, "/v1/games", json.ToJsonString());
        Assert.Equal(201, status);
        Assert.Empty(submitted!["unlocked"]!.AsArray());
        var (_, body) = await Json.Get(client, "/v1/achievements/me");
        Assert.DoesNotContain(body!["achievements"]!.AsArray(), l => l!["unlocked"]!.GetValue<bool>());
    }
}

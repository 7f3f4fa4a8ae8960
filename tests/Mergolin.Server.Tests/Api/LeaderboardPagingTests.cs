/*
 * Fills the super board through the stores, bypassing the submit endpoint, then reads it back over
 * HTTP twice, by cursor and by offset, and compares the two lists line by line. The server and its
 * database come from the class fixture, so both tests share them. The cursor test asks only for
 * the classic board and stores nothing, which leaves the forty super lines undisturbed in either
 * order of running.
 */
using System.Security.Cryptography;
using Mergolin.Server.Data;
using Mergolin.Server.Games;
using Mergolin.Server.Players;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Api;

/// <summary>Pages of a board: after the last line of the page before (a cursor, the same cost at any depth), or by an
/// offset up to a limit; both give the same lines and ranks.</summary>
public sealed class LeaderboardPagingTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Walking_the_board_page_after_page_gives_every_line_once_with_its_rank()
    {
        var server = fixture.Server;
        await using (var db = NpgsqlDataSource.Create(server.Database))
        {
            var games = new GameStore(db);
            var players = new PlayerStore(db);
            // Forty players; scores with ties (the earlier game is ahead) across several rank buckets.
            for (int i = 0; i < 40; i++)
            {
                var name = $"Pager {i}";
                long id = (await players.RegisterAsync(name, DisplayName.Key(name), Token.Hash(Token.NewSecret()), default))!.Value;
                var key = RandomNumberGenerator.GetBytes(32);
                // The score repeats every 13 players: i = 0, 13, 26 and 39 all get 100, while i =
                // 12 gets 8500. The random key keeps the games distinct even where the scores tie.
                await games.StoreAsync(id, new VerifiedGame(Mode.Super, key, "pcg32-xsh-rr/1", BitConverter.ToUInt64(key), 100 + (i % 13) * 700, 5, 10, [1], []), default);
            }
        }
        using var client = server.Client();
        var walked = new List<(long rank, string name, int score)>();
        string? next = null;
        // Forty lines at seven a page take six pages, the last with five. The bound of ten ends
        // the walk if cursors keep coming, and the null check below then fails.
        for (int page = 0; page < 10; page++)
        {
            var (status, body) = await Json.Get(client, "/v1/leaderboards/super?limit=7" + (next == null ? "" : "&after=" + next));
            Assert.Equal(200, status);
            walked.AddRange(body!["entries"]!.AsArray().Select(e => (e!["rank"]!.GetValue<long>(), e["name"]!.GetValue<string>(), e["score"]!.GetValue<int>())));
            next = body["next"]?.GetValue<string>();
            if (next == null) break;
        }
        Assert.Null(next);
        // Tied scores still get ranks of their own, so the ranks must run from 1 to 40 without gap
        // or repeat.
        Assert.Equal(Enumerable.Range(1, 40).Select(r => (long)r), walked.Select(w => w.rank));
        Assert.Equal(walked.Select(w => w.score).OrderByDescending(s => s), walked.Select(w => w.score));

        var byOffset = new List<(long, string, int)>();
        for (int offset = 0; offset < 40; offset += 7)
        {
            var (_, body) = await Json.Get(client, $"/v1/leaderboards/super?limit=7&offset={offset}");
            byOffset.AddRange(body!["entries"]!.AsArray().Select(e => (e!["rank"]!.GetValue<long>(), e["name"]!.GetValue<string>(), e["score"]!.GetValue<int>())));
        }
        Assert.Equal(walked, byOffset);
    }

    [Theory]
    [InlineData("after=12")]
    [InlineData("after=12.x")]
    [InlineData("after=-5.3")]
    [InlineData("after=5.3&after=6.1")]
    [InlineData("after=5.3&offset=10")]
    public async Task A_cursor_that_is_not_one_is_refused(string query)
    {
        using var client = fixture.Server.Client();
        var (status, body) = await Json.Get(client, "/v1/leaderboards/classic?" + query);
        Assert.Equal((400, "bad_query"), (status, body!["error"]!.GetValue<string>()));
    }
}

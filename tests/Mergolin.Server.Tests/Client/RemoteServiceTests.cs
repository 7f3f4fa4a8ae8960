/*
 * Drives `RemoteService` against a running server, with its outbox in a folder under the test's
 * own temporary directory. A test registers a name, plays a recorded game and hands it to `Keep`;
 * then either `Start` delivers it in the background, awaited through `Delivery`, or the test makes
 * a single pass with `SendDueAsync`. A new `RemoteService` on the same folder plays the part of a
 * restarted game, so what it knows comes from the outbox file. To bring a server back, a test
 * reuses its database and port. `Outbox` is also opened directly, to check an older file or to
 * plant a wrong token.
 */
using Mergolin.Rules;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Mergolin.Services.Remote;

namespace Mergolin.Server.Tests.Client;

/// <summary>The game's client of the service against the real server: games kept in the outbox, sent, ranked, kept
/// through a server that is down and a client that is closed, and refused games kept with their reason.</summary>
public sealed class RemoteServiceTests : IDisposable
{
    /// <summary>
    /// Sub-second waits, so that several failed tries and a success fit within the 30 seconds
    /// `Delivery` allows.
    /// </summary>
    private static readonly Backoff _quick = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(400));
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests never share an outbox even
    /// where they use the same window name.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("mergolin-remote-").FullName;

    /// <summary>
    /// Runs after the test method has ended, when its `await using` clients are already disposed; a
    /// database file still open would make this delete fail on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Builds the path and creates nothing. Asking for the same name twice in a test gives the same
    /// folder, which is how a restart finds the earlier profile and games.
    /// </summary>
    private string Window(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Starts the background sender and returns the answer to the first game delivered. A game must
    /// already be kept and a profile registered, or the wait runs out. `meanwhile` runs once the
    /// sender is going, so a test can change the world between its tries.
    /// </summary>
    private static async Task<SubmitAnswer> Delivery(RemoteService service, Func<Task>? meanwhile = null)
    {
        // Without asynchronous continuations the rest of the test could run inside the client's
        // own `Delivered` event, on the sender's thread, and dispose the client from there.
        var delivered = new TaskCompletionSource<SubmitAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before `Start`, since a fast delivery could otherwise pass unseen.
        // `TrySetResult` lets later deliveries go by, where `SetResult` would throw on the second.
        service.Delivered += a => delivered.TrySetResult(a);
        service.Start();
        if (meanwhile != null) await meanwhile();
        try
        {
            // A bounded wait turns a game that never arrives into a failed test instead of a hung
            // run.
            return await delivered.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            // Replaces the bare timeout with the state of the waiting games, so the failure shows
            // whether they were tried, when the next try is due and what the last error was.
            throw new TimeoutException("not delivered: " + string.Join(" | ", service.Waiting().Select(w => $"{w.Attempts} tries, next {w.NextAttempt:O}: {w.LastError}")));
        }
    }

    [Fact]
    public async Task Two_windows_with_two_players_send_their_games_and_see_each_other_ranked()
    {
        await using var server = await LiveServer.StartAsync();
        await using var one = new RemoteService(server.Address, Window("one"), _quick);
        await using var two = new RemoteService(server.Address, Window("two"), _quick);
        Assert.True((await one.RegisterAsync("Window One")).Answered);
        Assert.True((await two.RegisterAsync("Window Two")).Answered);

        // Different seeds make these two different games; the server tells games apart, and a
        // second copy of one game would not count for the other player.
        var first = RecordedGames.Play(Mode.Classic, 31);
        var second = RecordedGames.Play(Mode.Classic, 32);
        one.Keep(first);
        // Delivered before the second game is even kept, so the board holds one player and rank 1
        // is certain whichever game scores higher.
        var answer = await Delivery(one);
        Assert.Equal((first.FinalScore, 1L), (answer.Score, answer.Rank!.Value));
        two.Keep(second);
        await Delivery(two);
        Assert.Empty(one.Waiting());
        Assert.Empty(two.Waiting());

        var top = (await one.TopAsync("classic")).Value!;
        // Sorted here because the test does not know which of the two recorded games has the
        // higher score.
        Assert.Equal(new[] { first, second }.OrderByDescending(g => g.FinalScore).Select(g => g.FinalScore), top.Entries.Select(e => e.Score));
        Assert.Equal(["Window One", "Window Two"], top.Entries.Select(e => e.Name).Order());
        var standing = (await two.StandingAsync("classic")).Value!;
        Assert.Equal(second.FinalScore, standing.Best);
        // The player's own row is part of `Around`: the two entries are Window Two itself and its
        // one neighbour.
        Assert.Equal(2, standing.Around.Count);
        Assert.True(one.Online && two.Online);
    }

    [Fact]
    public async Task A_game_played_while_the_server_is_down_waits_in_the_outbox_through_a_restart_and_arrives_when_it_is_back()
    {
        // Both servers of this test run on this one database, so the second still knows the player
        // registered with the first.
        var database = Postgres.NewDatabase();
        int port;
        var game = RecordedGames.Play(Mode.Super, 33);
        await using (var server = await LiveServer.StartAsync(database, 0))
        {
            // Port 0 let the system pick a free port; it is remembered because the server must
            // come back at the address the client was given.
            port = server.Address.Port;
            await using var window = new RemoteService(server.Address, Window("down"), _quick);
            Assert.True((await window.RegisterAsync("Patient Player")).Answered);
        }

        // The server is gone: the game is kept, a try fails and is put off, the client says it is offline.
        var address = new Uri($"http://127.0.0.1:{port}");
        // No registration here: the profile comes from the folder. Profiles are stored per server
        // address, so the address built above has to match the one used to register.
        await using (var window = new RemoteService(address, Window("down"), _quick))
        {
            window.Keep(game);
            // The result counts delivered games, so a failed try gives 0 and does not throw. The
            // same pass raises `Attempts` from 0 to 1 and records the error.
            Assert.Equal(0, await window.SendDueAsync());
            Assert.False(window.Online);
            var waiting = Assert.Single(window.Waiting());
            Assert.Equal(1, waiting.Attempts);
            Assert.Contains("did not answer", waiting.LastError);
        }   // and the game is closed

        // The game starts again with the server still down, then the server comes back where it was.
        await using var again = new RemoteService(address, Window("down"), _quick);
        // Nothing was kept through this instance, so the one game it lists was read back from the
        // outbox file.
        Assert.Single(again.Waiting());
        // Declared outside the `try` because the server is started inside the lambda, and the
        // `finally` must stop it even when the delivery times out.
        LiveServer? back = null;
        try
        {
            var answer = await Delivery(again, async () =>
            {
                // Leaves the server down a little longer with the sender already running, so
                // delivery has to come from the client's own retrying.
                await Task.Delay(300);
                back = await LiveServer.StartAsync(database, port);
            });
            Assert.Equal(game.FinalScore, answer.Score);
            Assert.Empty(again.Waiting());
            Assert.True(again.Online);
            Assert.Equal(game.FinalScore, (await again.StandingAsync("super")).Value!.Best);
        }
        finally
        {
            if (back != null) await back.DisposeAsync();
        }
    }

    [Fact]
    public async Task Games_played_offline_on_dealt_seeds_rank_later_and_one_after_the_stock_ran_out_is_kept_but_not_ranked()
    {
        // The settings below make the server hand out two seeds per player and leave games on
        // other seeds unranked; both runs of the server get the same settings and database.
        var database = Postgres.NewDatabase();
        (string, string)[] dealing = [("RankUndealtSeeds", "false"), ("DealtSeedStock", "2")];
        int port;
        await using (var server = await LiveServer.StartAsync(database, 0, dealing))
        {
            port = server.Address.Port;
            await using var window = new RemoteService(server.Address, Window("dealt"), _quick);
            Assert.True((await window.RegisterAsync("Dealt Offline")).Answered);
            // True means the server answered and the seeds were stored; the count of 2 is the
            // configured `DealtSeedStock`.
            Assert.True(await window.TopUpSeedsAsync());
            Assert.Equal(2, window.Seeds().Count);
        }

        // The server is gone; the game is started again and three games are played: two on the dealt seeds, then one
        // on a seed of the game's own.
        var address = new Uri($"http://127.0.0.1:{port}");
        await using var offline = new RemoteService(address, Window("dealt"), _quick);
        // Remembered before any seed is taken, to compare later with the seeds played and with the
        // replacements.
        var stock = offline.Seeds();
        Assert.Equal(2, stock.Count);
        var games = new List<GameRecord>();
        foreach (var mode in new[] { Mode.Classic, Mode.Super, Mode.Classic })
        {
            // `TakeNextSeed` gives null once the stock is empty. With two seeds in stock the three
            // rounds use `stock[0]`, `stock[1]` and then 777, which marks the undealt game in the
            // checks below.
            ulong seed = offline.TakeNextSeed() ?? 777;
            games.Add(RecordedGames.Play(mode, seed));
            offline.Keep(games[^1]);
        }
        // Seeds are taken in the order `Seeds` lists them, so the first two games match the stock
        // position by position.
        Assert.Equal(stock, games.Take(2).Select(g => g.Seed));
        Assert.Empty(offline.Seeds());
        // With the server away both calls report failure through their result, false and 0, and
        // neither throws.
        Assert.False(await offline.TopUpSeedsAsync());
        Assert.Equal(0, await offline.SendDueAsync());

        await using var back = await LiveServer.StartAsync(database, port, dealing);
        var answers = new List<SubmitAnswer>();
        offline.Delivered += answers.Add;
        // `Start` is not used here, so the test makes the passes itself. A pass sends what is due,
        // and a game that failed earlier may still be waiting; up to 100 passes, 50 ms apart, give
        // it time.
        for (int i = 0; i < 100 && answers.Count < 3; i++)
        {
            await offline.SendDueAsync();
            await Task.Delay(50);
        }
        // The games arrive in any order (the first one tried waits out its back-off).
        Assert.Equal(games.Select(g => (g.FinalScore, g.Seed != 777)).Order(), answers.Select(a => (a.Score, a.Ranked)).Order());
        // Unranked is not refused: the game on seed 777 was accepted, so it is in neither list.
        Assert.Empty(offline.Waiting());
        Assert.Empty(offline.Waiting(refused: true));
        // `games[1]` is the one Super game and was played on a dealt seed, so it counts on that
        // board.
        Assert.Equal(games[1].FinalScore, (await offline.StandingAsync("super")).Value!.Best);
        // The two spent seeds are replaced.
        Assert.True(await offline.TopUpSeedsAsync());
        Assert.Equal(2, offline.Seeds().Count);
        // The replacements must be new: a spent seed coming back would let the player play a game
        // already known.
        Assert.Empty(offline.Seeds().Intersect(stock));
    }

    [Fact]
    public void An_outbox_from_before_dealt_seeds_keeps_its_profile_and_waiting_game_and_gains_a_stock()
    {
        // Builds an outbox file by hand in the older layout, with `user_version` 1 and no table
        // for seeds, then opens it with today's `Outbox`.
        var folder = Window("older");
        Directory.CreateDirectory(folder);
        var server = new Uri("http://127.0.0.1:5080");
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open while `Outbox` uses it and when the folder is deleted.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, Outbox.FileName)};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE profiles (server TEXT PRIMARY KEY, player_id INTEGER NOT NULL, name TEXT NOT NULL, token TEXT NOT NULL);
                CREATE TABLE outbox (id INTEGER PRIMARY KEY AUTOINCREMENT, server TEXT NOT NULL, record TEXT NOT NULL, created_at TEXT NOT NULL,
                    attempts INTEGER NOT NULL DEFAULT 0, next_attempt_at TEXT NOT NULL, last_error TEXT, refused INTEGER NOT NULL DEFAULT 0);
                INSERT INTO profiles VALUES ('http://127.0.0.1:5080', 7, 'Older', '7.secret');
                INSERT INTO outbox(server, record, created_at, next_attempt_at) VALUES ('http://127.0.0.1:5080', '{}', '2026-12-01T00:00:00.000Z', '2026-12-01T00:00:00.000Z');
                PRAGMA user_version = 1;
                """;
            cmd.ExecuteNonQuery();
        }
        // The time is passed into the seed calls, so expiry can be checked to the second without
        // waiting.
        var now = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
        using var outbox = Outbox.Open(Path.Combine(folder, Outbox.FileName));
        Assert.Equal("Older", outbox.Profile(server)!.Name);
        Assert.Single(outbox.Pending(server));
        // Empty rather than an error shows that opening the old file made room for seeds.
        Assert.Empty(outbox.Seeds(server, 7, now));

        // The largest `ulong` does not fit SQLite's signed 64-bit integer as a positive number, so
        // it checks the round trip. Seed 6 expired one second before `now` and must not be listed.
        outbox.StockSeeds(server, 7, [(ulong.MaxValue, now.AddDays(1)), (5, now.AddDays(2)), (6, now.AddSeconds(-1))]);
        Assert.Equal([ulong.MaxValue, 5UL], outbox.Seeds(server, 7, now));
        // Stock belongs to a player on a server: player 8 sees none of player 7's seeds.
        Assert.Empty(outbox.Seeds(server, 8, now));
        outbox.TakeSeed(server, 7, ulong.MaxValue);
        // A seed dealt again keeps its mark: the server answers the whole stock, the taken ones too.
        outbox.StockSeeds(server, 7, [(ulong.MaxValue, now.AddDays(1)), (5, now.AddDays(2))]);
        Assert.Equal([5UL], outbox.Seeds(server, 7, now));
        // Three days on, seed 5 has passed its two-day limit, so nothing is left to play.
        Assert.Empty(outbox.Seeds(server, 7, now.AddDays(3)));
    }

    [Fact]
    public async Task A_game_the_server_refuses_is_kept_with_the_reason_and_not_sent_again()
    {
        await using var server = await LiveServer.StartAsync();
        await using var window = new RemoteService(server.Address, Window("refused"), _quick);
        Assert.True((await window.RegisterAsync("Hopeful")).Answered);
        var game = RecordedGames.Play(Mode.Classic, 34);
        // Marked after play, so the moves are sound and the mark alone is the ground for refusal.
        game.MarkAssisted();
        var refused = new TaskCompletionSource<ServiceError?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before `Start` for the same reason as in `Delivery`: the refusal may come at
        // once.
        window.Refused += (_, e) => refused.TrySetResult(e);
        window.Keep(game);
        window.Start();
        Assert.Equal("assisted", (await refused.Task.WaitAsync(TimeSpan.FromSeconds(20)))?.Error);

        Assert.Empty(window.Waiting());
        var kept = Assert.Single(window.Waiting(refused: true));
        Assert.Contains("assisted", kept.LastError);
        // A further pass sends nothing and `Attempts` stays at 1, which together show that the
        // refused game was left alone and not tried and refused again.
        Assert.Equal(0, await window.SendDueAsync());
        Assert.Equal(1, Assert.Single(window.Waiting(refused: true)).Attempts);
    }

    /// <summary>Stands in for a proxy in front of the real server that answers the first submissions itself.</summary>
    private sealed class Proxy(Queue<Func<HttpRequestMessage, HttpResponseMessage?>> answers) : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        // A submission takes one entry off the queue. If the entry returns a response, that is the
        // answer and the server sees nothing; if it returns null, the request goes on, with any
        // change the entry made to it. Other requests, and submissions once the queue is empty,
        // pass straight through.
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath == "/v1/games" && answers.TryDequeue(out var answer)
                && answer(request) is { } own)
                return Task.FromResult(own);
            return base.SendAsync(request, ct);
        }
    }

    [Fact]
    public async Task Only_the_servers_own_refusal_drops_a_game_and_a_proxys_404_or_redirect_is_tried_again()
    {
        await using var server = await LiveServer.StartAsync();
        // Four submissions go wrong in turn: an HTML 404, a redirect, the real server's 404 for a
        // wrong path, and a 400 whose error is no refusal of the game. The fifth finds the queue
        // empty and reaches the server.
        var proxy = new Proxy(new([
            _ => new HttpResponseMessage(System.Net.HttpStatusCode.NotFound) { Content = new StringContent("<html>Not Found</html>", System.Text.Encoding.UTF8, "text/html") },
            _ => new HttpResponseMessage(System.Net.HttpStatusCode.Found) { Headers = { Location = new Uri("/elsewhere", UriKind.Relative) } },
            // Sent on to the wrong address of the real service: its own 404, with a code that is not about the game.
            r =>
            {
                r.RequestUri = new Uri(r.RequestUri!, "/v1/gamez");
                return null;
            },
            _ => new HttpResponseMessage(System.Net.HttpStatusCode.BadRequest) { Content = new StringContent("{\"error\":\"bad gateway config\"}") },
        ]));
        await using var window = new RemoteService(server.Address, Window("proxied"), _quick, handler: proxy);
        Assert.True((await window.RegisterAsync("Behind A Proxy")).Answered);
        // The final state alone would not show a refusal raised on the way, so the event is
        // watched through all the tries.
        var refused = false;
        window.Refused += (_, _) => refused = true;
        var game = RecordedGames.Play(Mode.Classic, 35);
        window.Keep(game);
        var answer = await Delivery(window);
        Assert.Equal(game.FinalScore, answer.Score);
        Assert.False(refused);
        Assert.Empty(window.Waiting(refused: true));
    }

    [Fact]
    public async Task A_game_whose_token_is_not_accepted_waits_instead_of_being_refused()
    {
        await using var server = await LiveServer.StartAsync();
        var folder = Window("token");
        // Registers and closes at once, so the file holds a valid profile and no client has it
        // open while it is changed.
        await using (var first = new RemoteService(server.Address, folder, _quick))
            Assert.True((await first.RegisterAsync("Forgetful")).Answered);
        using (var outbox = Outbox.Open(Path.Combine(folder, "remote.db")))
        {
            var profile = outbox.Profile(server.Address)!;
            // Keeps the player's id but swaps the secret after the dot, so the token is well
            // formed and names a real player yet does not match.
            outbox.SaveProfile(server.Address, profile.PlayerId, profile.Name, profile.PlayerId + "." + new string('A', 43));
        }
        await using var window = new RemoteService(server.Address, folder, _quick);
        window.Keep(RecordedGames.Play(Mode.Classic, 36));
        Assert.Equal(0, await window.SendDueAsync());
        var waiting = Assert.Single(window.Waiting());
        // A 401 concerns the profile and not the game, so the game stays in the waiting list,
        // where a later valid token could still send it.
        Assert.Contains("401", waiting.LastError);
        Assert.Empty(window.Waiting(refused: true));
    }

    [Fact]
    public async Task Without_a_profile_nothing_is_sent_and_the_games_wait_for_the_player_to_choose_a_name()
    {
        await using var server = await LiveServer.StartAsync();
        await using var window = new RemoteService(server.Address, Window("new"), _quick);
        Assert.Null(window.Profile);
        var game = RecordedGames.Play(Mode.Classic, 35);
        window.Keep(game);
        Assert.Equal(0, await window.SendDueAsync());
        // No profile means no try at all: the game is kept, but `Attempts` stays 0 and no back-off
        // begins.
        Assert.Equal(0, Assert.Single(window.Waiting()).Attempts);

        // A refused name leaves the window without a profile but still usable, as the next
        // registration on the same client shows.
        var taken = await window.RegisterAsync("Ab");
        Assert.Equal((CallOutcome.Refused, "invalid_name"), (taken.Outcome, taken.Error?.Error));
        Assert.True((await window.RegisterAsync("Newcomer")).Answered);
        // The game was kept before any player existed, so it is sent under the profile that exists
        // at the time of sending.
        Assert.Equal(game.FinalScore, (await Delivery(window)).Score);
    }
}

/*
 * Drives the daily challenge through the HTTP API while the tests move the clock the server runs
 * on. xUnit makes a new instance of the class for each test, so each has its own server and its
 * own clock, starting at noon UTC on 10 March 2031. A test sets the clock, reads that day's seeds,
 * builds games on them and submits them, then checks the answers, boards and streaks. The order
 * counts: seeds belong to the day the clock shows when they are read. Where the API does not show
 * enough, the tests query the database or call the stores directly.
 */
using System.Text.Json.Nodes;
using Mergolin.Rules;
using Mergolin.Server.Data;
using Mergolin.Server.Testing;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Api;

/// <summary>The daily challenge against the real server on PostgreSQL, on a clock the tests set: the day's seeds, the
/// one ranked try, the day a game counts for, the day's board with its records, the streak, and what is kept.</summary>
public sealed class DailyTests : IAsyncLifetime
{
    private static readonly DateTimeOffset _noon = new(2031, 3, 10, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateOnly _day = DateOnly.FromDateTime(_noon.UtcDateTime);
    /// <summary>
    /// Shared with the server, so setting Now moves the server's time at once, without a restart.
    /// </summary>
    private readonly SetClock _clock = new(_noon);
    private LiveServer _server = null!;

    public async Task InitializeAsync() => _server = await LiveServer.StartWithClockAsync(_clock, ("RankUndealtSeeds", "false"));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The caller owns the returned client; the anonymous one used to register is disposed here.
    /// </summary>
    private async Task<HttpClient> Player(string name)
    {
        using var anonymous = _server.Client();
        return _server.Client((await Json.Register(anonymous, name)).token);
    }

    /// <summary>
    /// Maps a mode's slug to its seed for the day on the clock. A mode listed twice would throw in
    /// ToDictionary and fail the test.
    /// </summary>
    private async Task<Dictionary<string, ulong>> Seeds(HttpClient client)
    {
        var (status, body) = await Json.Get(client, "/v1/daily");
        Assert.Equal(200, status);
        return body!["seeds"]!.AsArray().ToDictionary(s => s!["mode"]!.GetValue<string>(), s => s!["seed"]!.GetValue<ulong>());
    }

    /// <summary>A finished game on the seed that starts with the <paramref name="variant"/>th opening of three moves that
    /// all change the board, then plays the greedy policy to the end: games of one seed that differ.</summary>
    internal static GameRecord Game(Mode mode, ulong seed, int variant)
    {
        var game = HeadlessGame.New(mode, seed);
        var record = new GameRecord(mode, seed, RecordedGames.Started);
        var directions = new[] { Direction.Down, Direction.Left, Direction.Right, Direction.Up };
        int found = 0;
        // The number of an opening holds three base-4 digits, one for each move: 27 is 1, 2, 3 and
        // so Left, Right, Up. Counting to 64 tries all combinations in a fixed order, so a variant
        // always means the same game for a given mode and seed.
        for (int opening = 0; opening < 64; opening++)
        {
            // Each opening is tried on a fresh game, so one that turns out not to work leaves the
            // real game untouched.
            var trial = HeadlessGame.New(mode, seed);
            if (!trial.TryMove(directions[opening / 16]) || !trial.TryMove(directions[opening / 4 % 4]) || !trial.TryMove(directions[opening % 4])) continue;
            // Counts the openings that work and skips the first ones: variant 2 passes over two
            // and takes the third.
            if (found++ < variant) continue;
            // The same seed gives the same game as the trial, so these moves succeed here too and
            // can be recorded unchecked.
            foreach (var d in new[] { directions[opening / 16], directions[opening / 4 % 4], directions[opening % 4] })
            {
                game.TryMove(d);
                record.Add(d);
            }
            break;
        }
        // Fails if the seed has too few working openings for the variant; the loop would then have
        // ended without recording a move.
        Assert.Equal(3, record.EventCount);
        while (!game.IsOver)
        {
            var move = RecordedGames.NextMove(game);
            game.TryMove(move);
            record.Add(move);
        }
        record.Finish(RecordEnding.Over, game.Score, game.Board);
        return record;
    }

    /// <summary>
    /// Takes either success status, because tests also send a game a second time through here. A
    /// refusal fails with the server's answer in the message.
    /// </summary>
    private static async Task<JsonNode> Submit(HttpClient client, GameRecord record)
    {
        var (status, body) = await Json.PostRaw(client, "/v1/games", RecordedGames.Json(record));
        Assert.True(status is 200 or 201, $"{status} {body}");
        return body!;
    }

    private Task<long> Scalar(string sql) => Databases.Scalar(_server.Get<NpgsqlDataSource>(), sql);

    [Fact]
    public async Task Every_player_gets_the_same_seeds_of_the_day_none_exists_before_its_day()
    {
        // Moves the clock to 10:30, which leaves 13.5 hours or 48,600 seconds of the day.
        _clock.Now = _noon.AddHours(-1.5);
        using var anonymous = _server.Client();
        using var player = await Player("Seed Reader");
        var seeds = await Seeds(anonymous);
        Assert.Equal(new[] { "classic", "extreme", "super" }, seeds.Keys.Order());
        Assert.Equal(3, seeds.Values.Distinct().Count());
        Assert.Equal(seeds, await Seeds(player));
        var (_, today) = await Json.Get(anonymous, "/v1/daily");
        Assert.Equal("2031-03-10", today!["day"]!.GetValue<string>());
        Assert.Equal(13 * 3600 + 1800, today["secondsLeft"]!.GetValue<long>());
        // Games of a day are taken until noon UTC of the next, twelve hours after the day itself
        // has ended.
        Assert.Equal(new DateTime(2031, 3, 11, 12, 0, 0, DateTimeKind.Utc), today["acceptedUntil"]!.GetValue<DateTime>().ToUniversalTime());
        // The next day's seeds are drawn on that day, not before, and are new.
        Assert.Equal(0, await Scalar("SELECT count(*) FROM daily_seeds WHERE day > '2031-03-10'"));
        _clock.Now = _noon.AddDays(1);
        var tomorrow = await Seeds(anonymous);
        Assert.Empty(tomorrow.Values.Intersect(seeds.Values));
        Assert.Equal(tomorrow, await Seeds(player));
    }

    [Fact]
    public async Task The_first_daily_game_is_the_ranked_try_later_ones_and_one_with_an_undo_or_an_older_random_version_are_not()
    {
        using var ann = await Player("Daily Ann");
        using var bob = await Player("Daily Bob");
        using var cy = await Player("Daily Cy");
        ulong seed = (await Seeds(ann))["classic"];

        // Many players play one seed: none of their games takes it from the others.
        var cases = new (HttpClient who, GameRecord game, bool ranked, string? reason)[]
        {
            (ann, Game(Mode.Classic, seed, 0), true, null),
            (ann, Game(Mode.Classic, seed, 1), false, "practice"),
            (bob, RecordedGames.Play(Mode.Classic, seed, undoEvery: 7), false, "undo"),
            (bob, Game(Mode.Classic, seed, 2), false, "practice"),
            // The older random version deals other tiles on the same seed: its try is spent, unranked.
            (cy, RecordedGames.Play(Mode.Classic, seed, randomVersion: Pcg32.SequentialVersion), false, "version"),
        };
        // The order of the cases matters. A player's first game uses up the try even when it is
        // not ranked, so Bob's game with undos makes his clean one afterwards mere practice. The
        // variants differ because a game already sent by another player is refused.
        foreach (var (who, game, ranked, reason) in cases)
        {
            var daily = (await Submit(who, game))["daily"]!;
            Assert.Equal("2031-03-10", daily["day"]!.GetValue<string>());
            Assert.Equal(ranked, daily["ranked"]!.GetValue<bool>());
            Assert.Equal(reason, daily["reason"]?.GetValue<string>());
        }
        // Sent again, a game is answered as it was; it is on the day's board, not on the mode's.
        var again = await Submit(ann, cases[0].game);
        Assert.True(again["repeated"]!.GetValue<bool>());
        Assert.Equal(1, again["daily"]!["rank"]!.GetValue<long>());
        Assert.False(again["ranked"]!.GetValue<bool>());
        var (_, board) = await Json.Get(bob, "/v1/daily/classic");
        // Three players sent games, but the count covers the ranked ones, which is Ann alone.
        Assert.Equal(1, board!["players"]!.GetValue<long>());
        Assert.Equal(new[] { "Daily Ann" }, board["entries"]!.AsArray().Select(e => e!["name"]!.GetValue<string>()));
        Assert.Null(board["me"]!["rank"]);
        // Bob's reason is that of his first game, not the "practice" of his later one.
        Assert.Equal("undo", board["me"]!["reason"]!.GetValue<string>());
        var (_, modeBoard) = await Json.Get(bob, "/v1/leaderboards/classic");
        Assert.Empty(modeBoard!["entries"]!.AsArray());
        // The same game by another player is still refused.
        Assert.Equal(409, (await Json.PostRaw(bob, "/v1/games", RecordedGames.Json(cases[0].game))).status);
    }

    [Fact]
    public async Task A_game_started_before_midnight_counts_for_its_day_until_the_day_closes()
    {
        using var early = await Player("Night Owl");
        using var late = await Player("Late Sender");
        _clock.Now = new DateTimeOffset(2031, 3, 10, 23, 50, 0, TimeSpan.Zero);
        ulong seed = (await Seeds(early))["classic"];

        // Twenty minutes later by the clock, on the next day. The record carries nothing of the
        // 10th but its seed, so the seed is what ties the game to that day.
        _clock.Now = new DateTimeOffset(2031, 3, 11, 0, 10, 0, TimeSpan.Zero);
        var daily = (await Submit(early, Game(Mode.Classic, seed, 0)))["daily"]!;
        Assert.Equal(("2031-03-10", true, 1L), (daily["day"]!.GetValue<string>(), daily["ranked"]!.GetValue<bool>(), daily["rank"]!.GetValue<long>()));
        Assert.NotEqual(seed, (await Seeds(early))["classic"]);

        // At 12:00 UTC the next day the day's board closes: a first try that arrives then is kept, not ranked.
        _clock.Now = new DateTimeOffset(2031, 3, 11, 12, 0, 0, TimeSpan.Zero);
        // The clock stands exactly at noon, so the deadline itself is already too late. The other
        // variant keeps this from being the same game as the first player's.
        daily = (await Submit(late, Game(Mode.Classic, seed, 1)))["daily"]!;
        Assert.Equal(("2031-03-10", false, "late"), (daily["day"]!.GetValue<string>(), daily["ranked"]!.GetValue<bool>(), daily["reason"]!.GetValue<string>()));
        var (_, board) = await Json.Get(late, "/v1/daily/classic?day=2031-03-10");
        Assert.Equal(new[] { "Night Owl" }, board!["entries"]!.AsArray().Select(e => e!["name"]!.GetValue<string>()));
    }

    [Fact]
    public async Task The_days_board_pages_with_my_place_yesterdays_winner_and_the_top_ten_records()
    {
        var players = new List<HttpClient>();
        ulong seed = (await Seeds(_server.Client()))["classic"];
        var scores = new List<(string name, int score, long game)>();
        // Eleven players, one more than the ten whose records are served, each with a different
        // game on the same seed.
        for (int i = 0; i < 11; i++)
        {
            var player = await Player($"Daily Player {i:00}");
            players.Add(player);
            var answer = await Submit(player, Game(Mode.Classic, seed, i));
            scores.Add(($"Daily Player {i:00}", answer["score"]!.GetValue<int>(), answer["gameId"]!.GetValue<long>()));
        }
        using var watcher = await Player("Daily Watcher");
        // The expected ranking: higher score first, and between equal scores the game with the
        // lower id.
        var order = scores.OrderByDescending(s => s.score).ThenBy(s => s.game).ToList();

        var (status, page) = await Json.Get(players[0], "/v1/daily/classic?limit=5&offset=5");
        Assert.Equal(200, status);
        Assert.Equal(11, page!["players"]!.GetValue<long>());
        // Offset 5 with limit 5 gives ranks 6 to 10, which are indexes 5 to 9 of the expected
        // order.
        Assert.Equal(order[5..10].Select((s, i) => (6L + i, s.name, s.score, s.game)),
            page["entries"]!.AsArray().Select(e => (e!["rank"]!.GetValue<long>(), e["name"]!.GetValue<string>(), e["score"]!.GetValue<int>(), e["gameId"]!.GetValue<long>())));
        // The reader's own rank comes with the page wherever it lies, even when the page does not
        // include it.
        Assert.Equal(order.FindIndex(s => s.name == "Daily Player 00") + 1, page["me"]!["rank"]!.GetValue<long>());
        Assert.Null(page["yesterday"]);
        // A day in another notation than year-month-day is a bad request; a well-formed day that
        // has not come yet is not found.
        Assert.Equal(400, (await Json.Get(watcher, "/v1/daily/classic?day=10.3.2031")).status);
        Assert.Equal(404, (await Json.Get(watcher, "/v1/daily/classic?day=2031-03-11")).status);

        // The top ten's records are served, to those who played the day while it is open, to anyone after; the 11th never.
        var first = order[0].game;
        Assert.Equal("play_first", (await Json.Get(watcher, $"/v1/daily/games/{first}")).body!["error"]!.GetValue<string>());
        // This player has played the day, so the record is open to them. Replaying it to the
        // ranked score shows that the moves arrive complete.
        var (recordStatus, recordJson) = await Json.Get(players[10], $"/v1/daily/games/{first}");
        Assert.Equal(200, recordStatus);
        Assert.True(RecordJson.TryRead(System.Text.Encoding.UTF8.GetBytes(recordJson!.ToJsonString()), out var record, out var problem), problem);
        Assert.Equal(order[0].score, Replay.Run(record).Score);
        // Index 10 is the eleventh place: refused even to a player who has played.
        Assert.Equal(404, (await Json.Get(players[0], $"/v1/daily/games/{order[10].game}")).status);

        // Noon of the next day closes the board, and from then on clients without an account may
        // read the top ten records.
        _clock.Now = _noon.AddDays(1);
        Assert.Equal(200, (await Json.Get(_server.Client(), $"/v1/daily/games/{order[9].game}")).status);
        Assert.Equal(404, (await Json.Get(_server.Client(), $"/v1/daily/games/{order[10].game}")).status);
        var (_, next) = await Json.Get(watcher, "/v1/daily/classic");
        Assert.Equal("2031-03-11", next!["day"]!.GetValue<string>());
        Assert.Equal(0, next["players"]!.GetValue<long>());
        // The watcher has no game on the new day, so there is no place of their own to show.
        Assert.Null(next["me"]);
        Assert.Equal(("2031-03-10", order[0].name, order[0].score),
            (next["yesterday"]!["day"]!.GetValue<string>(), next["yesterday"]!["entry"]!["name"]!.GetValue<string>(), next["yesterday"]!["entry"]!["score"]!.GetValue<int>()));
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task A_banned_player_and_a_removed_game_leave_the_days_board_and_an_unbanned_player_comes_back()
    {
        ulong seed = (await Seeds(_server.Client()))["classic"];
        var games = new Dictionary<string, long>();
        foreach (var (name, variant) in new[] { ("Board Cheat", 0), ("Board Honest", 1), ("Board Removed", 2) })
        {
            using var player = await Player(name);
            games[name] = (await Submit(player, Game(Mode.Classic, seed, variant)))["gameId"]!.GetValue<long>();
        }
        var admin = new AdminStore(_server.Get<NpgsqlDataSource>());
        // Reads the board afresh and checks that the player count agrees with the entries, so a
        // ban or removal that updated just one of the two would show. Names come back in
        // alphabetical order, not by rank.
        async Task<string[]> Board()
        {
            var (_, board) = await Json.Get(_server.Client(), "/v1/daily/classic");
            var names = board!["entries"]!.AsArray().Select(e => e!["name"]!.GetValue<string>()).Order().ToArray();
            Assert.Equal(names.Length, board["players"]!.GetValue<long>());
            return names;
        }
        Assert.True(await admin.BanAsync(await admin.FindPlayerAsync("Board Cheat") ?? 0, "a test"));
        Assert.True(await admin.RemoveGameAsync(games["Board Removed"]));
        Assert.Equal(new[] { "Board Honest" }, await Board());
        // Lifting the ban restores the game that was hidden, while the removed game stays away.
        Assert.True(await admin.UnbanAsync(await admin.FindPlayerAsync("Board Cheat") ?? 0));
        Assert.Equal(new[] { "Board Cheat", "Board Honest" }, await Board());
    }

    [Fact]
    public async Task The_streak_counts_days_in_a_row_with_a_daily_game_in_any_mode_and_breaks_after_a_gap()
    {
        using var player = await Player("Streak Keeper");
        // Played on days 0, 1, 2 (day 1 twice, in two modes), not on day 3, then on days 4 and 5.
        foreach (var (day, mode) in new[] { (0, Mode.Classic), (1, Mode.Classic), (1, Mode.Super), (2, Mode.Classic), (4, Mode.Classic), (5, Mode.Classic) })
        {
            // The clock must be set before the seeds are read, since each day has seeds of its
            // own.
            _clock.Now = _noon.AddDays(day);
            await Submit(player, Game(mode, (await Seeds(player))[Rules.Modes.Of(mode).Slug], 0));
        }
        // Days 0 to 2 make the longest run of 3, the two games of day 1 counting once; days 4 and
        // 5 make the current run of 2. On day 6 it still stands, as that day can yet be played. By
        // day 7 a whole day has been missed and it drops to 0.
        foreach (var (day, current, longest) in new[] { (5, 2, 3), (6, 2, 3), (7, 0, 3) })
        {
            _clock.Now = _noon.AddDays(day);
            var (_, streak) = await Json.Get(player, "/v1/daily/streak");
            Assert.Equal((current, longest, "2031-03-15"),
                (streak!["current"]!.GetValue<int>(), streak["longest"]!.GetValue<int>(), streak["lastDay"]!.GetValue<string>()));
        }
        Assert.Equal(401, (await Json.Get(_server.Client(), "/v1/daily/streak")).status);
    }

    [Fact]
    public async Task A_days_board_and_records_are_kept_30_days_then_removed_and_the_streak_stays()
    {
        using var player = await Player("Kept Player");
        var game = (await Submit(player, Game(Mode.Classic, (await Seeds(player))["classic"], 0)))["gameId"]!.GetValue<long>();
        var daily = _server.Get<DailyStore>();

        // The thirtieth day after is still within the time kept: the cleanup finds nothing and
        // both board and record are served.
        _clock.Now = _noon.AddDays(30);
        Assert.Equal(0, await daily.RemoveOldAsync(default));
        Assert.Equal(1, (await Json.Get(player, "/v1/daily/classic?day=2031-03-10")).body!["players"]!.GetValue<long>());
        Assert.Equal(200, (await Json.Get(player, $"/v1/daily/games/{game}")).status);

        _clock.Now = _noon.AddDays(31);
        // Asked before the cleanup below, which still finds something to remove. The old day is
        // thus refused by its date, not because its rows are gone.
        Assert.Equal(404, (await Json.Get(player, "/v1/daily/classic?day=2031-03-10")).status);
        Assert.Equal(404, (await Json.Get(player, $"/v1/daily/games/{game}")).status);
        Assert.Equal(1, await daily.RemoveOldAsync(default));
        // Counts cannot be negative, so a sum of 0 means that both tables are empty.
        Assert.Equal(0, await Scalar("SELECT count(*) FROM daily_entries") + await Scalar("SELECT count(*) FROM daily_rank_buckets"));
        // The game stays in the player's history, its figures without its record; the day still counts for the streak.
        Assert.Equal(0, await Scalar($"SELECT length(record) FROM games WHERE id = {game}"));
        // Computed after the daily entries are gone, so the streak cannot depend on them.
        Assert.Equal(1, (await Json.Get(player, "/v1/daily/streak")).body!["longest"]!.GetValue<int>());
    }
}

/*
 * Checks `GameStore`, `LeaderboardStore` and `AchievementStore` together on a migrated PostgreSQL
 * database made for the test. Games are written through `StoreAsync`, which also moves the
 * player's best score, the bucket counts and the achievements; the boards are then read through
 * `TopAsync` and `StandingAsync`. Where a store's answer could hide a wrong row, the tables are
 * counted directly in SQL. The helpers `NewPlayer` and `Game` supply players and ready-made
 * results, so no game is replayed here.
 */
using System.Security.Cryptography;
using Mergolin.Server.Data;
using Mergolin.Server.Games;
using Mergolin.Server.Players;
using Mergolin.Server.Tests.Support;
using Npgsql;

namespace Mergolin.Server.Tests.Data;

/// <summary>The leaderboards over the storage layer: verified results are stored as the replay would hand them over.</summary>
public sealed class LeaderboardStoreTests
{
    /// <summary>
    /// Registers through the real store and returns the new id. A registration that gives no id
    /// throws here, so names must be distinct within a test.
    /// </summary>
    private static async Task<long> NewPlayer(NpgsqlDataSource db, string name) =>
        (await new PlayerStore(db).RegisterAsync(name, DisplayName.Key(name), Token.Hash(Token.NewSecret()), default))!.Value;

    /// <summary>
    /// Without a key the game gets 32 random bytes, so `Game(100)` called twice gives two different
    /// games with equal scores. Pass a key to speak of the same game again; it needs at least 8
    /// bytes, because the seed is read from the first 8.
    /// </summary>
    private static VerifiedGame Game(int score, Mode mode = Mode.Classic, byte[]? key = null, params (Achievement, int)[] earned)
    {
        key ??= RandomNumberGenerator.GetBytes(32);
        // The same game is the same seed: the seed is taken from the key.
        return new(mode, key, "pcg32-xsh-rr/1", BitConverter.ToUInt64(key), score, 5, score / 4, [1, 2, 3], earned);
    }

    [Fact]
    public async Task Ties_go_to_whoever_reached_the_score_first_and_only_a_higher_score_moves_a_player()
    {
        await using var db = await Databases.MigratedAsync();
        var games = new GameStore(db);
        var boards = new LeaderboardStore(db);
        // Awaited one after another, and so are the games below: the tie rule depends on which
        // game was stored first.
        long ann = await NewPlayer(db, "Ann"), bob = await NewPlayer(db, "Bob"), cy = await NewPlayer(db, "Cy"), dee = await NewPlayer(db, "Dee");

        await games.StoreAsync(ann, Game(100), default);
        await games.StoreAsync(bob, Game(200), default);
        await games.StoreAsync(cy, Game(100), default);
        var again = await games.StoreAsync(ann, Game(100), default);    // equal: Ann keeps her earlier game
        Assert.False(again.NewBest);
        await games.StoreAsync(bob, Game(50), default);                  // lower: Bob keeps 200
        await games.StoreAsync(dee, Game(900, Mode.Super), default);     // another mode's board

        // The arguments after the mode are how many rows to skip and how many to return. The
        // player count covers the whole Classic board, so it is 3 and leaves out Dee, who has only
        // a Super score.
        var (players, top) = await boards.TopAsync(Mode.Classic, 0, 10, default);
        Assert.Equal(3, players);
        // Equal scores do not share a rank: Ann and Cy both have 100, and Ann, who got there
        // first, is 2 and Cy 3.
        Assert.Equal([(1L, "Bob", 200), (2L, "Ann", 100), (3L, "Cy", 100)], top.Select(r => (r.Rank, r.Name, r.Score)));
        // Skipping one row still gives Ann rank 2: ranks count from the top of the board, not of
        // the page.
        Assert.Equal([(2L, "Ann")], (await boards.TopAsync(Mode.Classic, 1, 1, default)).rows.Select(r => (r.Rank, r.Name)));

        // Asks for up to five neighbours on either side. Cy is last of three, so the list is
        // simply cut off at both ends of the board.
        var cyStanding = await boards.StandingAsync(Mode.Classic, cy, 5, default);
        Assert.Equal((3L, 100), (cyStanding.Rank!.Value, cyStanding.Best!.Value));
        Assert.Equal(["Bob", "Ann", "Cy"], cyStanding.Around.Select(r => r.Name));
        Assert.Equal([1L, 2, 3], cyStanding.Around.Select(r => r.Rank));

        var raised = await games.StoreAsync(cy, Game(300), default);
        Assert.True(raised.NewBest);
        // Cy's 300 makes the order Cy, Bob, Ann. With one neighbour a side Ann gets Bob above,
        // nothing below, and Cy is out of reach.
        var annStanding = await boards.StandingAsync(Mode.Classic, ann, 1, default);
        Assert.Equal(3, annStanding.Rank);
        Assert.Equal([("Bob", 2L), ("Ann", 3L)], annStanding.Around.Select(r => (r.Name, r.Rank)));

        // Dee has no Classic score: rank and best are null and no neighbours come back, but the
        // size of the board is still told.
        var none = await boards.StandingAsync(Mode.Classic, dee, 3, default);
        Assert.Null(none.Rank);
        Assert.Null(none.Best);
        Assert.Empty(none.Around);
        Assert.Equal(3, none.Players);
    }

    /// <summary>A player without a score on a board, asked for at the same time as other reads (as the game asks
    /// for its three boards at once): every answer comes, and none spoils another read on a pooled connection.</summary>
    [Fact]
    public async Task Standings_without_a_score_read_alongside_others_never_fail()
    {
        await using var db = await Databases.MigratedAsync();
        var games = new GameStore(db);
        var boards = new LeaderboardStore(db);
        long ann = await NewPlayer(db, "Ann"), bob = await NewPlayer(db, "Bob");
        // Ann leads Bob on Classic, and the Super and Extreme boards stay empty; the expected
        // answers below rest on this.
        await games.StoreAsync(ann, Game(400), default);
        await games.StoreAsync(bob, Game(300), default);

        // `ToList` starts all 400 reads before any is awaited, so they compete for pooled
        // connections. The four kinds alternate, mixing reads that find a score with reads that do
        // not. `t.Result` rethrows a failed read, so it faults the task that is awaited below.
        var reads = Enumerable.Range(0, 400).Select(i => (i % 4) switch
        {
            0 => boards.StandingAsync(Mode.Super, ann, 0, default).ContinueWith(t => t.Result.Players.ToString(), TaskScheduler.Default),
            1 => boards.StandingAsync(Mode.Classic, bob, 0, default).ContinueWith(t => t.Result.Rank.ToString()!, TaskScheduler.Default),
            2 => boards.TopAsync(Mode.Classic, 0, 8, default).ContinueWith(t => t.Result.rows.Count.ToString(), TaskScheduler.Default),
            _ => boards.StandingAsync(Mode.Extreme, bob, 3, default).ContinueWith(t => t.Result.Around.Count.ToString(), TaskScheduler.Default),
        }).ToList();
        // The limit makes a stuck connection fail the test instead of hanging it.
        var answers = await Task.WhenAll(reads).WaitAsync(TimeSpan.FromSeconds(60));
        // `WhenAll` keeps the order of its tasks, so answers match by index: no players on Super,
        // Bob second on Classic, two rows on the Classic top, no neighbours on Extreme.
        Assert.Equal(Enumerable.Range(0, 400).Select(i => (i % 4) switch { 0 => "0", 1 => "2", 2 => "2", _ => "0" }), answers);
    }

    [Fact]
    public async Task The_same_game_twice_counts_once_and_another_players_copy_is_refused()
    {
        await using var db = await Databases.MigratedAsync();
        var games = new GameStore(db);
        long ann = await NewPlayer(db, "Ann"), bob = await NewPlayer(db, "Bob");
        // One key is used for all three calls, since the key is what makes them the same game; the
        // achievement is earned twice within it.
        var game = Game(400, key: RandomNumberGenerator.GetBytes(32), earned: (Achievement.Block1024, 2));

        var first = await games.StoreAsync(ann, game, default);
        var repeat = await games.StoreAsync(ann, game, default);
        // The score differs but the key does not, so this is still the game Ann owns, and Bob is
        // refused whatever score it carries.
        var copy = await games.StoreAsync(bob, game with { Score = 999 }, default);

        Assert.Equal((StoreOutcome.Stored, true), (first.Outcome, first.NewBest));
        Assert.Equal([Achievement.Block1024], first.Unlocked);
        // The repeat is answered from what is stored, with the first game's id and score, and
        // reports no new best and no fresh unlock.
        Assert.Equal((StoreOutcome.AlreadyStored, first.GameId, 400, false), (repeat.Outcome, repeat.GameId, repeat.Score, repeat.NewBest));
        Assert.Empty(repeat.Unlocked);
        Assert.Equal(StoreOutcome.OwnedByAnother, copy.Outcome);
        // Counted in the tables: one game, one player in the buckets, and the achievement still at
        // the 2 from the first call. Had the repeat been added, it would stand at 4.
        Assert.Equal(1, await Databases.Scalar(db, "SELECT count(*) FROM games"));
        Assert.Equal(1, await Databases.Scalar(db, "SELECT sum(players) FROM rank_buckets"));
        Assert.Equal(2, await Databases.Scalar(db, "SELECT times FROM achievements"));
    }

    [Fact]
    public async Task Achievements_unlock_once_and_count_every_game_that_earned_them()
    {
        await using var db = await Databases.MigratedAsync();
        var games = new GameStore(db);
        long ann = await NewPlayer(db, "Ann");

        var first = await games.StoreAsync(ann, Game(30000, earned: [(Achievement.Block1024, 3), (Achievement.Classic20K, 1)]), default);
        // Scores below the first game, so it is no new best, yet its achievements must count all
        // the same.
        var second = await games.StoreAsync(ann, Game(25000, earned: [(Achievement.Block1024, 1), (Achievement.Block2048, 1)]), default);

        Assert.Equal([Achievement.Block1024, Achievement.Classic20K], first.Unlocked);
        // `Unlocked` names what is new to the player: `Block1024` was earned again but had been
        // unlocked before.
        Assert.Equal([Achievement.Block2048], second.Unlocked);
        var rows = await new AchievementStore(db).UnlockedAsync(ann, default);
        // Times add up over the games: 3 + 1 = 4 for `Block1024`, and 1 each for the two earned in
        // a single game.
        Assert.Equal([(Achievement.Block1024, 4), (Achievement.Block2048, 1), (Achievement.Classic20K, 1)], rows.Select(r => (r.Achievement, r.Times)));
    }

    /// <summary>Many players submit at once, scores across small and wide buckets, several games each: every rank the
    /// store reports equals the rank found by sorting every best score, and the bucket counts add up.</summary>
    [Fact]
    public async Task Ranks_from_buckets_agree_with_a_full_sort_after_concurrent_submissions()
    {
        await using var db = await Databases.MigratedAsync();
        var games = new GameStore(db);
        var boards = new LeaderboardStore(db);
        var players = new List<long>();
        for (int i = 0; i < 120; i++) players.Add(await NewPlayer(db, $"Player {i}"));

        // A fixed seed gives the same players and scores on each run; the order in which the
        // concurrent games land still varies.
        var random = new Random(11);
        // The list is built once with `ToList`. Left lazy, it would draw new random numbers when
        // read again for the check of best scores, and would no longer describe the games stored.
        // With 900 games over 120 players, many players improve or fall short of an earlier best.
        var plan = Enumerable.Range(0, 900).Select(_ =>
        {
            long p = players[random.Next(players.Count)];
            int score = random.Next(4) switch
            {
                0 => random.Next(600),                 // exact buckets, many ties
                1 => 1000 + random.Next(40) * 4,       // a few crowded values in a wide bucket
                2 => random.Next(100_000),
                _ => random.Next(int.MaxValue),
            };
            return (p, score);
        }).ToList();
        // Sixteen submissions at a time make players collide with themselves and with others in
        // the same bucket, where a lost or doubled count would show.
        await Parallel.ForEachAsync(plan, new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (step, ct) => await games.StoreAsync(step.p, Game(step.score), ct));

        // Counts the buckets whose stored number differs from a fresh count of best scores. The
        // full join also keeps buckets found on one side only, and `coalesce` reads the missing
        // side as 0, so an emptied bucket may stay with 0.
        Assert.Equal(0, await Databases.Scalar(db, """
            SELECT count(*) FROM (SELECT mode, bucket, count(*) AS n FROM leaderboard_best GROUP BY mode, bucket) real
            FULL JOIN rank_buckets r USING (mode, bucket) WHERE coalesce(real.n, 0) <> coalesce(r.players, 0)
            """));

        var expected = new List<(long player, int score, long game)>();
        // Mode 1 is Classic, the default of `Game`, and so the board on which the whole plan was
        // played.
        await using (var cmd = db.CreateCommand("SELECT player_id, score, game_id FROM leaderboard_best WHERE mode = 1"))
        await using (var reader = await cmd.ExecuteReaderAsync())
            while (await reader.ReadAsync()) expected.Add((reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2)));
        // The rule the store must match: higher score first, and among equals the lower game id,
        // which is the game stored earlier.
        var order = expected.OrderByDescending(e => e.score).ThenBy(e => e.game).ToList();
        // Ties the table back to the plan: a player's stored best is the highest score planned for
        // them, in whatever order the games landed.
        foreach (var (p, s) in plan.GroupBy(x => x.p).Select(g => (g.Key, g.Max(x => x.score))))
            Assert.Equal(s, order.Single(o => o.player == p).score);

        for (int i = 0; i < order.Count; i++)
        {
            var standing = await boards.StandingAsync(Mode.Classic, order[i].player, 2, default);
            Assert.Equal(i + 1, standing.Rank);
            // The expected neighbours are two on each side, cut at the top. For `i` = 0 that is
            // skip 0, take 3; for `i` = 1 skip 0, take 4; for `i` = 5 skip 3, take 5. At the
            // bottom `Take` runs out by itself.
            Assert.Equal(order.Skip(Math.Max(0, i - 2)).Take(i < 2 ? i + 3 : 5).Select(o => o.player), standing.Around.Select(r => r.PlayerId));
        }
        var (count, top) = await boards.TopAsync(Mode.Classic, 0, 100, default);
        Assert.Equal(order.Count, count);
        Assert.Equal(order.Take(100).Select(o => o.player), top.Select(r => r.PlayerId));
    }
}

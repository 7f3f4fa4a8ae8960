/*
 * Checks what the game reports to a platform game service and what it reads back: achievements,
 * final scores, the player's rank and sign-in. RecordingGameService is installed through the
 * harness's platform hook and keeps the calls in lists, which are mostly compared whole, so order
 * and repeats count. Start serves the tests that play a mode; those that need prepared entries or
 * a service that is not initialised build their own, since that must be set before the harness is
 * made.
 */
using Mergolin.Platform;
using Mergolin.Services;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Services;

public class AchievementTests
{
    /// <summary>
    /// The caller owns the harness and has to dispose it, hence the discarded using in the tests.
    /// Only the achievements are cleared after the start, so Scores and Loads keep whatever the
    /// start itself recorded.
    /// </summary>
    private static (GameHarness h, RecordingGameService service) Start(GameMode mode)
    {
        var service = new RecordingGameService();
        var h = new GameHarness(platform: service.Install);
        h.StartGame(mode);
        service.Achievements.Clear();
        return (h, service);
    }

    /// <summary>A board of the mode's size whose top row starts with these values.</summary>
    private static int[][] TopRow(GameMode mode, params int[] values)
    {
        int n = Mergolin.Board.Game.SideOf(mode);
        var rows = new int[n][];
        for (int y = 0; y < n; y++) rows[y] = new int[n];
        // CopyTo throws when there are more values than the side of the board; the cells after
        // them stay 0, which is empty.
        values.CopyTo(rows[0], 0);
        return GameHarness.Board(rows);
    }

    /// <summary>Full, and no two neighbours equal: the next frame ends the game.</summary>
    internal static int[][] Stuck(GameMode mode)
    {
        int n = Mergolin.Board.Game.SideOf(mode);
        var levels = new int[n][];
        for (int x = 0; x < n; x++)
        {
            levels[x] = new int[n];
            // A checkerboard of levels 0 and 1: (0,0) gives 0, while (0,1) and (1,0) give 1. One
            // step sideways or up changes the sum by one, so neighbours always differ. These are
            // levels and not face values, so a 0 here is a tile and not an empty cell.
            for (int y = 0; y < n; y++) levels[x][y] = (x + y) % 2;
        }
        return levels;
    }

    /// <summary>
    /// The values are those before the merge: two 512 report Block 1024, and four of them make two
    /// merges in one move and so two reports. In Super the merge to 8192 also brings Block 4096,
    /// which the next test shows to come with the first win only.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, new[] { 512, 512 }, new[] { "Block 1024" })]
    [InlineData(GameMode.Classic, new[] { 512, 512, 512, 512 }, new[] { "Block 1024", "Block 1024" })]
    [InlineData(GameMode.Extreme, new[] { 512, 512 }, new[] { "Block 1024" })]
    [InlineData(GameMode.Classic, new[] { 1024, 1024 }, new[] { "Block 2048" })]
    [InlineData(GameMode.Super, new[] { 1024, 1024 }, new string[0])]
    [InlineData(GameMode.Extreme, new[] { 1024, 1024 }, new string[0])]
    [InlineData(GameMode.Super, new[] { 2048, 2048 }, new[] { "Block 4096" })]
    [InlineData(GameMode.Super, new[] { 4096, 4096 }, new[] { "Block 4096", "Block 8192" })]
    [InlineData(GameMode.Classic, new[] { 4096, 4096 }, new[] { "Block 8192" })]
    [InlineData(GameMode.Extreme, new[] { 8192, 8192 }, new[] { "Block 16384" })]
    [InlineData(GameMode.Extreme, new[] { 16384, 16384 }, new[] { "Block 32768" })]
    [InlineData(GameMode.Classic, new[] { 256, 256 }, new string[0])]
    public void Merges_report_their_tile_achievements(GameMode mode, int[] line, string[] expected)
    {
        var (h, service) = Start(mode);
        using var _ = h;
        h.SetBoard(TopRow(mode, line));

        // Calls the move directly and steps no frame afterwards, so the reports must be made
        // within the move itself.
        h.Game.Move(Swipe.Left);

        Assert.Equal(expected, service.Achievements);
    }

    /// <summary>
    /// In Classic the win is the only report for 2048, so the second merge reports nothing. Super
    /// and Extreme still report the tile itself the second time.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, 1024, new[] { "Block 2048" }, new string[0])]
    [InlineData(GameMode.Super, 4096, new[] { "Block 4096", "Block 8192" }, new[] { "Block 8192" })]
    [InlineData(GameMode.Extreme, 16384, new[] { "Block 32768" }, new[] { "Block 32768" })]
    public void Only_the_first_winning_merge_of_a_game_reports_the_win(GameMode mode, int value, string[] first, string[] second)
    {
        var (h, service) = Start(mode);
        using var _ = h;

        h.SetBoard(TopRow(mode, value, value));
        h.Game.Move(Swipe.Left);
        // Copied, because the list is cleared on the next line before the second merge fills it
        // again.
        var firstReports = service.Achievements.ToArray();
        service.Achievements.Clear();
        h.SetBoard(TopRow(mode, value, value));
        h.Game.Move(Swipe.Left);

        Assert.Equal(first, firstReports);
        Assert.Equal(second, service.Achievements);
    }

    /// <summary>
    /// Each mark is tested at its exact value and one above it: 20000 reports nothing, 20001 does.
    /// The last two rows show that a score beyond another mode's mark still reports only the mode's
    /// own.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, 20000, null)]
    [InlineData(GameMode.Classic, 20001, "Classic 20K")]
    [InlineData(GameMode.Super, 100000, null)]
    [InlineData(GameMode.Super, 100001, "Super 100K")]
    [InlineData(GameMode.Extreme, 500000, null)]
    [InlineData(GameMode.Extreme, 500001, "Extreme 500K")]
    [InlineData(GameMode.Classic, 600000, "Classic 20K")]
    [InlineData(GameMode.Super, 99999999, "Super 100K")]
    public void The_end_of_a_turn_reports_a_score_strictly_above_the_mode_mark(GameMode mode, int score, string? expected)
    {
        var (h, service) = Start(mode);
        using var _ = h;
        // A lone 1024: no spawned tile can merge with it, so the score stays where it is set.
        h.SetBoard(TopRow(mode, 1024));
        h.Game.SetScore(score);

        // The tile starts at the left edge, so a swipe to the right is sure to move it and make a
        // real turn; the swipe back then has room again.
        h.Swipe(Swipe.Right);
        h.StepSeconds(0.4);
        // Nothing remembers an earlier report: the next turn past the mark reports again.
        h.Swipe(Swipe.Left);
        h.StepSeconds(0.4);

        Assert.Equal(expected == null ? [] : new[] { expected, expected }, service.Achievements);
    }

    [Theory]
    [InlineData(GameMode.Classic, "Classic Leaderboard")]
    [InlineData(GameMode.Super, "Super Leaderboard")]
    [InlineData(GameMode.Extreme, "Extreme Leaderboard")]
    public void Every_game_over_reports_the_final_score_even_below_the_high_score(GameMode mode, string board)
    {
        var (h, service) = Start(mode);
        using var _ = h;
        h.HighScore = 50000;
        h.Game.SetScore(1234);

        // The score has to be set before this, because the game ends on this board with no further
        // call from the test.
        h.SetBoard(Stuck(mode));

        Assert.Equal([(1234L, board)], service.Scores);
        Assert.Equal(50000, h.HighScore);
        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
    }

    [Theory]
    [InlineData(true, "a:5000:1 me:3000:2", 2, "#2")]
    [InlineData(true, "a:5000:1", 0, "-")]
    [InlineData(true, "", 0, "-")]
    [InlineData(false, "me:3000:2", 0, "-")]
    public void The_rank_comes_from_the_local_player_entry_of_the_mode_leaderboard(bool initialized, string entries, int rank, string label)
    {
        var service = new RecordingGameService { IsInitialized = initialized };
        // An entry reads name:score:rank, and "me" is the local player. Removing empty parts turns
        // the empty string into no entries instead of one that cannot be parsed.
        foreach (var e in entries.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = e.Split(':');
            service.Entries.Add(new ScoreEntry(long.Parse(p[1]), p[0], int.Parse(p[2])));
        }
        using var h = new GameHarness(platform: service.Install);

        h.StartGame(GameMode.Classic);

        Assert.Equal(rank, h.Context.Social!.GetRank());
        Assert.Equal(label, h.Game.RankingText.Content);
        // One load comes from the start of the game, for the label, and one from the GetRank call
        // above; a service that is not initialised is never asked.
        Assert.Equal(initialized ? [Const.LeaderboardClassicId, Const.LeaderboardClassicId] : [], service.Loads);
        // The failure is logged only for an empty answer; a list without the player gives rank 0
        // without that line.
        Assert.Equal(initialized && entries.Length == 0, h.Log.Lines.Contains("Failed to retrieved score"));
    }

    [Fact]
    public void A_score_load_logs_what_it_walked_and_the_score_lookup_takes_the_value()
    {
        var service = new RecordingGameService();
        service.Entries.AddRange([new ScoreEntry(5000, "a", 1), new ScoreEntry(3000, "me", 2), new ScoreEntry(1000, "b", 3)]);
        using var h = new GameHarness(platform: service.Install);
        // The mode is set directly and no game is started, so the only loads recorded are those of
        // the two lookups below.
        h.Game.GameMode = GameMode.Super;
        h.Log.Lines.Clear();

        int rank = h.Context.Social!.GetRank();
        var rankLines = h.Log.Lines.ToArray();
        h.Log.Lines.Clear();
        int score = h.Context.Social.GetScore();

        Assert.Equal(2, rank);
        // The walk stops at the player's own entry, so the 1000 of the third one is not logged.
        Assert.Equal(["Retrieved 3 scores", "Score : 5000", "Score : 3000"], rankLines);
        Assert.Equal(3000, score);
        Assert.Equal(["Retrieved 3 scores"], h.Log.Lines);
        Assert.Equal([Const.LeaderboardSuperId, Const.LeaderboardSuperId], service.Loads);
    }

    [Fact]
    public void The_view_controls_sign_in_first_when_the_service_is_not_initialised()
    {
        var service = new RecordingGameService { IsInitialized = false };
        using var h = new GameHarness(platform: service.Install);

        h.Click("MainMenu/Leaderboards");
        h.Click("MainMenu/Achievements");

        // One sign-in for each click: both buttons ask for it on their own.
        Assert.Equal(2, service.InitCalls);
    }
}

/*
 * Checks two things: the figures of the Statistics panel and the counter of seconds spent in play.
 * The first class turns short strings into history entries, feeds them to PlayStatistics.From with
 * stored counters, and compares one formatted line per case. It then opens the real panel through
 * GameHarness, to see that the same figures reach the screen. The second class plays, idles,
 * pauses or leaves a game and measures how far the stored seconds move. That count is written when
 * play stops, so each case reads a base value first and hides the board's screen before reading
 * again.
 */
using Mergolin.Engine.Input;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Services;

/// <summary>The Statistics panel's figures from the stored counters and a set of finished games.</summary>
public class PlayStatisticsTests
{
    private static readonly DateTimeOffset _start = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>Games oldest first, as "Mode Ending Score HighestTile Moves" (Ending: over or left).</summary>
    private static List<HistoryEntry> NewestFirst(params string[] games)
    {
        // The strings are written oldest first because a run of wins is easier to read that way;
        // PlayStatistics.From is given the opposite order.
        var list = new List<HistoryEntry>();
        for (int i = 0; i < games.Length; i++)
        {
            var f = games[i].Split(' ');
            // Ids rise from 1 and the games lie an hour apart, so id and time agree on the order.
            // Any second word but "over" gives a game that was left.
            list.Add(new HistoryEntry(i + 1, _start.AddHours(i), Enum.Parse<Mode>(f[0]), int.Parse(f[2]), int.Parse(f[3]), int.Parse(f[4]),
                f[1] == "over" ? RecordEnding.Over : RecordEnding.Left));
        }
        list.Reverse();
        return list;
    }

    /// <summary>
    /// Best scores kept outside the history. A mode shows its stored value until a finished game
    /// beats it: Classic stays at 9000 with no games and becomes 24000 after a finished game of
    /// that score.
    /// </summary>
    private static readonly Dictionary<GameMode, int> _stored = new() { [GameMode.Classic] = 9000, [GameMode.Super] = 0, [GameMode.Extreme] = 120 };

    /// <summary>
    /// Games played is the stored count of games over plus the left games in the history, so the
    /// second case gives 3 + 1 = 4. Its moves are 100 + 900 + 3000 + 1200 = 5200. The left Classic
    /// game counts as a win through its 4096 tile and so extends the run to 3, but its 30000 does
    /// not replace the best of 24000.
    /// </summary>
    public static TheoryData<string, string[], int, string> Cases() => new()
    {
        // what, games (oldest first), the stored count of games over, expected: played wins moves current longest | best and tile per mode
        { "no history yet: the counters alone", [], 7, "7 0 0 0 0 | 9000 0, 0 0, 120 0" },
        { "a loss then three wins in a row", ["Classic over 1200 128 100", "Classic over 24000 2048 900", "Super over 90000 8192 3000", "Classic left 30000 4096 1200"], 3,
            "4 3 5200 3 3 | 24000 4096, 90000 8192, 120 0" },
        { "a game left without the win breaks the run", ["Classic over 22000 2048 900", "Classic over 23000 2048 950", "Classic left 300 32 40", "Extreme over 500000 32768 20000"], 3,
            "4 3 21890 1 2 | 23000 2048, 0 0, 500000 32768" },
        { "2048 wins Classic only", ["Super over 30000 2048 1500", "Extreme over 30000 4096 1500"], 2, "2 0 3000 0 0 | 9000 0, 30000 2048, 30000 4096" },
        { "a left game's score is no best, its tile is", ["Classic left 99999 1024 4000"], 0, "1 0 4000 0 0 | 9000 1024, 0 0, 120 0" },
        { "the newest loss ends the current run", ["Classic over 21000 2048 800", "Classic over 21000 2048 800", "Classic over 500 64 80"], 3,
            "3 2 1680 0 2 | 21000 2048, 0 0, 120 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Figures_from_the_counters_and_the_history(string what, string[] games, int gamesOver, string expected)
    {
        // The text only names the case in the test results; the discard marks it as unused on
        // purpose.
        _ = what;
        var s = PlayStatistics.From(NewestFirst(games), gamesOver, m => _stored[m], 4000);
        // Joined in the order the panel data gives the modes: Classic, Super, Extreme.
        string modes = string.Join(", ", s.Modes.Select(m => $"{m.BestScore} {m.HighestTile}"));
        Assert.Equal(expected, $"{s.GamesPlayed} {s.Wins} {s.TotalMoves} {s.CurrentRun} {s.LongestRun} | {modes}");
        Assert.Equal(TimeSpan.FromSeconds(4000), s.PlayTime);
    }

    /// <summary>
    /// Units are cut off, not rounded: 3599 s is still 59 min. From an hour on, minutes take two
    /// digits: 11,100 s is 3 h (10,800 s) and 300 s, shown as 05 min.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(60, "1 min")]
    [InlineData(3599, "59 min")]
    [InlineData(3600, "1 h 00 min")]
    [InlineData(11_100, "3 h 05 min")]
    public void Play_time_reads_in_seconds_minutes_or_hours(int seconds, string shown) =>
        Assert.Equal(shown, StatisticsPanel.Duration(TimeSpan.FromSeconds(seconds)));

    /// <summary>The menu's Statistics button opens the panel on the real counters and the game's history; Escape
    /// closes it.</summary>
    [Fact]
    public void The_panel_opens_from_the_menu_with_the_stored_figures()
    {
        // Filled by the platform callback while the harness is set up, which is why it can be used
        // without a null check further down.
        KeptHistory? history = null;
        using var h = new GameHarness(platform: p => history = KeptHistory.Install(p));
        // Fixes the thousands separator, so that "1,234" is expected whatever the machine's
        // culture.
        using var locale = new CultureScope("en-US");
        h.Settings.GamesPlay = 1234;
        h.World.Settings.SetInt(GameSettings.HighScoreKey(GameMode.Super), 45678);
        h.World.Settings.SetInt(GameSettings.PlaySecondsKey, 7260);
        var won = new GameRecord(Mode.Classic, 1, _start);
        // Level 10 is the 2048 tile (2 to the power 11), which makes this Classic game a win and
        // gives the tile figure below.
        won.Finish(RecordEnding.Over, 21000, Rules.Board.FromLevels(4, [10, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, 3]));
        history!.Add(won);

        h.ClickAndSettle("MainMenu/Statistics");
        var panel = h.Screen<StatisticsPanel>();
        Assert.Same(panel, h.Context.Navigator!.Front);
        // The game in the history ended in a game over, which the stored counter is taken to
        // include, so the figure stays 1,234 and does not become 1,235.
        Assert.Equal("1,234", panel.Figure("GamesPlayed").Content);
        Assert.Equal("1", panel.Figure("Wins").Content);
        Assert.Equal("2 h 01 min", panel.Figure("PlayTime").Content);
        Assert.Equal("1", panel.Figure("LongestRun").Content);
        Assert.Equal("21,000", panel.Figure("Classic.Best").Content);
        Assert.Equal("2,048", panel.Figure("Classic.Tile").Content);
        Assert.Equal("45,678", panel.Figure("Super.Best").Content);
        // Super has a stored best score but no game in the history, and the highest tile comes
        // from the history alone.
        Assert.Equal("-", panel.Figure("Super.Tile").Content);
        // A mode never played reads the same in both its columns.
        Assert.Equal(("-", "-"), (panel.Figure("Extreme.Best").Content, panel.Figure("Extreme.Tile").Content));

        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.False(panel.IsVisible);
        Assert.Equal("MainMenu", h.Context.Navigator!.Front!.ObjectName);
    }
}

/// <summary>The play time counter: time with the board in play, up to a minute after the last move.</summary>
public class PlayTimeTests
{
    [Theory]
    [InlineData("playing", 30, 30)]
    [InlineData("idle after the last move", 100, 60)]   // the idle time beyond a minute is not play
    [InlineData("paused", 40, 0)]
    [InlineData("menu", 40, 0)]
    public void Time_in_play_is_counted_in_whole_seconds(string what, double seconds, int counted)
    {
        using var h = new GameHarness();
        h.StartGame(Mergolin.GameMode.Classic);
        // One move starts the idle time from a known point.
        h.Turn();
        int before = h.World.Settings.GetInt(GameSettings.PlaySecondsKey, 0);
        switch (what)
        {
            case "playing":
                // Each round lasts 5 s, counting the settling time of the turn, so the pause
                // between moves stays far below the minute after which idle time stops counting.
                for (double t = 0; t < seconds; t += 5)
                {
                    h.Turn();
                    h.StepSeconds(5 - Play.Settle);
                }
                break;
            case "paused":
                h.Screen<OptionsPanel>().Show();
                h.StepSeconds(0.01);
                // Read again after the pause has taken effect, so that the seconds before it do
                // not count against the expected 0.
                before = h.World.Settings.GetInt(GameSettings.PlaySecondsKey, 0);
                h.StepSeconds(seconds);
                break;
            case "menu":
                h.Press(Key.Escape);
                h.StepSeconds(Play.Settle);
                h.Click("Options/MainMenu");
                h.StepSeconds(0.01);
                // The base is taken in the menu, for the same reason as in the paused case.
                before = h.World.Settings.GetInt(GameSettings.PlaySecondsKey, 0);
                h.StepSeconds(seconds);
                break;
            default:
                h.StepSeconds(seconds);
                break;
        }
        // Play stops (the board's screen goes): what was counted is written.
        h.Screen<Mergolin.Views.GameScreen>().Panel.Hide(animated: false);
        h.Step();
        int written = h.World.Settings.GetInt(GameSettings.PlaySecondsKey, 0) - before;
        // Two seconds either way leave room for the cut to whole seconds and for the short steps
        // around the measured time.
        Assert.InRange(written, counted - 2, counted + 2);
    }
}

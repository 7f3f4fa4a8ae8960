using Mergolin.Engine.Input;
using Mergolin.Platform;
using Mergolin.Screens;
using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Services;

public class ServiceViewsTests
{
    private static IServiceViews Views => GameContext.Current.ServiceViews!;
    private static LeaderboardsPanel Boards => GameContext.Current.Navigator!.Get<LeaderboardsPanel>();
    private static AchievementsPanel Achievements => GameContext.Current.Navigator!.Get<AchievementsPanel>();
    private static HouseAdPanel Ads => GameContext.Current.Navigator!.Get<HouseAdPanel>();
    private static GameScreen Board => GameContext.Current.Navigator!.Get<GameScreen>();

    private static LeaderboardPage Page(string title, int count, int localAt)
    {
        var lines = Enumerable.Range(0, count)
            .Select(i => new LeaderboardLine(i + 1, i == localAt ? "Me" : "Rival " + i, 100000 - i * 1000, i == localAt))
            .ToList();
        return new LeaderboardPage(title, lines);
    }

    [Fact]
    public void The_leaderboards_view_ranks_the_lines_and_marks_the_local_player()
    {
        using var h = new GameHarness();
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        try
        {
            Views.ShowLeaderboards([Page("Classic", 3, 1), Page("Super", 12, 10), Page("Extreme", 0, -1)]);
            h.Step();

            Assert.True(h.Shown(Boards.Panel));
            Assert.Equal(["Classic", "Super", "Extreme"], Boards.TabLabels.Select(t => t.text));
            var shown = Boards.Rows.Where(r => r.Back.gameObject.activeSelf).ToList();
            Assert.Equal(["#1", "#2", "#3"], shown.Select(r => r.Rank.text));
            Assert.Equal("99,000", shown[1].Score.text);
            Assert.True(shown[1].Name.bold);
            Assert.False(shown[0].Name.bold);

            Boards.SelectBoard(1);
            Assert.Equal(LeaderboardsPanel.RowCount, Boards.Rows.Count(r => r.Back.gameObject.activeSelf));
            Assert.Equal("#11", Boards.Rows[^1].Rank.text);
            Assert.Equal("Me", Boards.Rows[^1].Name.text);

            Boards.SelectBoard(2);
            Assert.True(Boards.EmptyText.gameObject.activeSelf);
            Assert.DoesNotContain(Boards.Rows, r => r.Back.gameObject.activeSelf);

            h.Press(Key.Escape);
            h.StepSeconds(0.3);
            Assert.False(h.Shown(Boards.Panel));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_achievements_view_shows_locked_and_unlocked_with_the_date()
    {
        using var h = new GameHarness();
        var at = new DateTime(2026, 12, 20, 18, 30, 0);
        var lines = Enumerable.Range(0, 9).Select(i => new AchievementLine("A" + i, "Do " + i, i is 2 or 5 ? at : null)).ToList();

        Views.ShowAchievements(lines);
        h.Step();

        Assert.True(h.Shown(Achievements.Panel));
        Assert.Equal("2 of 9 unlocked", Achievements.Count.text);
        Assert.Equal(at.ToString("d MMM yyyy", System.Globalization.CultureInfo.CurrentCulture), Achievements.Rows[2].Status.text);
        Assert.Equal("Locked", Achievements.Rows[0].Status.text);
        h.Press(Key.Escape);
        h.StepSeconds(0.3);
        Assert.False(h.Shown(Achievements.Panel));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_advertisement_holds_the_board_and_gives_it_back_only_to_the_game_screen(bool overGameOver, bool runsAfter)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        if (overGameOver) h.Manager.gameOverPanel.Show();
        int presses = 0;

        Ads.OpenAd(HouseAdKind.Interstitial, "ad_extreme", () => presses++);
        Assert.False(GameManager.GAME_RUNNING);
        // Whatever turns the flag on while the advertisement is up, the board does not move.
        h.Manager.OnGameScreenShow();
        h.Swipe(Swipe.Right);
        h.StepSeconds(0.3);
        Assert.False(GameManager.GAME_RUNNING);
        Assert.Equal([2, 0, 0, 0], h.Rows()[0]);

        h.Press(Key.Escape);
        Assert.Equal(1, presses);
        Ads.CloseAd();

        Assert.Equal(runsAfter, GameManager.GAME_RUNNING);
    }

    [Theory]
    [InlineData(HouseAdKind.Interstitial, 2.2, "You can close this in 3", "Close", false)]
    [InlineData(HouseAdKind.Interstitial, 0, "Thanks for watching", "Close", true)]
    [InlineData(HouseAdKind.Rewarded, 4.5, "Reward in 5 s", "Skip", true)]
    [InlineData(HouseAdKind.Rewarded, 0, "Reward earned!", "Collect reward", true)]
    public void The_advertisement_panel_counts_down(HouseAdKind kind, double left, string countdown, string action, bool closable)
    {
        using var h = new GameHarness();
        Ads.OpenAd(kind, "ad_tutorial", () => { });
        Ads.SetCountdown(5);

        Ads.SetCountdown(left);

        Assert.True(h.Shown(Ads.Panel));
        Assert.Equal("ad_tutorial", Ads.Picture.sprite!.Name);
        Assert.Equal(countdown, Ads.Countdown.text);
        Assert.Equal(action, Ads.ActionLabel.text);
        Assert.Equal(closable, Ads.Action.interactable);
    }

    [Fact]
    public void The_banner_lies_on_the_game_screen()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);

        Ads.ShowBanner("ad_super", "Try Super");
        Assert.True(Board.BannerStrip.activeInHierarchy);
        Assert.Equal("Try Super", Board.BannerText.text);
        Ads.HideBanner();
        Assert.False(Board.BannerStrip.activeInHierarchy);
    }
}

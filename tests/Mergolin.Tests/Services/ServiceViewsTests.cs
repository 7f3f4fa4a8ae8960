using Mergolin.Engine.Input;
using Mergolin.Platform;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Services;

public class ServiceViewsTests
{
    private static ServicePanels Views => (ServicePanels)GameContext.Current.ServiceViews!;
    private static HouseAdPanels Ads => (HouseAdPanels)GameContext.Current.AdViews!;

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

            Assert.True(h.Shown(Views.leaderboardsPanel));
            Assert.Equal(["Classic", "Super", "Extreme"], Views.tabLabels.Select(t => t.text));
            var shown = Views.rows.Where(r => r.back.gameObject.activeSelf).ToList();
            Assert.Equal(["#1", "#2", "#3"], shown.Select(r => r.rank.text));
            Assert.Equal("99,000", shown[1].score.text);
            Assert.True(shown[1].name.bold);
            Assert.False(shown[0].name.bold);

            Views.SelectBoard(1);
            Assert.Equal(ServicePanels.RowCount, Views.rows.Count(r => r.back.gameObject.activeSelf));
            Assert.Equal("#11", Views.rows[^1].rank.text);
            Assert.Equal("Me", Views.rows[^1].name.text);

            Views.SelectBoard(2);
            Assert.True(Views.emptyText.gameObject.activeSelf);
            Assert.DoesNotContain(Views.rows, r => r.back.gameObject.activeSelf);

            h.Press(Key.Escape);
            h.StepSeconds(0.3);
            Assert.False(h.Shown(Views.leaderboardsPanel));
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

        Assert.True(h.Shown(Views.achievementsPanel));
        Assert.Equal("2 of 9 unlocked", Views.achievementsCount.text);
        Assert.Equal(at.ToString("d MMM yyyy", System.Globalization.CultureInfo.CurrentCulture), Views.achievementRows[2].status.text);
        Assert.Equal("Locked", Views.achievementRows[0].status.text);
        h.Press(Key.Escape);
        h.StepSeconds(0.3);
        Assert.False(h.Shown(Views.achievementsPanel));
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

        Assert.True(h.Shown(Ads.adPanel));
        Assert.Equal("ad_tutorial", Ads.picture.sprite!.Name);
        Assert.Equal(countdown, Ads.countdown.text);
        Assert.Equal(action, Ads.actionLabel.text);
        Assert.Equal(closable, Ads.action.interactable);
    }

    [Fact]
    public void The_banner_lies_on_the_game_screen()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);

        Ads.ShowBanner("ad_super", "Try Super");
        Assert.True(Ads.banner.activeInHierarchy);
        Assert.Equal("Try Super", Ads.bannerText.text);
        Ads.HideBanner();
        Assert.False(Ads.banner.activeInHierarchy);
    }
}

/*
 * Plays whole games in a headless harness against a fake advertising service, and checks when
 * interstitials, videos and the banner are asked for and what a video's outcome does to the undo
 * stock. Boot joins the fake to the harness; a test then sets readiness on the fake, drives the
 * game by clicks, swipes and prepared boards, and reads back the fake's counters, the log and the
 * settings. Two kinds of time are in play: Step and StepSeconds run frames, while Clock.Advance
 * moves the device clock that paces the interstitials.
 */
using Mergolin.Board;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Services;

public class AdPolicyTests
{
    /// <summary>
    /// Settings key under which the controller keeps the time of the last interstitial; while it is
    /// absent, no pacing has begun.
    /// </summary>
    private const string TimerKey = AdController.AdsTimerAction + "_time";

    /// <summary>
    /// Readiness is set before the harness is built, so the game sees it from its first frame. The
    /// caller owns the harness and must dispose it, hence the "using var _ = h" in the tests.
    /// </summary>
    private static (GameHarness h, FakeAdvertising ads) Boot(bool interstitialReady = false, bool rewardedReady = false)
    {
        var ads = new FakeAdvertising { InterstitialReady = interstitialReady, RewardedReady = rewardedReady };
        return (new GameHarness(platform: ads.Install), ads);
    }

    /// <summary>
    /// Ends the game by putting in a board without moves for the current mode, and fails at once if
    /// the card does not appear, so that later checks never run on a game still going.
    /// </summary>
    private static void GameOver(GameHarness h)
    {
        h.SetBoard(AchievementTests.Stuck(h.Game.GameMode));
        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
    }

    private static AlertPanel Alert(GameHarness h) => h.World.FindAny("Alert")!.GetComponentInChildren<AlertPanel>()!;

    /// <summary>Readiness is asked every frame, but the log gets a line only when it changes: ready, steady for many
    /// frames, gone, back.</summary>
    [Fact]
    public void Readiness_and_the_undo_offer_are_logged_once_per_change_not_every_frame()
    {
        var (h, ads) = Boot();
        using var _ = h;
        h.StartGame(GameMode.Classic);
        // The undo button offers a video only with the stock used up, so the stock must be empty
        // for readiness to change that offer.
        h.Settings.Undo = 0;
        h.Step(5);
        // Drops what start-up and the first five frames logged; the counts below cover just the
        // changes made from here on.
        h.Log.Lines.Clear();
        int Count(string line) => h.Log.Lines.Count(l => l == line);

        ads.InterstitialReady = ads.RewardedReady = true;
        h.Step(600);
        Assert.Equal((1, 1, 1), (Count("INTERSTITIAL IS READY"), Count("REWARDS IS READY"), Count("UPDATE UI!")));

        ads.InterstitialReady = ads.RewardedReady = false;
        h.Step(60);
        ads.InterstitialReady = ads.RewardedReady = true;
        h.Step(60);
        // Readiness has gone on, off and on again, so each ready line stands at 2. "UPDATE UI!" is
        // also at 2, not 3: losing the video does not log it.
        Assert.Equal((2, 2, 2), (Count("INTERSTITIAL IS READY"), Count("REWARDS IS READY"), Count("UPDATE UI!")));
        Assert.Equal((1, 1), (Count("Interstitial not ready"), Count("Rewarded not ready")));
    }

    [Fact]
    public void Interstitials_are_paced_to_one_per_600_seconds_of_the_device_clock()
    {
        var (h, ads) = Boot(interstitialReady: true);
        using var _ = h;

        h.StartGame(GameMode.Classic);
        // With no earlier time stored there is nothing to wait for, so the first game start shows
        // one and records the clock.
        Assert.Equal(1, ads.InterstitialsShown);
        Assert.Equal(h.Settings.CurrentTime(), h.Settings.GetTime(AdController.AdsTimerAction));

        h.Clock.Advance(TimeSpan.FromSeconds(599));
        GameOver(h);
        Assert.Equal(1, ads.InterstitialsShown);

        // 599 + 1 = 600 seconds, so the limit itself is enough. The refused request at game over
        // must not have restarted the wait, or only one second would have passed here.
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        h.Click("GameOverPanel/Restart");
        Assert.Equal(2, ads.InterstitialsShown);
        Assert.Equal(h.Settings.CurrentTime(), h.Settings.GetTime(AdController.AdsTimerAction));
    }

    [Fact]
    public void An_unready_interstitial_is_dropped_without_touching_the_pacing()
    {
        var (h, ads) = Boot(interstitialReady: false);
        using var _ = h;

        h.StartGame(GameMode.Classic);
        Assert.Equal(0, ads.InterstitialsShown);
        // Recording a time for an ad that was not shown would hold back the next one for 600
        // seconds; the game over below would then show none.
        Assert.False(h.World.Settings.HasKey(TimerKey));

        ads.InterstitialReady = true;
        GameOver(h);
        Assert.Equal(1, ads.InterstitialsShown);
        Assert.True(h.World.Settings.HasKey(TimerKey));
    }

    [Fact]
    public void A_win_then_a_game_over_within_600_seconds_show_one_interstitial()
    {
        // Not ready at the start, so that starting the game does not use up the interval before
        // the win.
        var (h, ads) = Boot(interstitialReady: false);
        using var _ = h;
        h.StartGame(GameMode.Classic);
        ads.InterstitialReady = true;
        // The two 1024 tiles merge into 2048 on the left swipe, which brings up the win panel.
        h.SetBoard(GameHarness.Board([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));

        h.Swipe(Swipe.Left);
        h.StepSeconds(0.5);
        Assert.True(h.Shown(h.Screen<Mergolin.Views.WinPanel>().Panel));
        h.Click("WinPanel/Continue");
        h.Clock.Advance(TimeSpan.FromSeconds(300));
        GameOver(h);

        Assert.Equal(1, ads.InterstitialsShown);
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(0, 2)]
    public void A_video_watched_to_the_end_adds_two_undo_steps(int stock, int expected)
    {
        var (h, ads) = Boot(rewardedReady: true);
        using var _ = h;
        h.StartGame(GameMode.Classic);
        h.Settings.Undo = stock;
        h.Step();
        var undo = h.Context.UndoButton!;
        Assert.Equal(stock == 0, undo.VideoIcon.ActiveSelf);

        // Raises the event without a video having been shown: the reward hangs on the event alone.
        // No frame is stepped before the checks, so the handler itself has to refresh the counter,
        // the icon and the alert.
        ads.Complete();

        Assert.Equal(expected, h.Settings.Undo);
        Assert.True(undo.UndoCounter.ActiveSelf);
        Assert.False(undo.VideoIcon.ActiveSelf);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), undo.TextUndo.Content);
        Assert.Equal("Thank you", Alert(h).Title.Content);
        Assert.Equal("You got 2 more undos for watching the ad.", Alert(h).Message.Content);
    }

    [Fact]
    public void A_skipped_video_leaves_the_stock_and_says_so()
    {
        var (h, ads) = Boot(rewardedReady: true);
        using var _ = h;
        h.StartGame(GameMode.Classic);
        h.Settings.Undo = 1;

        ads.Skip();

        Assert.Equal(1, h.Settings.Undo);
        Assert.True(h.Shown(Alert(h).Panel));
        Assert.Equal("Ad Skipped", Alert(h).Title.Content);
        Assert.Equal("The rewarded ad was skipped.", Alert(h).Message.Content);
    }

    [Fact]
    public void A_disabled_controller_hears_no_advertising_events()
    {
        var (h, ads) = Boot(rewardedReady: true);
        using var _ = h;
        h.Settings.Undo = 1;

        // Were the controller still subscribed, the completed video would raise the stock from 1
        // to 3.
        h.Context.Ads!.Enabled = false;
        ads.Complete();

        Assert.Equal(1, h.Settings.Undo);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_video_offers_follow_readiness_every_frame(bool ready)
    {
        var (h, ads) = Boot(rewardedReady: ready);
        using var _ = h;
        h.StartGame(GameMode.Classic);

        // Counted as a difference, because loads may have been asked for before this point.
        // Without a video each frame asks once, so 10 frames add 10; with one ready they add none.
        int loads = ads.RewardedLoads;
        h.Step(10);
        Assert.Equal(ready ? loads : loads + 10, ads.RewardedLoads);

        // The game-over card offers the video only with the stock used up (before that it offers the undo).
        h.Settings.Undo = 0;
        GameOver(h);
        h.Step();
        Assert.Equal(ready, h.Screen<Mergolin.Views.GameOverPanel>().WatchVideoPanel.ActiveSelf);

        // The three offers are checked one at a time, each with the panel before it hidden.
        h.Screen<Mergolin.Views.GameOverPanel>().Panel.Hide(animated: false);
        h.Screen<Mergolin.Views.WinPanel>().Panel.Show(animated: false);
        h.Step();
        Assert.Equal(ready, h.Screen<Mergolin.Views.WinPanel>().WatchVideoPanel.ActiveSelf);

        h.Screen<Mergolin.Views.WinPanel>().Panel.Hide(animated: false);
        h.Context.UndoButton!.ConfirmWatchAd.Show(animated: false);
        h.Step();
        var watch = h.FindButton("ConfirmWatchAd/Watch")!;
        Assert.True(watch.GameObject.ActiveInHierarchy);
        // Unlike the two cards, which hide their offer, the dialog keeps its button visible and
        // only makes it unusable.
        Assert.Equal(ready, watch.Interactable);
    }

    [Fact]
    public void Without_a_ready_video_an_empty_stock_undoes_nothing_and_no_video_is_asked_for()
    {
        var (h, ads) = Boot(rewardedReady: false);
        using var _ = h;
        h.StartGame(GameMode.Classic);
        // Plays a turn first so that an undo would have a position to return to; otherwise an
        // unchanged board would prove nothing.
        h.Swipe(Swipe.Left);
        h.StepSeconds(0.4);
        h.Settings.Undo = 0;
        var before = h.Rows();

        h.Click("UndoButton");
        // Goes straight to the controller, past the button and its dialog, to show that it checks
        // readiness itself.
        h.Context.Ads!.ShowRewardedAd();

        Assert.Equal(before, h.Rows());
        Assert.False(h.Shown(h.Context.UndoButton!.ConfirmWatchAd));
        Assert.Equal(0, h.Settings.Undo);
        Assert.Equal(0, ads.RewardedShown);
    }

    [Fact]
    public void The_game_screen_shows_the_banner_and_hides_it_when_left()
    {
        var (h, ads) = Boot();
        using var _ = h;

        h.StartGame(GameMode.Classic);
        Assert.Equal(1, ads.BannerShows);
        // The banner may have been hidden before the game screen opened, so only the increase on
        // leaving counts.
        int hides = ads.BannerHides;
        h.Click("OptionsButton");
        h.Click("Options/MainMenu");
        h.StepSeconds(0.3);

        Assert.Equal(hides + 1, ads.BannerHides);
    }
}

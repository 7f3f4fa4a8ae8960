/*
 * Tests the game's own advertisements: the loading delay, the countdowns, the reward, the off
 * switch and the look of the banner. Some tests run HouseAdService alone with RecordingViews,
 * which notes what was opened and exposes the close handler for the test to call. The others boot
 * the whole game and click the real panel. Time passes by stepping ServiceWorld, not by sleeping,
 * so an advertisement must be stepped through its load before it can be shown, and through its
 * countdown before closing counts.
 */
using Mergolin.Desktop.Services;
using Mergolin.Platform;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Services.Local;
using Mergolin.Views;

namespace Mergolin.Desktop.Tests.Services;

public class HouseAdServiceTests
{
    /// <summary>
    /// Collects the service's events as text in the order they are raised. It subscribes in its
    /// constructor, so it has to be created before the advertisement whose outcome is checked.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Raised = new();

        public Events(HouseAdService ads)
        {
            ads.RewardedCompleted += (network, placement) => Raised.Add("completed " + network + "/" + placement);
            ads.RewardedSkipped += (_, _) => Raised.Add("skipped");
            ads.InterstitialCompleted += (_, _) => Raised.Add("interstitial");
        }
    }

    [Fact]
    public void A_load_takes_a_moment_and_a_request_while_loading_is_ignored()
    {
        using var w = new ServiceWorld();
        var ads = new HouseAdService(w.World, noAds: false, () => new RecordingViews());

        ads.LoadRewarded();
        w.StepSeconds(1.0);
        // This second request must not restart the load. The video is not ready 1.45 seconds after
        // the first request but is at 1.55; a restart here would put it off to about 2.5.
        ads.LoadRewarded();
        Assert.False(ads.IsRewardedReady());
        w.StepSeconds(0.45);
        Assert.False(ads.IsRewardedReady());
        w.StepSeconds(0.1);

        Assert.True(ads.IsRewardedReady());
        // Interstitials load by themselves.
        Assert.True(ads.IsInterstitialReady());
    }

    [Theory]
    [InlineData(5.0, "completed house/default")]
    [InlineData(2.0, "skipped")]
    public void A_rewarded_video_counts_as_watched_only_when_closed_after_its_countdown(double watched, string outcome)
    {
        using var w = new ServiceWorld();
        var views = new RecordingViews();
        var ads = new HouseAdService(w.World, noAds: false, () => views, seed: 1);
        var events = new Events(ads);
        ads.LoadRewarded();
        // The extra tenth of a second keeps the check clear of rounding in the frame steps.
        w.StepSeconds(HouseAdService.LoadSeconds + 0.1);

        ads.ShowRewarded();
        Assert.Equal(HouseAdKind.Rewarded, views.OpenKind);
        Assert.Contains(views.Picture, HouseAdService.Posters);
        // Showing the video uses it up, so nothing is ready until another has been loaded.
        Assert.False(ads.IsRewardedReady());
        w.StepSeconds(watched);
        // The countdown stops at zero and does not go negative, hence the Max; it is compared to
        // one decimal because it advances in frame steps.
        Assert.Equal(Math.Max(0, HouseAdService.RewardedSeconds - watched), views.Countdown, 1);
        views.ClosePressed!();

        Assert.Equal(1, views.Closes);
        // Closing raises nothing by itself. The outcome comes with the next frame, and the five
        // frames after that must not repeat it.
        Assert.Empty(events.Raised);
        w.Step();
        Assert.Equal([outcome], events.Raised);
        w.Step(5);
        Assert.Single(events.Raised);
        // The next one loads on request as before.
        ads.LoadRewarded();
        w.StepSeconds(HouseAdService.LoadSeconds + 0.1);
        Assert.True(ads.IsRewardedReady());
    }

    [Fact]
    public void An_interstitial_closes_only_once_its_countdown_has_run_out()
    {
        using var w = new ServiceWorld();
        var views = new RecordingViews();
        var ads = new HouseAdService(w.World, noAds: false, () => views);
        var events = new Events(ads);
        w.StepSeconds(HouseAdService.LoadSeconds + 0.1);

        ads.ShowInterstitial();
        // A second request while one is open must be ignored, so Opens stays at 1.
        ads.ShowInterstitial();
        Assert.Equal(1, views.Opens);
        w.StepSeconds(1);
        // One second in, the countdown is still running, so this press must neither close the view
        // nor raise an event.
        views.ClosePressed!();
        w.Step();
        Assert.Equal(HouseAdKind.Interstitial, views.OpenKind);
        Assert.Empty(events.Raised);

        // Together with the second already passed, this is more than the whole countdown, so the
        // same press now works.
        w.StepSeconds(HouseAdService.InterstitialSeconds);
        views.ClosePressed!();
        w.Step();

        Assert.Null(views.OpenKind);
        Assert.Equal(["interstitial"], events.Raised);
    }

    /// <summary>
    /// Either switch is enough by itself: the first case sets the constructor flag with the stored
    /// setting on, the second leaves the flag off and stores 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Turned_off_advertising_is_never_ready(bool noAds, int storedSetting)
    {
        using var w = new ServiceWorld();
        w.World.Settings.SetInt(HouseAdService.EnabledKey, storedSetting);
        var views = new RecordingViews();
        var ads = new HouseAdService(w.World, noAds, () => views);

        ads.LoadRewarded();
        ads.LoadInterstitial();
        ads.ShowBanner();
        // Five seconds is well past the loading time, so not being ready means the load was
        // refused and is not merely under way.
        w.StepSeconds(5);
        ads.ShowInterstitial();
        ads.ShowRewarded();

        Assert.False(ads.IsRewardedReady());
        Assert.False(ads.IsInterstitialReady());
        Assert.Equal(0, views.Opens);
        Assert.Equal(0, views.BannerShows);
    }

    [Fact]
    public void In_the_game_a_watched_house_video_holds_the_board_then_adds_two_undos()
    {
        using var w = new ServiceWorld(boot: true);
        // The menu has to go and a mode has to start before the board is in front, which the
        // checks on BoardInFront rely on.
        w.Game.Navigator!.Get<Mergolin.Views.MainMenuScreen>().Hide(animated: false);
        w.Game.Navigator!.Get<Mergolin.Views.GameScreen>().StartMode(GameMode.Classic);
        w.StepSeconds(HouseAdService.LoadSeconds + 0.2);
        Assert.True(w.Game.Navigator!.BoardInFront);
        Assert.True(w.Game.Ads!.IsRewardedReady);
        var panels = w.Game.Navigator!.Get<HouseAdPanel>();
        Assert.True(w.Game.Navigator!.Get<GameScreen>().BannerStrip.ActiveInHierarchy);
        // The stock is read beforehand so that the test checks the gain of two and does not depend
        // on how many undos a new player has.
        int stock = w.Game.Settings.Undo;

        w.Game.Ads!.ShowRewardedAd();
        w.Step();
        Assert.True(panels.Panel.IsVisible);
        Assert.False(w.Game.Navigator!.BoardInFront);
        w.StepSeconds(HouseAdService.RewardedSeconds);
        Assert.Equal("Collect reward", panels.ActionLabel.Content);
        panels.Action.Click();
        // The outcome is raised in a frame after the click, so frames must pass before the stock
        // and the alert are checked.
        w.Step(2);

        Assert.False(panels.Panel.IsVisible);
        Assert.Equal(stock + 2, w.Game.Settings.Undo);
        var alert = w.World.FindAny("Alert")!.GetComponentInChildren<AlertPanel>()!;
        Assert.Equal("Thank you", alert.Title.Content);
        // The thank-you alert holds the board until OK.
        Assert.False(w.Game.Navigator!.BoardInFront);
        alert.OnClickOk();
        Assert.True(w.Game.Navigator!.BoardInFront);
    }

    /// <summary>The options' Advertising switch over the real house advertisements: off, the banner goes in the
    /// same frame and no video is offered any more; on again, the banner comes back and a video is ready after
    /// its load.</summary>
    [Fact]
    public void In_the_game_the_advertising_switch_takes_effect_at_once()
    {
        using var w = new ServiceWorld(boot: true);
        var nav = w.Game.Navigator!;
        nav.Get<MainMenuScreen>().Hide(animated: false);
        w.Game.Navigator!.Get<Mergolin.Views.GameScreen>().StartMode(GameMode.Classic);
        w.StepSeconds(HouseAdService.LoadSeconds + 0.2);
        var banner = nav.Get<GameScreen>().BannerStrip;
        Assert.True(banner.ActiveInHierarchy);
        Assert.True(w.Game.Ads!.IsRewardedReady);
        nav.Get<GameScreen>().OpenOptions();
        w.StepSeconds(0.4);
        var toggle = nav.Get<OptionsPanel>().Advertising;

        toggle.Button.Click();
        w.Step();
        Assert.False(banner.ActiveInHierarchy);
        Assert.False(w.Game.Ads!.IsRewardedReady);
        Assert.False(w.Game.Platform.Advertising.IsInterstitialReady());
        // The default of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, w.World.Settings.GetInt(GameSettings.AdsKey, -1));

        toggle.Button.Click();
        w.Step();
        Assert.True(banner.ActiveInHierarchy);
        // Once switched on again the service has to load a new video, so the full loading time
        // must pass before one is ready.
        w.StepSeconds(HouseAdService.LoadSeconds + 0.2);
        Assert.True(w.Game.Ads!.IsRewardedReady);
    }

    [Fact]
    public void In_the_game_a_new_game_shows_a_paced_interstitial_over_the_board()
    {
        using var w = new ServiceWorld(boot: true);
        // The load runs out while the menu is still up, so an interstitial is ready at the moment
        // the game starts.
        w.StepSeconds(HouseAdService.LoadSeconds + 0.2);
        w.Game.Navigator!.Get<Mergolin.Views.MainMenuScreen>().Hide(animated: false);
        var panels = w.Game.Navigator!.Get<HouseAdPanel>();

        w.Game.Navigator!.Get<Mergolin.Views.GameScreen>().StartMode(GameMode.Classic);
        w.StepSeconds(0.5);
        Assert.True(panels.Panel.IsVisible);
        Assert.Equal(HouseAdKind.Interstitial, panels.Kind);
        Assert.False(w.Game.Navigator!.BoardInFront);
        // During the countdown the button is disabled, so the player cannot dismiss the
        // advertisement early.
        Assert.False(panels.Action.Interactable);

        w.StepSeconds(HouseAdService.InterstitialSeconds);
        panels.Action.Click();
        w.Step();
        Assert.False(panels.Panel.IsVisible);
        Assert.True(w.Game.Navigator!.BoardInFront);

        // Paced: the next new game within 600 seconds shows none.
        w.StepSeconds(HouseAdService.LoadSeconds + 0.2);
        // The loading time has passed again before this restart, so a missing advertisement is due
        // to the pacing and not to an unfinished load.
        w.Game.Game!.Restart();
        w.Step();
        Assert.False(panels.Panel.IsVisible);
    }
}

/// <summary>The banner under the board is an advertisement to read, not a control: nothing in it takes a press,
/// so nothing in it may look like it does (no button rim, no bold button label).</summary>
public class BannerLookTests
{
    [Fact]
    public void The_banner_takes_no_press_and_draws_no_rim_or_bold_label()
    {
        using var w = new ServiceWorld(boot: true);
        var banner = w.World.FindAny("Banner")!;
        var parts = new List<Engine.GameObject>();
        // Gathers the banner and everything below it, parent first, so the checks also cover
        // nested parts.
        void Walk(Engine.GameObject go)
        {
            parts.Add(go);
            foreach (var c in go.Children) Walk(c);
        }
        Walk(banner);
        Assert.DoesNotContain(parts, p => p.GetComponent<Engine.UI.Button>() != null);
        // The pattern does not match null, so parts without a Shape pass; only a shape with an
        // outline above zero fails.
        Assert.DoesNotContain(parts, p => p.GetComponent<Engine.UI.Shape>() is { Outline: > 0 });
        var texts = parts.Select(p => p.GetComponent<Engine.UI.Text>()).Where(t => t != null).ToList();
        // Finding the AD mark also proves that the walk reached the texts; without it the next
        // check could pass on an empty list.
        Assert.Contains(texts, t => t!.Content == "AD");
        Assert.DoesNotContain(texts, t => t!.Bold && t.Content != "AD");
    }

    /// <summary>Pictures by name, but one poster's file does not read.</summary>
    private sealed class OnePosterBroken(string broken) : Engine.IResources
    {
        private readonly Engine.NamedResources _all = new();
        public Engine.Sprite GetSprite(string name) => name == broken ? throw new Engine.MissingAssetException($"/assets/pictures/{name}.png (not a readable PNG)") : _all.GetSprite(name);
        /// <summary>
        /// Says yes even for the broken poster, so the fault shows up only when the picture is
        /// loaded, as with a file that exists but cannot be read.
        /// </summary>
        public bool HasSprite(string name) => true;
        public Engine.Audio.AudioClip GetClip(string name) => _all.GetClip(name);
        public bool HasClip(string name) => true;
    }

    [Fact]
    public void A_poster_that_does_not_load_skips_that_advertisement_with_one_line_and_is_left_out_after()
    {
        using var w = new ServiceWorld(resources: new OnePosterBroken("ad_extreme"));
        var views = new RecordingViews();
        var ads = new HouseAdService(w.World, noAds: false, () => views, seed: 3);
        var shown = new List<string>();
        // Thirty rounds give the broken poster ample chance to be picked. In each, two seconds
        // cover the load and six more leave time for the countdown before the close.
        for (int i = 0; i < 30; i++)
        {
            w.StepSeconds(2);
            ads.ShowInterstitial();
            // OpenKind is null while nothing is open, so a round whose advertisement was skipped
            // adds no name.
            if (views.Picture != null && views.OpenKind != null) shown.Add(views.Picture);
            w.StepSeconds(6);
            // The handler may still be null if no advertisement has opened yet, hence the
            // conditional call.
            views.ClosePressed?.Invoke();
            w.Step();
        }

        Assert.DoesNotContain("ad_extreme", shown);
        Assert.Contains("ad_super", shown);
        // One line over all the rounds shows that the poster was dropped after its first failure;
        // seeing ad_super shows that the others went on.
        Assert.Single(w.Log.Lines, l => l.Contains("poster ad_extreme could not be loaded", StringComparison.Ordinal));
    }
}

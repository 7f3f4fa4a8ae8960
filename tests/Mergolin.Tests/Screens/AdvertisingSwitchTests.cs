using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.Layout;
using Mergolin.Services;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>The options panel's Advertising switch over the stored "ads_enabled": what it shows, what a click
/// or a key does to the setting and the banner, that the setting outlives the run, and that --no-ads keeps
/// advertising off whatever the switch says: the switch then shows off and is locked.</summary>
public class AdvertisingSwitchTests
{
    public enum Press { Click, ShiftTabSpace, ShiftTabEnter }

    [Theory]
    // stored setting (null: none), --no-ads, how it is pressed; on before; stored after
    [InlineData(null, false, Press.Click, true, 0)]
    [InlineData(1, false, Press.ShiftTabSpace, true, 0)]
    [InlineData(0, false, Press.ShiftTabEnter, false, 1)]
    [InlineData(7, false, Press.Click, false, 1)]          // anything but 1 is off, and a press turns it on
    [InlineData(1, true, Press.ShiftTabSpace, false, 1)]   // --no-ads: shown off, and a press changes nothing
    [InlineData(0, true, Press.Click, false, 0)]
    public void A_press_flips_the_stored_switch_and_the_knob_follows(int? stored, bool noAds, Press press, bool onBefore, int storedAfter)
    {
        var ads = new Tests.Services.FakeAdvertising();
        using var h = new GameHarness(options: new GameOptions { NoAds = noAds }, platform: ads.Install);
        if (stored is { } s) h.World.Settings.SetInt(GameSettings.AdsKey, s);
        h.StartGame(GameMode.Classic);
        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        var toggle = h.Screen<OptionsPanel>().Advertising;
        Assert.True(toggle.Button.IsActiveAndEnabled);
        Assert.Equal(onBefore, toggle.ShowsOn);
        Assert.Equal(noAds, toggle.Locked);
        Assert.Equal(noAds ? AdvertisingToggle.OffForThisRunTooltip : onBefore ? AdvertisingToggle.OnTooltip : AdvertisingToggle.OffTooltip,
            toggle.Button.Tooltip);
        int shows = ads.BannerShows, hides = ads.BannerHides;

        switch (press)
        {
            case Press.Click:
                h.Click("Options/" + AdvertisingToggle.ObjectName);
                break;
            default:
                // The switch is the panel's last control: Shift+Tab with nothing focused lands on it.
                h.Press(Key.Tab, shift: true);
                Assert.True(toggle.Button.IsFocused);
                h.Press(press == Press.ShiftTabSpace ? Key.Space : Key.Enter);
                break;
        }
        h.Step();

        Assert.Equal(storedAfter, h.World.Settings.GetInt(GameSettings.AdsKey, -1));
        Assert.Equal(storedAfter == 1 && !noAds, toggle.ShowsOn);
        Assert.Equal(storedAfter == 1 && !noAds, h.Context.Advertising.Advertises);
        // Off: the banner goes at once. On: it comes back under the panel. Locked: neither.
        Assert.Equal(storedAfter == 1 && !noAds ? 1 : 0, ads.BannerShows - shows);
        Assert.Equal(storedAfter == 1 || noAds ? 0 : 1, ads.BannerHides - hides);
        // The switch's press does nothing else: the options stay open over the same game.
        Assert.True(h.Screen<OptionsPanel>().IsFront);
        Assert.Equal(GameMode.Classic, h.Game.GameMode);
    }

    [Fact]
    public void The_switch_is_kept_in_the_settings_for_the_next_run()
    {
        var dir = Directory.CreateTempSubdirectory("mergolin-ads-switch-").FullName;
        try
        {
            using (var h = new GameHarness(dataDir: dir))
            {
                h.StartGame(GameMode.Classic);
                h.Press(Key.Escape);
                h.StepSeconds(Play.Settle);
                h.Click("Options/" + AdvertisingToggle.ObjectName);
                Assert.False(h.Context.Advertising.IsOn);
            }

            using var again = new GameHarness(dataDir: dir);
            Assert.False(again.Context.Advertising.Advertises);
            again.StartGame(GameMode.Classic);
            again.Press(Key.Escape);
            again.StepSeconds(Play.Settle);
            Assert.False(again.Screen<OptionsPanel>().Advertising.ShowsOn);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>With advertising off no video can come, so the game-over and win cards keep no empty place for
    /// the offer: their content stands in the middle. With it on, the hidden offer keeps its place.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_cards_keep_a_place_for_the_video_offer_only_while_advertising_is_on(bool advertising, bool landscape)
    {
        var ads = new Tests.Services.FakeAdvertising();
        using var h = new GameHarness(platform: ads.Install);
        if (!advertising) h.World.Settings.SetInt(GameSettings.AdsKey, 0);
        if (landscape) h.World.SetView(World.LandscapeCanvas, new Rect(0, 0, World.CanvasHeight, World.CanvasWidth));
        h.StartGame(GameMode.Classic);
        // The stock used up: the card offers no undo, only the video when one is ready (none is).
        h.Settings.Undo = 0;
        h.SetBoard(Play.DeadBoard(4));
        h.StepSeconds(Play.Settle);
        var over = h.Screen<GameOverPanel>();
        Assert.True(over.IsFront);
        var offer = over.WatchVideoPanel;
        Assert.False(offer.ActiveSelf);

        // The gaps above the first line of the card and below its last shown one.
        var card = Layout.Bounds(over.Card);
        var title = Layout.Bounds(Child(over.Card, "Title"));
        var buttons = Layout.Bounds(Child(over.Card, "Buttons"));
        float above = card.Top - title.Top, below = buttons.Y - card.Y;
        if (advertising) Assert.True(below - above > 80, $"no place kept for the offer: {above} above, {below} below");
        else Assert.True(MathF.Abs(below - above) < 2, $"the content is off the middle: {above} above, {below} below");
    }

    private static GameObject Child(GameObject parent, string name) =>
        parent.Children.First(c => c.Name == name);
}

using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>Each panel over each full screen: which one is in front, whether the board takes swipes, what an
/// arrow key and Escape do.</summary>
public class NavigatorTests
{
    public enum Under { MainMenu, GameScreen, TutorialScreen }

    /// <summary>
    /// None stands for the full screen alone and makes Open return null.
    /// </summary>
    public enum Over { None, ModeChoice, Options, UndoOffer, Win, GameOver, Alert, Leaderboards, Achievements, HouseAd }

    [Theory]
    [InlineData(Under.MainMenu, Over.None, "MainMenu")]
    [InlineData(Under.GameScreen, Over.None, "Options")]
    [InlineData(Under.TutorialScreen, Over.None, "MainMenu")]
    [InlineData(Under.MainMenu, Over.ModeChoice, "MainMenu")]
    [InlineData(Under.GameScreen, Over.ModeChoice, "MainMenu")]
    [InlineData(Under.TutorialScreen, Over.ModeChoice, "MainMenu")]
    [InlineData(Under.MainMenu, Over.Options, "MainMenu")]
    [InlineData(Under.GameScreen, Over.Options, "GameScreen")]
    [InlineData(Under.TutorialScreen, Over.Options, "TutorialScreen")]
    [InlineData(Under.MainMenu, Over.UndoOffer, "MainMenu")]
    [InlineData(Under.GameScreen, Over.UndoOffer, "GameScreen")]
    [InlineData(Under.TutorialScreen, Over.UndoOffer, "TutorialScreen")]
    [InlineData(Under.MainMenu, Over.Win, "MainMenu")]
    [InlineData(Under.GameScreen, Over.Win, "GameScreen")]
    [InlineData(Under.TutorialScreen, Over.Win, "TutorialScreen")]
    [InlineData(Under.MainMenu, Over.GameOver, "MainMenu")]
    [InlineData(Under.GameScreen, Over.GameOver, "MainMenu")]
    [InlineData(Under.TutorialScreen, Over.GameOver, "MainMenu")]
    [InlineData(Under.MainMenu, Over.Alert, "MainMenu")]
    [InlineData(Under.GameScreen, Over.Alert, "GameScreen")]
    [InlineData(Under.TutorialScreen, Over.Alert, "TutorialScreen")]
    [InlineData(Under.MainMenu, Over.Leaderboards, "MainMenu")]
    [InlineData(Under.GameScreen, Over.Leaderboards, "GameScreen")]
    [InlineData(Under.TutorialScreen, Over.Leaderboards, "TutorialScreen")]
    [InlineData(Under.MainMenu, Over.Achievements, "MainMenu")]
    [InlineData(Under.GameScreen, Over.Achievements, "GameScreen")]
    [InlineData(Under.TutorialScreen, Over.Achievements, "TutorialScreen")]
    [InlineData(Under.MainMenu, Over.HouseAd, "MainMenu")]
    [InlineData(Under.GameScreen, Over.HouseAd, "GameScreen")]
    [InlineData(Under.TutorialScreen, Over.HouseAd, "TutorialScreen")]
    public void Each_panel_over_each_screen(Under under, Over over, string frontAfterEscape)
    {
        using var h = new GameHarness();
        var nav = h.Context.Navigator!;
        Screen screen = Open(h, under);
        if (under == Under.GameScreen) h.SetBoard(Play.CornerTile());
        var panel = Open(h, over);
        h.StepSeconds(Play.Settle);

        var front = panel ?? screen;
        bool live = under == Under.GameScreen && over == Over.None;
        Assert.Same(front, nav.Front);
        Assert.True(front.IsVisible);
        Assert.Equal(live, h.BoardInFront);
        Assert.Equal(live, nav.Front!.BoardInFront);

        // An arrow key: a swipe on the board in play, the lesson's swipe on its screen, else a focus move.
        h.Press(Key.Right);
        h.StepSeconds(Play.Settle);
        if (under == Under.GameScreen) Assert.Equal(live ? 2 : 0, h.Rows()[0][3]);
        bool arrowsPlay = front is GameScreen or TutorialScreen;
        Assert.Equal(!arrowsPlay, nav.Focused != null);
        Assert.Same(front, nav.Front);

        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.Equal(frontAfterEscape, nav.Front!.ObjectName);
        if (panel != null) Assert.False(panel.IsVisible);
        Assert.Equal(frontAfterEscape == "GameScreen", h.BoardInFront);
        // A new screen in front starts without a focus, a dialog with its default control (the options opened
        // over the game) (the main menu has no back action and keeps it).
        if (frontAfterEscape != front.ObjectName) Assert.Same(frontAfterEscape == "Options" ? nav.Front.Primary : null, nav.Focused);
    }

    /// <summary>A dialog opens with its default control focused; closing it (Escape) gives the focus back to the
    /// control that opened it, whether that was clicked or pressed by key, and also where the dialog had taken
    /// the place of the screen (the mode choice over the menu).</summary>
    [Theory]
    [InlineData("MainMenu/Statistics", "StatisticsPanel", "Close", false)]
    [InlineData("MainMenu/Statistics", "StatisticsPanel", "Close", true)]
    [InlineData("MainMenu/History", "HistoryPanel", "Close", false)]
    [InlineData("MainMenu/Play", "ModeChoice", "Classic", true)]
    [InlineData("GameScreen/OptionsButton", "Options", "Resume", false)]
    [InlineData("GameScreen/OptionsButton", "Options", "Resume", true)]
    public void A_dialog_opens_on_its_default_control_and_gives_the_focus_back_when_it_closes(string opener, string dialog, string focused, bool byKey)
    {
        using var h = new GameHarness();
        h.Settings.EndFirstRun();
        var nav = h.Context.Navigator!;
        if (opener.StartsWith("GameScreen/", StringComparison.Ordinal)) h.StartGame(GameMode.Classic);
        h.StepSeconds(Play.Settle);
        var button = h.FindButton(opener)!;
        var under = nav.Front!;
        if (byKey)
        {
            // Tab round to the control, then Enter.
            for (int i = 0; i < 20 && nav.Focused != button; i++) h.Press(Key.Tab);
            Assert.Same(button, nav.Focused);
            h.Press(Key.Enter);
        }
        else h.Click(opener);
        h.StepSeconds(Play.Settle);
        Assert.Equal(dialog, nav.Front!.ObjectName);
        Assert.Same(h.FindButton(dialog + "/" + focused), nav.Focused);
        Assert.True(nav.Focused!.IsFocused);

        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.Same(under, nav.Front);
        Assert.Same(button, nav.Focused);
        Assert.True(button.IsFocused);
    }

    private static Screen Open(GameHarness h, Under under)
    {
        switch (under)
        {
            case Under.GameScreen:
                h.StartGame(GameMode.Classic);
                return h.Screen<GameScreen>();
            case Under.TutorialScreen:
                h.Screen<Mergolin.Views.MainMenuScreen>().Panel.Hide(animated: false);
                h.Screen<Mergolin.Views.TutorialScreen>().Open();
                h.Screen<TutorialScreen>().Controller.Init();
                h.StepSeconds(Play.Settle);
                return h.Screen<TutorialScreen>();
            default:
                return h.Screen<MainMenuScreen>();
        }
    }

    private static Screen? Open(GameHarness h, Over over)
    {
        switch (over)
        {
            case Over.None: return null;
            case Over.Alert:
                // The alert, leaderboards and achievements need content, so they are opened with
                // their own Show arguments and return before the plain Show at the end.
                h.Screen<AlertPanel>().Show("Please note", "Something to read.");
                return h.Screen<AlertPanel>();
            case Over.Leaderboards:
                h.Screen<LeaderboardsPanel>().Show([new LeaderboardPage("Classic", [new LeaderboardLine(1, "Me", 100, true)])]);
                return h.Screen<LeaderboardsPanel>();
            case Over.Achievements:
                h.Screen<AchievementsPanel>().Show([new AchievementLine("Block 1024", "Make a 1024 tile", null)]);
                return h.Screen<AchievementsPanel>();
            case Over.HouseAd:
                var ad = h.Screen<HouseAdPanel>();
                // As the advertising service does: a press of its close control closes it.
                ad.OpenAd(HouseAdKind.Rewarded, "ad_super", ad.CloseAd);
                return ad;
        }
        // The last arm takes every value not named above it, so a new member of Over without its
        // own case would open the game-over panel.
        Screen panel = over switch
        {
            Over.ModeChoice => h.Screen<ModeChoicePanel>(),
            Over.Options => h.Screen<OptionsPanel>(),
            Over.UndoOffer => h.Screen<UndoOfferPanel>(),
            Over.Win => h.Screen<WinPanel>(),
            _ => h.Screen<GameOverPanel>(),
        };
        panel.Show();
        return panel;
    }

    /// <summary>A panel shown under one already open (an advertisement came first) is covered from the start,
    /// and the board plays again only when both are gone.</summary>
    [Fact]
    public void A_screen_shown_under_an_open_panel_resumes_only_when_it_is_in_front()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        var nav = h.Context.Navigator!;
        var ad = h.Screen<HouseAdPanel>();
        ad.OpenAd(HouseAdKind.Interstitial, "ad_super", ad.CloseAd);
        h.Screen<WinPanel>().Show();
        h.StepSeconds(Play.Settle);
        Assert.Same(ad, nav.Front);
        Assert.Equal(["GameScreen", "WinPanel", "HouseAd"], nav.Visible.Select(s => s.ObjectName));

        ad.CloseAd();
        Assert.Same(h.Screen<WinPanel>(), nav.Front);
        Assert.False(h.BoardInFront);
        h.Click("WinPanel/Continue");
        Assert.True(h.BoardInFront);
        Assert.Same(h.Screen<GameScreen>(), nav.Front);
    }

    /// <summary>Within a band the panel shown last is in front and drawn over the others.</summary>
    [Fact]
    public void The_panel_shown_last_is_in_front_and_drawn_last()
    {
        using var h = new GameHarness();
        var nav = h.Context.Navigator!;
        h.Screen<LeaderboardsPanel>().Show([]);
        h.Screen<OptionsPanel>().Show();
        Assert.Same(h.Screen<OptionsPanel>(), nav.Front);
        h.Screen<AchievementsPanel>().Show([]);
        Assert.Same(h.Screen<AchievementsPanel>(), nav.Front);
        var band = h.Screen<AchievementsPanel>().GameObject.Parent!;
        Assert.Same(h.Screen<AchievementsPanel>().GameObject, band.Children[^1]);

        h.Screen<AchievementsPanel>().Hide(animated: false);
        Assert.Same(h.Screen<OptionsPanel>(), nav.Front);
    }

    /// <summary>Every screen's backdrop (the dim behind a panel, the clear shield under a full screen that keeps
    /// clicks off what lies below) covers all the window shows, however far past the canvas: a window much wider
    /// or taller than the canvas shows a long way beside it.</summary>
    [Theory]
    [InlineData(1920f, 1080f, 0f, 0f, 1920f, 1080f)]
    [InlineData(1920f, 1080f, -3000f, 0f, 7920f, 1080f)]
    [InlineData(1080f, 1920f, 0f, -3500f, 1080f, 8920f)]
    public void Every_backdrop_covers_the_whole_window(float canvasX, float canvasY, float viewX, float viewY, float viewW, float viewH)
    {
        using var h = new GameHarness();
        var view = new Rect(viewX, viewY, viewW, viewH);
        h.World.SetView(new System.Numerics.Vector2(canvasX, canvasY), view);
        int seen = 0;
        foreach (var screen in h.Context.Navigator!.Screens)
        {
            var backdrop = screen.GameObject.Children.FirstOrDefault(c => c.Name is "Shield" or "Backdrop")?.GetComponent<Shape>();
            if (backdrop == null) continue;
            seen++;
            var at = backdrop.Transform.LocalPosition;
            var covered = new Rect(at.X - backdrop.Size.X / 2, at.Y - backdrop.Size.Y / 2, backdrop.Size.X, backdrop.Size.Y);
            Assert.True(covered.X <= view.X && covered.Y <= view.Y && covered.Right >= view.Right && covered.Top >= view.Top,
                $"{screen.ObjectName}: the backdrop covers {covered}, the window shows {view}");
        }
        Assert.True(seen >= 5, $"only {seen} screens with a backdrop");
    }
}

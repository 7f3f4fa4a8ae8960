/*
 * Tests the views that services use to show leaderboards, achievements, a name question and house
 * advertisements. Most tests call IServiceViews or the advertisement panel as a service would,
 * step the harness so that panels can appear or fade, and then read the panel's own elements. The
 * small accessors fetch panels from the navigator of the given harness, so each test works on its
 * own set. Input goes through simulated keys, typed text, swipes and clicks, which also tests
 * which panel is in front and receives it.
 */
using Mergolin.Engine.Input;
using Mergolin.Platform;
using Mergolin.Screens;
using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Services;

public class ServiceViewsTests
{
    private static IServiceViews Views(GameHarness h) => h.Context.ServiceViews!;
    private static LeaderboardsPanel Boards(GameHarness h) => h.Context.Navigator!.Get<LeaderboardsPanel>();
    private static AchievementsPanel Achievements(GameHarness h) => h.Context.Navigator!.Get<AchievementsPanel>();
    private static HouseAdPanel Ads(GameHarness h) => h.Context.Navigator!.Get<HouseAdPanel>();
    private static GameScreen Board(GameHarness h) => h.Context.Navigator!.Get<GameScreen>();

    /// <summary>
    /// Scores fall by 1000 a line from 100,000, so the line at index 1 has 99,000. A localAt of -1
    /// matches no index and marks nobody as the local player.
    /// </summary>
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
        // The culture is process state seen by other tests on this thread, so it is kept here and
        // put back in the finally block even when an assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        try
        {
            // The three pages cover a short list, one longer than the panel has rows, and an empty
            // one.
            Views(h).ShowLeaderboards([Page("Classic", 3, 1), Page("Super", 12, 10), Page("Extreme", 0, -1)], new ServiceNote("On this computer."));
            h.Step();

            Assert.True(h.Shown(Boards(h).Panel));
            Assert.Equal(["Classic", "Super", "Extreme"], Boards(h).TabLabels.Select(t => t.Content));
            // The panel keeps a fixed set of rows and hides the spare ones, so the visible lines
            // are those whose back is active.
            var shown = Boards(h).Rows.Where(r => r.Back.GameObject.ActiveSelf).ToList();
            Assert.Equal(["#1", "#2", "#3"], shown.Select(r => r.Rank.Content));
            Assert.Equal("99,000", shown[1].Score.Content);
            Assert.True(shown[1].Name.Bold);
            Assert.False(shown[0].Name.Bold);

            // Twelve lines do not fit. The local player stands at index 10, rank 11, and must
            // still be seen, in the last row.
            Boards(h).SelectBoard(1);
            Assert.Equal(LeaderboardsPanel.RowCount, Boards(h).Rows.Count(r => r.Back.GameObject.ActiveSelf));
            Assert.Equal("#11", Boards(h).Rows[^1].Rank.Content);
            Assert.Equal("Me", Boards(h).Rows[^1].Name.Content);

            // Also proves that rows filled by the previous tab are hidden again.
            Boards(h).SelectBoard(2);
            Assert.True(Boards(h).EmptyText.GameObject.ActiveSelf);
            Assert.DoesNotContain(Boards(h).Rows, r => r.Back.GameObject.ActiveSelf);

            h.Press(Key.Escape);
            // Closing is animated, so the panel counts as gone only after this time.
            h.StepSeconds(0.3);
            Assert.False(h.Shown(Boards(h).Panel));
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
        // A null date means locked; the two dates at indexes 2 and 5 give "2 of 9 unlocked".
        var lines = Enumerable.Range(0, 9).Select(i => new AchievementLine("A" + i, "Do " + i, i is 2 or 5 ? at : null)).ToList();

        Views(h).ShowAchievements(lines, new ServiceNote("On this computer."));
        h.Step();

        Assert.True(h.Shown(Achievements(h).Panel));
        Assert.Equal("2 of 9 unlocked", Achievements(h).Count.Content);
        // Formatted with the current culture, as month names differ between machines.
        Assert.Equal(at.ToString("d MMM yyyy", System.Globalization.CultureInfo.CurrentCulture), Achievements(h).Rows[2].Status.Content);
        Assert.Equal("Locked", Achievements(h).Rows[0].Status.Content);
        h.Press(Key.Escape);
        h.StepSeconds(0.3);
        Assert.False(h.Shown(Achievements(h).Panel));
    }

    [Fact]
    public void New_figures_refresh_an_open_leaderboards_view_on_its_tab_and_never_reopen_a_closed_one()
    {
        using var h = new GameHarness();
        Views(h).ShowLeaderboards([Page("Classic", 3, 0), Page("Super", 2, 1), Page("Extreme", 0, -1)], new ServiceNote("Connecting to games.example..."));
        h.Step();
        // Leaves the first tab, so that a refresh which jumped back to it would show.
        Boards(h).SelectBoard(1);

        var practice = new LeaderboardLine(1, "Juniper", 50_000, false, IsPractice: true);
        // The update answers true because the view is open. The new Super page has a practice line
        // without an undo count and a local line with 12, so one row must show each mark and the
        // other must hide it.
        Assert.True(Views(h).UpdateLeaderboards([Page("Classic", 3, 0), new LeaderboardPage("Super", [practice, new(2, "Me", 40_000, true, Undos: 12)]), Page("Extreme", 0, -1)],
            new ServiceNote("Offline: games.example does not answer.", Offline: true)));
        Assert.Equal(1, Boards(h).SelectedBoard);
        Assert.Equal(["Juniper", "Me"], Boards(h).Rows.Where(r => r.Back.GameObject.ActiveSelf).Select(r => r.Name.Content));
        Assert.True(Boards(h).Rows[0].Practice.GameObject.ActiveSelf);
        Assert.False(Boards(h).Rows[1].Practice.GameObject.ActiveSelf);
        // Under a score, its game's undos when the service says them.
        Assert.Equal((false, true, "12 undos"), (Boards(h).Rows[0].Undos.GameObject.ActiveSelf, Boards(h).Rows[1].Undos.GameObject.ActiveSelf, Boards(h).Rows[1].Undos.Content));
        // Zero undos is a statement of its own and differs from a count that was not given, which
        // hides the text.
        Assert.Equal(("no undo", "1 undo"), (LeaderboardsPanel.UndoText(0), LeaderboardsPanel.UndoText(1)));
        Assert.Equal("Offline: games.example does not answer.", Boards(h).Note.Content);
        // An empty board shows another message when the last note was marked offline.
        Boards(h).SelectBoard(2);
        Assert.Equal(LeaderboardsPanel.OfflineEmptyMessage, Boards(h).EmptyText.Content);

        h.Press(Key.Escape);
        h.StepSeconds(0.3);
        // False tells the caller that nothing was open to refresh.
        Assert.False(Views(h).UpdateLeaderboards([Page("Classic", 1, 0)], default));
        Assert.False(Views(h).UpdateAchievements([], default));
        // Gives a panel wrongly opened by the updates time to appear before the check.
        h.StepSeconds(0.3);
        Assert.False(h.Shown(Boards(h).Panel));
        Assert.False(h.Shown(Achievements(h).Panel));
    }

    private static NamePanel Names(GameHarness h) => h.Context.Navigator!.Get<NamePanel>();

    [Fact]
    public void The_name_card_takes_typed_text_sends_the_trimmed_name_and_shows_the_refusal_until_a_name_is_taken()
    {
        using var h = new GameHarness();
        // Collects each name the card sends, so an empty list means that nothing went out.
        var tried = new List<string>();
        Views(h).AskName("games.example", tried.Add);
        h.StepSeconds(0.3);
        Assert.Same(Names(h), h.Context.Navigator!.Front);
        Assert.Contains("games.example", Names(h).Where.Content);

        // Nothing typed: OK asks for a name and sends nothing.
        h.Press(Key.Enter);
        Assert.Equal("Type a name first.", Names(h).Answer.Content);
        Assert.Empty(tried);

        // A space is typed (it presses no button), Backspace takes one letter with its accent.
        h.Next(i => i.Type(" Zoe\u0308 "));
        h.Press(Key.Space);
        h.Next(i => i.Type("x"));
        h.Press(Key.Backspace);
        h.Press(Key.Backspace);
        Assert.Equal(" Zoe\u0308", Names(h).Name);
        // The e and its combining mark are two chars but one text element, and both go with one
        // key press.
        h.Press(Key.Backspace);
        Assert.Equal(" Zo", Names(h).Name);
        h.Next(i => i.Type("ë Q"));
        Assert.True(Names(h).IsVisible);

        h.Press(Key.Enter);
        // Trimming is done for the name that is sent; the field itself keeps its leading space, as
        // the check of Name below shows.
        Assert.Equal(["Zoë Q"], tried);
        Assert.True(Names(h).Checking);
        Assert.False(Names(h).Ok.Interactable);
        // While the service checks, typing and Enter do nothing.
        h.Next(i => i.Type("zz"));
        h.Press(Key.Enter);
        Assert.Equal(" Zoë Q", Names(h).Name);
        Assert.Single(tried);

        // A text is a refusal: it ends the checking state and keeps the card open with the typed
        // name, so the player can change it.
        Views(h).NameAnswered("The name \"Zoë Q\" is taken; choose another.");
        Assert.False(Names(h).Checking);
        Assert.Equal("The name \"Zoë Q\" is taken; choose another.", Names(h).Answer.Content);
        Assert.True(Names(h).IsVisible);

        // The limit counts text elements, with the leading space included. " Zoë Q" has 6, so 14
        // more fit, up to "ver"; the trimmed name that is sent is one shorter.
        h.Next(i => i.Type("ntin and a very long tail"));
        Assert.Equal(NamePanel.MaxLength, new System.Globalization.StringInfo(Names(h).Name).LengthInTextElements);
        h.Click("NamePanel/OK");
        Assert.Equal("Zoë Qntin and a ver", tried[^1]);
        // Null means the name was accepted, and the card closes.
        Views(h).NameAnswered(null);
        h.StepSeconds(0.3);
        Assert.False(h.Shown(Names(h).Panel));
    }

    [Fact]
    public void Escape_leaves_the_name_card_without_a_name()
    {
        using var h = new GameHarness();
        var tried = new List<string>();
        Views(h).AskName("games.example", tried.Add);
        h.StepSeconds(0.3);
        // Text is typed first, to show that leaving discards it and does not send it.
        h.Next(i => i.Type("Ann"));
        h.Press(Key.Escape);
        h.StepSeconds(0.3);
        Assert.False(h.Shown(Names(h).Panel));
        Assert.Empty(tried);
        // An answer that comes after the card was left changes nothing.
        Views(h).NameAnswered("too late");
        Assert.NotEqual("too late", Names(h).Answer.Content);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_advertisement_holds_the_board_and_gives_it_back_only_to_the_game_screen(bool overGameOver, bool runsAfter)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        // A single tile at the left edge would move on a swipe to the right, so an unchanged row
        // proves that the board took no input.
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        // Puts the game over panel between the game screen and the advertisement, which decides
        // what lies in front after closing.
        if (overGameOver) h.Screen<Mergolin.Views.GameOverPanel>().Panel.Show();
        int presses = 0;

        Ads(h).OpenAd(HouseAdKind.Interstitial, "ad_extreme", () => presses++);
        Assert.False(h.BoardInFront);
        // The game screen shown again under the advertisement does not put the board in front of it.
        h.Screen<Mergolin.Views.GameScreen>().Panel.Show();
        h.Swipe(Swipe.Right);
        h.StepSeconds(0.3);
        Assert.False(h.BoardInFront);
        Assert.Equal([2, 0, 0, 0], h.Rows()[0]);

        // Escape runs the same callback as the panel's button, once; the owner of the
        // advertisement then closes it with CloseAd.
        h.Press(Key.Escape);
        Assert.Equal(1, presses);
        Ads(h).CloseAd();

        // With the game over panel still open beneath, the board must stay held.
        Assert.Equal(runsAfter, h.BoardInFront);
    }

    /// <summary>
    /// Seconds left are rounded up: 2.2 shows 3 and 4.5 shows 5. An interstitial keeps its button
    /// locked until 0, while a rewarded one can be skipped at any time, and the label tells
    /// skipping from collecting.
    /// </summary>
    [Theory]
    [InlineData(HouseAdKind.Interstitial, 2.2, "You can close this in 3", "Close", false)]
    [InlineData(HouseAdKind.Interstitial, 0, "Thanks for watching", "Close", true)]
    [InlineData(HouseAdKind.Rewarded, 4.5, "Reward in 5 s", "Skip", true)]
    [InlineData(HouseAdKind.Rewarded, 0, "Reward earned!", "Collect reward", true)]
    public void The_advertisement_panel_counts_down(HouseAdKind kind, double left, string countdown, string action, bool closable)
    {
        using var h = new GameHarness();
        Ads(h).OpenAd(kind, "ad_tutorial", () => { });
        // Starts from another value, so the texts and the button state must come from the second
        // call.
        Ads(h).SetCountdown(5);

        Ads(h).SetCountdown(left);

        Assert.True(h.Shown(Ads(h).Panel));
        Assert.Equal("ad_tutorial", Ads(h).Picture.Sprite!.Name);
        Assert.Equal(countdown, Ads(h).Countdown.Content);
        Assert.Equal(action, Ads(h).ActionLabel.Content);
        Assert.Equal(closable, Ads(h).Action.Interactable);
    }

    [Fact]
    public void The_banner_lies_on_the_game_screen()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);

        // The advertisement panel is called, but the strip and its text belong to the game screen,
        // which is why a game is started first.
        Ads(h).ShowBanner("ad_super", "Try Super");
        Assert.True(Board(h).BannerStrip.ActiveInHierarchy);
        Assert.Equal("Try Super", Board(h).BannerText.Content);
        Ads(h).HideBanner();
        Assert.False(Board(h).BannerStrip.ActiveInHierarchy);
    }
}

/*
 * Presses shortcut keys on a running harness and checks the panels, score and tiles that result.
 * The tests about new games start from Playing, which makes one move on a fixed board so that the
 * game either has points or has none. The others build their own harness and bring the screen they
 * need to the front first. Key presses are followed by a settle wait before the assertions, and
 * boards are read just before a key where the test must show that nothing moved.
 */
using Mergolin.Engine.Input;
using Mergolin.Scene;
using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Screens;

/// <summary>The keyboard shortcuts, pressed as a player would: N for a new game (asked first when it throws points
/// away), F1 or ? for the controls sheet over whatever is in front (Escape, or the same key, closes it), Ctrl+,
/// for the options, S for the statistics on the main menu (a move down on the board).</summary>
public class ShortcutTests
{
    /// <summary>512 + 512 on the left of the top row: a Left makes 1024 and scores 1,024.</summary>
    private static readonly int[][] _pair = GameHarness.Board([512, 512, 0, 0], [0, 0, 0, 0], [0, 0, 4, 0], [2, 0, 0, 0]);

    /// <summary>
    /// Both choices make a real move on the same board, so the games differ in points and not in
    /// having been played. Down slides the tiles without a merge: 512 lands above the 2 in column
    /// 0, and the other columns hold one tile at most. The assertion stops a test whose set-up
    /// scored otherwise.
    /// </summary>
    private static GameHarness Playing(bool withPoints)
    {
        var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(_pair);
        h.Swipe(withPoints ? Swipe.Left : Swipe.Down);
        h.StepSeconds(Play.Settle);
        Assert.Equal(withPoints ? 1024 : 0, h.Game.Score);
        return h;
    }

    /// <summary>
    /// Without points no question appears, so confirm has no part in the first row. The other two
    /// answer the question with Escape, which keeps the game, and with Confirm.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void N_starts_a_new_game_asking_first_when_the_game_has_points(bool withPoints, bool confirm)
    {
        using var h = Playing(withPoints);
        var rows = h.Rows();
        h.Press(Key.N);
        h.StepSeconds(Play.Settle);
        if (withPoints)
        {
            Assert.Equal("GameScreen ConfirmNewGame", h.ShownPanels());
            if (confirm) h.Click("ConfirmNewGame/Confirm");
            else h.Press(Key.Escape);
            h.StepSeconds(Play.Settle);
        }
        Assert.Equal("GameScreen", h.ShownPanels());
        bool renewed = !withPoints || confirm;
        Assert.Equal(renewed ? 0 : 1024, h.Game.Score);
        // A kept game must match tile for tile. A new one holds its two first tiles, which cannot
        // be mistaken for the old board: that had at least four tiles after Down and three after
        // Left.
        if (!renewed) Assert.Equal(rows, h.Rows());
        else Assert.Equal(2, h.Rows().SelectMany(r => r).Count(v => v != 0));
    }

    [Fact]
    public void Ctrl_N_is_no_new_game()
    {
        // A game with points is the telling case: if Ctrl+N counted as N, the question would show.
        using var h = Playing(withPoints: true);
        h.Press(Key.N, ctrl: true);
        h.StepSeconds(Play.Settle);
        Assert.Equal("GameScreen", h.ShownPanels());
        Assert.Equal(1024, h.Game.Score);
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter.
    /// </summary>
    public enum Over { MainMenu, GameScreen, Options }

    [Theory]
    [InlineData(Over.MainMenu, Key.F1, Key.Escape)]
    [InlineData(Over.GameScreen, Key.F1, Key.Escape)]
    [InlineData(Over.GameScreen, Key.Slash, Key.Slash)]
    [InlineData(Over.GameScreen, Key.F1, Key.F1)]
    [InlineData(Over.Options, Key.Slash, Key.Escape)]
    public void F1_or_question_mark_opens_the_controls_sheet_over_the_screen_in_front_and_Escape_closes_it(Over over, Key open, Key close)
    {
        using var h = new GameHarness();
        if (over != Over.MainMenu) h.StartGame(GameMode.Classic);
        if (over == Over.Options) h.Click("GameScreen/OptionsButton");
        h.StepSeconds(Play.Settle);
        string before = h.ShownPanels();
        // The main menu has no game under way, so there are no tiles to compare.
        var rows = over == Over.MainMenu ? null : h.Rows();
        var sheet = h.Screen<ControlsSheet>();

        // The question mark is Shift with the slash key, so shift is held just for Slash, here and
        // when closing.
        h.Press(open, shift: open == Key.Slash);
        h.StepSeconds(Play.Settle);
        Assert.True(sheet.IsVisible);
        Assert.Same(sheet, h.Context.Navigator!.Front);
        // ShownPanels does not list the sheet and so stays the same while it is open; that is why
        // its visibility and front place are checked on the sheet itself.
        Assert.Equal(before, h.ShownPanels());
        // Keys of the board do nothing under the sheet.
        h.Press(Key.Left);
        h.StepSeconds(Play.Settle);
        if (rows != null) Assert.Equal(rows, h.Rows());

        h.Press(close, shift: close == Key.Slash);
        h.StepSeconds(Play.Settle);
        Assert.False(sheet.IsVisible);
        // Over the options, Escape must close the sheet alone: one that went through to the panel
        // below would leave "GameScreen" here.
        Assert.Equal(before, h.ShownPanels());
    }

    [Fact]
    public void The_controls_sheet_names_every_key_the_game_acts_on()
    {
        // The lines are joined into one text, so a name may stand in any line. Rewording a key on
        // the sheet means changing the list below too.
        string sheet = string.Join(" | ", ControlsSheet.Lines.Select(l => l.Keys));
        foreach (var name in new[] { "Arrow keys", "W A S D", "Ctrl+Z", "Backspace", "H", "P", "N", "Ctrl+,", "S", "Escape", "Tab",
            "Shift+Tab", "Enter", "Space", "Right", "1, 2, 4", "Page Up", "Page Down", "F11", "Alt+Enter", "F12", "F1", "?" })
            Assert.Contains(name, sheet);
    }

    [Fact]
    public void Ctrl_comma_opens_the_options_over_the_board_and_a_plain_comma_does_nothing()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        // The plain comma has to come first, while no options are open that could hide an effect
        // of it.
        h.Press(Key.Comma);
        h.StepSeconds(Play.Settle);
        Assert.Equal("GameScreen", h.ShownPanels());
        h.Press(Key.Comma, ctrl: true);
        h.StepSeconds(Play.Settle);
        Assert.Equal("GameScreen Options", h.ShownPanels());
    }

    [Fact]
    public void Pressing_S_opens_the_statistics_on_the_main_menu_and_moves_down_on_the_board()
    {
        using (var h = new GameHarness())
        {
            h.StepSeconds(Play.Settle);
            Assert.Equal("MainMenu", h.ShownPanels());
            h.Press(Key.S);
            h.StepSeconds(Play.Settle);
            Assert.True(h.Screen<StatisticsPanel>().IsVisible);
        }
        using (var h = new GameHarness())
        {
            h.StartGame(GameMode.Classic);
            h.SetBoard(_pair);
            h.Press(Key.S);
            h.StepSeconds(Play.Settle);
            Assert.False(h.Screen<StatisticsPanel>().IsVisible);
            // Down takes the 512 from row 0 to row 2, where the 2 in row 3 stops it. Without the
            // move the pair would read (0, 2).
            Assert.Equal((512, 2), (h.Rows()[2][0], h.Rows()[3][0]));
        }
    }
}

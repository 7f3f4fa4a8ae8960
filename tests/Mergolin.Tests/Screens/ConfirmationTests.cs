using System.Globalization;
using Mergolin.Engine.Input;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Screens;

/// <summary>"Start a new game?" before each way of throwing a game with points away: asked only then, with the
/// safe choice focused, so that Enter as it opens, like Escape, leaves everything as it was and gives the focus
/// back to the control that asked; New game (Tab to it, then Enter) goes on as the control would have without
/// the question.</summary>
public class ConfirmationTests
{
    public enum Where { RestartButton, OptionsNewGame, WinNewGame, SavedGameNewGame, ModeWithSavedGame }

    public enum Answer { NoPoints, Cancel, EnterAsItOpens, Confirm }

    /// <summary>512 + 512 on the left of the top row: a Left makes 1024 and scores 1,024.</summary>
    private static readonly int[][] _pair = GameHarness.Board([512, 512, 0, 0], [0, 0, 0, 0], [0, 0, 4, 0], [2, 0, 0, 0]);

    [Theory]
    [InlineData(Where.RestartButton, Answer.NoPoints)]
    [InlineData(Where.RestartButton, Answer.Cancel)]
    [InlineData(Where.RestartButton, Answer.EnterAsItOpens)]
    [InlineData(Where.RestartButton, Answer.Confirm)]
    [InlineData(Where.OptionsNewGame, Answer.NoPoints)]
    [InlineData(Where.OptionsNewGame, Answer.Cancel)]
    [InlineData(Where.OptionsNewGame, Answer.EnterAsItOpens)]
    [InlineData(Where.OptionsNewGame, Answer.Confirm)]
    [InlineData(Where.WinNewGame, Answer.NoPoints)]
    [InlineData(Where.WinNewGame, Answer.Cancel)]
    [InlineData(Where.WinNewGame, Answer.EnterAsItOpens)]
    [InlineData(Where.WinNewGame, Answer.Confirm)]
    [InlineData(Where.SavedGameNewGame, Answer.NoPoints)]
    [InlineData(Where.SavedGameNewGame, Answer.Cancel)]
    [InlineData(Where.SavedGameNewGame, Answer.EnterAsItOpens)]
    [InlineData(Where.SavedGameNewGame, Answer.Confirm)]
    [InlineData(Where.ModeWithSavedGame, Answer.NoPoints)]
    [InlineData(Where.ModeWithSavedGame, Answer.Cancel)]
    [InlineData(Where.ModeWithSavedGame, Answer.EnterAsItOpens)]
    [InlineData(Where.ModeWithSavedGame, Answer.Confirm)]
    public void A_new_game_asks_first_only_when_the_old_one_has_points(Where where, Answer answer)
    {
        using var h = new GameHarness();
        h.Settings.EndFirstRun();
        var confirm = h.Screen<ConfirmPanel>();
        var nav = h.Context.Navigator!;
        h.StartGame(GameMode.Classic);
        h.SetBoard(_pair);
        // A game with points, or one that moved without scoring.
        h.Swipe(answer == Answer.NoPoints ? Swipe.Down : Swipe.Left);
        h.StepSeconds(Play.Settle);
        int score = h.Game.Score;
        Assert.Equal(answer == Answer.NoPoints ? 0 : 1024, score);
        var record = h.Game.Record;
        var rows = h.Rows();

        // Where the question comes from; what lies under it.
        Screen under = where switch
        {
            Where.RestartButton => h.Screen<GameScreen>(),
            Where.OptionsNewGame => h.Screen<OptionsPanel>(),
            Where.WinNewGame => h.Screen<WinPanel>(),
            Where.SavedGameNewGame => h.Screen<SavedGamePanel>(),
            _ => h.Screen<ModeChoicePanel>(),
        };
        string control = where switch
        {
            Where.RestartButton => "GameScreen/RestartButton",
            Where.OptionsNewGame => "Options/Restart",
            Where.WinNewGame => "WinPanel/Restart",
            Where.SavedGameNewGame => "LoadGameConfirm/NewGame",
            _ => "ModeChoice/Classic",
        };
        switch (where)
        {
            case Where.OptionsNewGame:
                h.Press(Key.Escape);
                break;
            case Where.WinNewGame:
                h.Screen<Mergolin.Views.WinPanel>().Open();
                break;
            case Where.SavedGameNewGame:
                h.Press(Key.Escape);
                h.StepSeconds(Play.Settle);
                h.Click("Options/MainMenu");
                h.StepSeconds(Play.Settle);
                h.Click("MainMenu/Play");
                break;
            case Where.ModeWithSavedGame:
                // The mode choice with a saved game waiting (as after the lesson, or the first run's question).
                h.Press(Key.Escape);
                h.StepSeconds(Play.Settle);
                h.Click("Options/MainMenu");
                h.StepSeconds(Play.Settle);
                h.Screen<Mergolin.Views.MainMenuScreen>().Panel.Hide();
                under.Show();
                break;
        }
        h.StepSeconds(Play.Settle);
        Assert.Same(under, nav.Front);
        h.ClickAndSettle(control);

        bool asked = answer != Answer.NoPoints;
        Assert.Equal(asked, confirm.IsVisible);
        if (asked)
        {
            Assert.Same(confirm, nav.Front);
            Assert.False(h.BoardInFront);
            Assert.Equal("This game's score of " + 1024.ToString("n0", CultureInfo.CurrentCulture) + " will be lost.", confirm.Message.Content);
            var safe = h.FindButton("ConfirmNewGame/Cancel")!;
            Assert.Same(safe, nav.Focused);
            switch (answer)
            {
                case Answer.Cancel:
                    h.Press(Key.Escape);
                    break;
                case Answer.EnterAsItOpens:
                    h.Press(Key.Enter);
                    break;
                default:
                    h.Press(Key.Tab);
                    Assert.Same(h.FindButton("ConfirmNewGame/Confirm"), nav.Focused);
                    h.Press(Key.Enter);
                    break;
            }
            h.StepSeconds(Play.Settle);
            Assert.False(confirm.IsVisible);
        }

        if (answer is Answer.Cancel or Answer.EnterAsItOpens)
        {
            // The focus is back on the control that asked.
            Assert.Same(h.FindButton(control), nav.Focused);
            // Back where the player was, with the game as it stood.
            Assert.Same(under, nav.Front);
            Assert.Same(record, h.Game.Record);
            Assert.Equal(score, h.Game.Score);
            Assert.Equal(where == Where.RestartButton, h.BoardInFront);
            if (where is Where.SavedGameNewGame or Where.ModeWithSavedGame)
            {
                Assert.True(h.Settings.HasSave);
                Assert.Equal(score, h.World.Saves.LoadInt(Mergolin.Board.Game.SavedScoreKey));
            }
            else Assert.Equal(rows, h.Rows());
            return;
        }

        // Confirmed, or nothing to lose: what the control does without the question.
        if (where == Where.SavedGameNewGame)
        {
            Assert.Same(h.Screen<ModeChoicePanel>(), nav.Front);
            // The saved game was given up on the question: the mode starts without a second one.
            h.ClickAndSettle("ModeChoice/Classic");
            Assert.False(confirm.IsVisible);
        }
        Assert.Same(h.Screen<GameScreen>(), nav.Front);
        Assert.True(h.BoardInFront);
        Assert.Equal(0, h.Game.Score);
        Assert.NotSame(record, h.Game.Record);
        Assert.Equal(2, h.Rows().SelectMany(r => r).Count(v => v > 0));
    }

    /// <summary>The card over the board stays clear of the header and the banner; over the menu's questions it is
    /// in the middle of the canvas.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_card_sits_over_the_board_during_play_and_mid_canvas_elsewhere(bool inPlay)
    {
        using var h = new GameHarness();
        var confirm = h.Screen<ConfirmPanel>();
        if (inPlay) h.StartGame(GameMode.Classic);
        confirm.Before(10, () => { });
        h.StepSeconds(Play.Settle);
        var card = Mergolin.Engine.Layout.Layout.Bounds(confirm.Card);
        var area = inPlay ? h.Screen<GameScreen>().CardArea : new Mergolin.Engine.Layout.Rect(0, 0, 1080, 1920);
        Assert.InRange(card.Center.X, area.Center.X - 1, area.Center.X + 1);
        Assert.InRange(card.Center.Y, area.Center.Y - 1, area.Center.Y + 1);
        Assert.True(card.Height <= area.Height, $"{card} does not fit {area}");
    }
}

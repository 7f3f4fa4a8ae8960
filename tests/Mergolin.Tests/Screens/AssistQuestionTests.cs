using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Screens;

/// <summary>Help marks a game as assisted for good, so the first hint or autoplay of a game asks first: the safe
/// choice has the focus and leaves the game unaided; going ahead helps and marks it, with an ASSISTED mark on the
/// game screen; "Don't ask again" is kept in the settings.</summary>
public class AssistQuestionTests
{
    private const string HintMessage = "A hint marks this game as assisted: it will not count for the leaderboard or achievements.";
    private const string AutoplayMessage = "The autoplay marks this game as assisted: it will not count for the leaderboard or achievements.";

    private static Panel Question(GameHarness h) => h.Find<Panel>("AssistQuestion");

    /// <summary>The question's line of explanation as shown.</summary>
    private static string Message(GameHarness h)
    {
        static Text? Under(Mergolin.Engine.GameObject go) =>
            go.Name == "Message" && go.GetComponent<Text>() is { } t ? t : go.Children.Select(Under).FirstOrDefault(t => t != null);
        return Under(h.World.FindAny("AssistQuestion")!)!.Content;
    }

    private static bool TagShown(GameHarness h) => h.World.FindAny("AssistedTag") is { ActiveInHierarchy: true };

    private static void Ask(GameHarness h, string how)
    {
        switch (how)
        {
            case "H": h.Press(Key.H); break;
            case "P": h.Press(Key.P); break;
            case "Hint button": h.Click("GameScreen/HintButton"); break;
            default: h.Click("GameScreen/AutoplayButton"); break;
        }
        h.StepSeconds(0.4);
    }

    [Theory]
    [InlineData("H", HintMessage)]
    [InlineData("Hint button", HintMessage)]
    [InlineData("P", AutoplayMessage)]
    [InlineData("Autoplay button", AutoplayMessage)]
    public void The_first_help_of_a_game_asks_the_safe_choice_leaves_it_unaided_and_going_ahead_marks_it(string how, string message)
    {
        using var h = new GameHarness(seed: 2);
        var advisor = ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.SetBoard(Play.CornerTile());
        Assert.False(TagShown(h));

        // Asked, with the focus on Cancel: Enter as it opens takes the choice that loses nothing.
        Ask(h, how);
        Assert.True(h.Shown(Question(h)));
        Assert.Equal(message, Message(h));
        Assert.Equal("Cancel", h.Context.Navigator!.Focused?.GameObject.Name);
        Assert.Empty(advisor.Requests);
        h.Press(Key.Enter);
        h.StepSeconds(1);
        Assert.False(h.Shown(Question(h)));
        Assert.False(h.Game.Assisted);
        Assert.Equal(0, h.Game.Record!.MoveCount);
        Assert.Empty(advisor.Requests);
        Assert.False(TagShown(h));

        // Asked again, and this time the player goes ahead: the help comes and the game is marked.
        Ask(h, how);
        Assert.True(h.Shown(Question(h)));
        h.ClickAndSettle("AssistQuestion/Go");
        h.StepSeconds(1);
        Assert.NotEmpty(advisor.Requests);
        Assert.True(h.Game.Assisted);
        Assert.True(TagShown(h));

        // Agreed for this game: no question again (the autoplay's own click stops it as before).
        Ask(h, how);
        Assert.False(h.Shown(Question(h)));
        Assert.True(h.Game.Assisted);

        // A new game is unaided again, without the mark, and asks again.
        h.Click("GameScreen/RestartButton");
        if (h.Shown(h.Find<Panel>("ConfirmNewGame"))) h.ClickAndSettle("ConfirmNewGame/Confirm");
        h.StepSeconds(0.6);
        Assert.False(h.Game.Assisted);
        Assert.False(TagShown(h));
        Ask(h, how);
        Assert.True(h.Shown(Question(h)));
    }

    [Fact]
    public void Dont_ask_again_is_kept_in_the_settings_and_help_then_comes_at_once()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(seed: 3, dataDir: dir.Path))
        {
            ScriptedAdvisor.Install(h);
            h.StartGame(GameMode.Classic);
            h.SetBoard(Play.CornerTile());
            Ask(h, "H");
            // Ticked, then Cancel: nothing is kept; ticked and going ahead keeps it.
            h.Click("AssistQuestion/DontAsk");
            h.ClickAndSettle("AssistQuestion/Cancel");
            Assert.Equal(1, h.World.Settings.GetInt("ask_before_help", 1));
            Ask(h, "H");
            h.Click("AssistQuestion/DontAsk");
            h.ClickAndSettle("AssistQuestion/Go");
            Assert.Equal(0, h.World.Settings.GetInt("ask_before_help", 1));
            h.StepSeconds(1);
            Assert.True(h.Game.Assisted);
        }

        using var again = new GameHarness(seed: 4, dataDir: dir.Path);
        var advisor = ScriptedAdvisor.Install(again);
        again.StartGame(GameMode.Classic);
        again.SetBoard(Play.CornerTile());
        Ask(again, "H");
        Assert.False(again.Shown(Question(again)));
        Assert.NotEmpty(advisor.Requests);
        Assert.True(again.Game.Assisted);
        Assert.True(TagShown(again));
    }

    [Fact]
    public void A_continued_assisted_game_shows_its_mark_and_asks_nothing()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(seed: 5, dataDir: dir.Path))
        {
            h.Settings.EndFirstRun();
            ScriptedAdvisor.Install(h);
            h.StartGame(GameMode.Classic);
            Ask(h, "H");
            h.ClickAndSettle("AssistQuestion/Go");
            h.StepSeconds(1);
            Assert.True(h.Game.Assisted);
        }

        using var again = new GameHarness(seed: 6, dataDir: dir.Path);
        ScriptedAdvisor.Install(again);
        again.ContinueFromMenu();
        again.Step(2);
        Assert.True(again.Game.Assisted);
        Assert.True(TagShown(again));
        Ask(again, "H");
        Assert.False(again.Shown(Question(again)));
    }
}

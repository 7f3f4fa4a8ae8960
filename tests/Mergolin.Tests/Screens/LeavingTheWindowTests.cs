/*
 * Brings the game to one of five named states, reports the window as left for one frame, and
 * checks which panel is shown half a second later. Each state is reached in the switch by the
 * harness, and the front panel is noted before the window is left, for comparison afterwards.
 */
using Mergolin.Engine.UI;
using Mergolin.Screens;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Screens;

/// <summary>Going to another window, or minimising this one, during play pauses the game on the options panel,
/// as Escape does; anywhere else it changes nothing.</summary>
public class LeavingTheWindowTests
{
    /// <summary>
    /// The already open case guards against treating leaving as a second Escape, which would close
    /// the options again.
    /// </summary>
    [Theory]
    [InlineData("play", true)]
    [InlineData("options already open", true)]
    [InlineData("main menu", false)]
    [InlineData("tutorial", false)]
    [InlineData("game over", false)]
    public void Leaving_the_window_opens_the_options_only_during_play(string where, bool optionsAfter)
    {
        using var h = new GameHarness();
        var options = h.Find<Panel>("Options");
        switch (where)
        {
            case "play":
                h.StartGame(GameMode.Classic);
                break;
            case "options already open":
                h.StartGame(GameMode.Classic);
                h.Press(Mergolin.Engine.Input.Key.Escape);
                h.StepSeconds(0.5);
                break;
            case "tutorial":
                // The tutorial is opened by hand: menu hidden, screen opened, then its controller
                // started.
                h.Screen<Mergolin.Views.MainMenuScreen>().Panel.Hide(animated: false);
                h.Screen<Mergolin.Views.TutorialScreen>().Open();
                h.World.FindAny("TutorialTiles")!.GetComponent<TutorialController>()!.Init();
                h.StepSeconds(0.5);
                break;
            case "game over":
                h.StartGame(GameMode.Classic);
                h.SetBoard(Play.DeadBoard(4));
                h.StepSeconds(0.5);
                Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
                break;
        }
        var front = h.Context.Navigator!.Front!.Panel;

        h.Next(i => i.WindowLeft = true);
        h.StepSeconds(0.5);

        Assert.Equal(optionsAfter, h.Shown(options));
        // With the options up the board must not be in front; otherwise the panel noted earlier
        // must still be shown.
        if (optionsAfter) Assert.False(h.BoardInFront);
        else Assert.True(h.Shown(front!), $"{front!.GameObject.Name} is no longer shown");
    }
}

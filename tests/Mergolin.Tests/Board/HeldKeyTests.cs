using System.Text;
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Screens;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

/// <summary>A direction key pressed while the last turn's follow-up still holds the board is kept, the last one
/// only, and played as soon as the turn is free; a panel over the board or a new game drops it.</summary>
public class HeldKeyTests
{
    /// <summary>The moves of the game in progress, as record letters (U D L R).</summary>
    private static string Moves(GameHarness h) => Encoding.ASCII.GetString(h.Game.record!.EventLetters);

    private static GameHarness OneTileGame()
    {
        var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        return h;
    }

    /// <summary>Frames between the first key and the second: 1 is the frame in which the board plays the first
    /// (so both are in the same frame's input as the move); the follow-up holds the turn for 18 frames.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(30)]
    public void A_key_pressed_during_the_follow_up_is_played_once_when_the_turn_frees(int gap)
    {
        using var h = OneTileGame();
        h.Press(Key.Right);
        h.Step(gap - 1);
        h.Press(Key.Down);
        // It is played as soon as the turn is free: at most two frames later (one to publish, one to play).
        int freeFrames = 0;
        for (int i = 0; i < 40 && Moves(h) != "RD"; i++)
        {
            if (h.Game.turnAvailable) freeFrames++;
            h.Step();
        }
        Assert.Equal("RD", Moves(h));
        Assert.InRange(freeFrames, 0, 2);
        h.StepSeconds(1);
        Assert.Equal("RD", Moves(h));
    }

    [Fact]
    public void Of_several_keys_during_one_follow_up_only_the_last_is_played()
    {
        using var h = OneTileGame();
        h.Press(Key.Right);
        h.Step();
        h.Press(Key.Left);
        h.Step(4);
        h.Next(i =>
        {
            i.PressKey(Key.Up);
            i.PressKey(Key.S);   // two in one frame: the later one
        });
        h.StepSeconds(1);
        Assert.Equal("RD", Moves(h));
    }

    [Fact]
    public void A_drag_during_the_follow_up_is_not_kept()
    {
        using var h = OneTileGame();
        h.Press(Key.Right);
        h.Step();
        h.Swipe(Swipe.Down);
        h.StepSeconds(1);
        Assert.Equal("R", Moves(h));
    }

    /// <summary>The key is pressed during the follow-up, then something covers the board, starts a new game or
    /// writes the run flag before the turn frees; nothing of it is played afterwards, even once the board is back.</summary>
    [Theory]
    [InlineData("options")]
    [InlineData("restart")]
    [InlineData("win")]
    [InlineData("alert")]
    [InlineData("flag written")]   // any write of the run flag, even of the value it has
    public void A_key_held_when_a_panel_covers_the_board_or_a_new_game_starts_is_dropped(string what)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        var first = what == "win" ? Key.Left : Key.Right;
        h.SetBoard(what == "win"
            ? GameHarness.Board([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0])
            : GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Press(first);
        h.Step();
        h.Press(Key.Down);
        Assert.Equal(Swipe.Down, heldKey);
        switch (what)
        {
            case "options":
                h.Press(Key.Escape);
                h.StepSeconds(0.6);
                Assert.True(h.Shown(h.Find<Panel>("Options")));
                h.Press(Key.Escape);   // resume
                break;
            case "restart":
                h.Click("GameScreen/RestartButton");
                break;
            case "win":
                h.StepSeconds(0.6);
                Assert.True(h.Shown(h.Manager.winPanel));
                h.Click("WinPanel/Continue");
                break;
            case "alert":
                h.Platform.alert.Show("Note", "Something to read");
                h.StepSeconds(0.6);
                h.Press(Key.Enter);
                break;
            case "flag written":
                GameManager.GAME_RUNNING = true;
                break;
        }
        h.StepSeconds(1);
        Assert.True(GameManager.GAME_RUNNING);
        Assert.Equal(what switch { "restart" => "", "win" => "L", _ => "R" }, Moves(h));
        Assert.Equal(Swipe.None, heldKey);
    }
}

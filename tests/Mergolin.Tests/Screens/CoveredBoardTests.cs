using Mergolin.Engine.Input;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Screens;

/// <summary>Whatever order panels open and close in, no move goes through a panel that covers the board.</summary>
public class CoveredBoardTests
{
    [Fact]
    public void Options_opened_before_the_game_screen_has_finished_showing_keep_the_board_still()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic, settle: false);
        h.Press(Key.Escape);            // options, while the game screen is still fading in
        h.StepSeconds(0.5);             // its shown event switches the flag on under the options
        int records = h.Game.HistoryCount;
        for (int i = 0; i < 4; i++)
        {
            h.Press((i % 2 == 0) ? Key.Left : Key.Right);
            h.StepSeconds(0.4);
        }
        Assert.False(h.BoardInFront);
        Assert.Equal(records, h.Game.HistoryCount);

        h.Press(Key.Escape);            // resume
        h.Step(2);
        Assert.True(h.BoardInFront);
    }

    [Fact]
    public void Keeping_going_after_a_win_that_came_while_options_were_open_leaves_the_board_paused()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Swipe(Swipe.Left);
        h.Press(Key.Escape);            // options during the winning turn's follow-up
        h.StepSeconds(0.5);
        Assert.True(h.Shown(h.Screen<Mergolin.Views.WinPanel>().Panel));

        h.Click("WinPanel/Continue");
        h.Step(2);
        Assert.True(h.Shown(h.Find<global::Mergolin.Engine.UI.Panel>("Options")));
        Assert.False(h.BoardInFront);
    }
}

public class TutorialKeyboardTests
{
    [Fact]
    public void The_lesson_can_be_walked_to_its_end_with_the_keyboard_and_its_last_key_does_nothing_else()
    {
        // A saved Super game that a stray press on the mode choice (Classic is its default) would overwrite.
        using var dir = new TempDir();
        Play.LeaveSavedGame(dir.Path, GameMode.Super, turns: 2);
        var saved = File.ReadAllBytes(dir.File("savegame.json"));

        using var h = new GameHarness(dataDir: dir.Path);
        var tutorial = h.World.FindAny("TutorialTiles")!.GetComponent<TutorialController>()!;
        h.Screen<Mergolin.Views.MainMenuScreen>().Panel.Hide(animated: false);
        h.Screen<Mergolin.Views.TutorialScreen>().Open();
        tutorial.Init();
        h.Step(20);

        h.Press(Key.Enter);
        Assert.Equal(TutorialController.TutorialStep.Step1, tutorial.Step);
        h.Step(20);
        h.Press(Key.Right);
        h.Press(Key.Right);
        h.StepSeconds(0.5);
        Assert.Equal(TutorialController.TutorialStep.Step2, tutorial.Step);
        Assert.Equal(1, tutorial.Tile1.CurNumber);   // 4, not 8

        h.Press(Key.Space);
        Assert.Equal(TutorialController.TutorialStep.Step3, tutorial.Step);
        h.Press(Key.Enter);
        Assert.Equal(TutorialController.TutorialStep.Step4, tutorial.Step);
        h.Step(20);
        h.Press(Key.Left);
        h.Press(Key.Right);
        h.StepSeconds(0.5);
        Assert.Equal(TutorialController.TutorialStep.Step5, tutorial.Step);
        Assert.Equal(10, tutorial.Tile1.CurNumber);  // 2048, not 4096
        Assert.True(h.Shown(h.Screen<Mergolin.Views.TutorialScreen>().Panel));   // the arrows did not move the focus onto Close

        // The last tap ends the lesson and only that: the mode choice waits for the player's own choice.
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        Assert.Equal("ModeChoice", h.ShownPanels());
        Assert.Equal(GameMode.Tutorial, h.Game.GameMode);
        Assert.True(h.Settings.HasSave);
        h.World.FlushStores();
        Assert.Equal(saved, File.ReadAllBytes(dir.File("savegame.json")));

        // The next press is the player's: it picks the focused (default) mode, which first asks whether the saved
        // game with its points may go; Tab moves from the safe choice to New game, and Enter says yes.
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        Assert.Equal("ModeChoice ConfirmNewGame", h.ShownPanels());
        Assert.Equal(GameMode.Tutorial, h.Game.GameMode);
        h.Press(Key.Tab);
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        Assert.Equal(GameMode.Classic, h.Game.GameMode);
    }
}

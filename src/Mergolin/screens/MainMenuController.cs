using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Platform;
using Mergolin.Services;

namespace Mergolin.Screens;

/// <summary>The main menu's and the questions' handlers: play, the modes, the tutorial, continue, quit,
/// feedback and share.</summary>
public sealed class MainMenuController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    private GameManager Manager => context.Manager!;

    public void OnClickPlay()
    {
        var gm = Manager;
        if (context.Settings.IsFirstRun())
        {
            gm.mainMenuScreen.Hide();
            gm.mainMenuConfirmTutorial.Show();
            context.Settings.EndFirstRun();
            return;
        }
        bool hasSave = context.Settings.HasSave;
        gm.mainMenuScreen.Hide();
        if (hasSave) SavedGameRecovery.Offered(world);
        if (hasSave) gm.loadGameConfirm.Show();
        else gm.gameModeScreen.Show();
    }

    public void OnClickNewGame()
    {
        Manager.loadGameConfirm.Hide();
        Manager.gameModeScreen.Show();
    }

    public void OnClickClassicMode() => StartMode(GameMode.Classic);
    public void OnClickSuperMode() => StartMode(GameMode.Super);
    public void OnClickExtremeMode() => StartMode(GameMode.Extreme);

    /// <summary>What a mode button does: the mode, the game screen active and enabled, a new game, the screen shown.</summary>
    public void StartMode(GameMode mode)
    {
        var gm = Manager;
        gm.gameMode = mode;
        gm.gameScreen.gameObject.SetActive(true);
        gm.gameScreen.enabled = true;
        gm.game.restart();
        gm.gameScreen.Show();
    }

    public void OnClickTutorialYes()
    {
        OpenTutorial(closeQuestion: true);
    }

    public void OnClickTutorial() => OpenTutorial(closeQuestion: false);

    private void OpenTutorial(bool closeQuestion)
    {
        var gm = Manager;
        gm.gameScreen.Hide();
        gm.gameMode = GameMode.Tutorial;
        if (closeQuestion) gm.mainMenuConfirmTutorial.Hide();
        gm.tutorialScreen.gameObject.SetActive(true);
        gm.tutorialScreen.Show();
    }

    public void OnClickTutorialNo()
    {
        Manager.mainMenuConfirmTutorial.Hide();
        Manager.gameModeScreen.Show();
    }

    public void OnClickCloseTutorial()
    {
        var gm = Manager;
        gm.tutorialScreen.Hide();
        gm.gameMode = GameMode.None;
        gm.mainMenuScreen.Show();
    }

    /// <summary>Continues the saved game in its own mode. A mode that cannot be played (None, Tutorial or
    /// unknown) marks the saved game as damaged: it is moved aside and a new Classic game starts.</summary>
    public void OnClickLoadGame()
    {
        var gm = Manager;
        SavedGameRecovery.Offered(world);
        gm.loadGameConfirm.Hide();
        // The board's anchors are found only while the game screen is active.
        gm.gameScreen.gameObject.SetActive(true);
        var mode = world.saves.LoadEnum<GameMode>(Game.SavedModeKey);
        if (!ModeNames.IsPlaying(mode))
        {
            world.saves.MoveAside($"'{Game.SavedModeKey}' holds the mode {ModeNames.Of(mode)}, which cannot be played");
            gm.gameMode = GameMode.Classic;
            gm.game.init();
            gm.game.restart();
            gm.gameScreen.Show();
            return;
        }
        gm.gameMode = mode;
        gm.game.init();
        gm.game.LoadGame();
        gm.gameScreen.Show();
    }

    public void OnClickQuit() => context.Platform.application.Quit();

    public void OnClickFeedback() => Feedback.Send(context.Platform);

    public static string MyEscapeURL(string url) => Feedback.Escape(url);

    public void OnClickShare() => context.Platform.shareSheet.Share(Const.SHARE_URL, "");
}

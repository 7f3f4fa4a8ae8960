/*
 * Builds the cards shown over a game (paused, undo offer, win, game over), the alert card and the
 * notice strip, and ties them to _manager and _ads. The buttons that resume, restart, continue or
 * leave a game hide their own panel first and then call _manager. The win and game-over cards
 * share the video offer, and their controllers receive the texts, pictures and effect built here.
 * BuildToast also subscribes to the settings and saves events, so that storage trouble reaches the
 * player as a notice.
 */
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Screens;
using Mergolin.Services;

namespace Mergolin.Scene;

/// <summary>The panels over the board: options, the undo offer, win, game over; the alert and the notice.</summary>
public sealed partial class MainScene
{
    /// <summary>Where the cards over the game screen sit: between the banner and the button row, clear of both,
    /// so that no card edge runs through the header's boxes and buttons.</summary>
    public const float OverBoardY = 834;

    private AlertPanel _alertComponent = null!;

    private Panel BuildOptions()
    {
        var (panel, card) = _kit.CardPanel(_screens, "Options", 980, cardY: OverBoardY);
        _kit.Label(card, "Title", "Paused", 0, 380, 76, bold: true);
        var resume = _kit.TextButton(card, "Resume", "Resume", 0, 200, ResumeFromOptions, 640, 140, primary: true, icon: "icon_play");
        _kit.TextButton(card, "Restart", "New game", 0, 40, () =>
        {
            _optionsPanel.Hide();
            _manager.OnClickRestartGame();
        }, 640, 120, icon: "icon_restart");
        _kit.TextButton(card, "MainMenu", "Main menu", 0, -110, OptionsToMenu, 640, 120, icon: "icon_back");
        // These two switches join the main menu's pair in _switchButtons, so a press in either
        // place redraws both pairs.
        SwitchButtons(card, -300, -90, 90);
        // Which version is running, for anyone reporting a problem.
        _kit.Label(card, "Version", AppVersion.Title, 0, -425, 30, color: Palette.TextDim);
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = resume;
        keys.back = ResumeFromOptions;
        return panel;
    }

    /// <summary>
    /// Serves the Resume button and the back key. The card is hidden first; the game itself is set
    /// going by UnPauseGame.
    /// </summary>
    private void ResumeFromOptions()
    {
        _optionsPanel.Hide();
        _manager.UnPauseGame();
    }

    /// <summary>Leaves the game for the main menu; the saved game stays and Play offers to continue it.</summary>
    private void OptionsToMenu()
    {
        _optionsPanel.Hide();
        // Paused before the screens are swapped, so the board does not run on behind the menu.
        _manager.pauseGame();
        _manager.gameScreen.Hide();
        _manager.mainMenuScreen.Show();
    }

    private Panel BuildUndoOffer()
    {
        var (panel, card) = _kit.CardPanel(_screens, "ConfirmWatchAd", 720, cardY: OverBoardY);
        _kit.Label(card, "Title", "Out of undos", 0, 250, 68, bold: true);
        _kit.Label(card, "Message", "Watch a short video to get 2 more undos?", 0, 120, 44, color: Palette.TextDim, wrap: 760);
        // The object name "Watch" matters: BuildServiceViews finds the button by it to attach
        // ButtonWatchAd, and a renamed button would be skipped without an error.
        var watch = _kit.TextButton(card, "Watch", "Watch video", 0, -50, () =>
        {
            // Hide before asking for the video: closing this question resumes the board, and
            // opening the advertisement pauses it again. In the other order the resume could come
            // last and set the board running under the advertisement.
            panel.Hide();
            _ads.ShowRewardedAd();
        }, 640, 130, primary: true, icon: "icon_video");
        _kit.TextButton(card, "NoThanks", "No thanks", 0, -210, () => panel.Hide(), 640, 120);
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = watch;
        keys.back = () => panel.Hide();
        // Opening the question pauses the board; closing it resumes.
        panel.gameObject.AddComponent<PanelRunFlag>().Set(() => _manager.showUndopopup(), () => _manager.hideUndopopup());
        return panel;
    }

    private Panel BuildWinPanel()
    {
        var (panel, card) = _kit.CardPanel(_screens, "WinPanel", 1080, cardY: OverBoardY);
        _kit.Label(card, "Title", "You did it!", 0, 430, 80, bold: true);
        // One card serves the three modes, so the controller gets the goal tile of each: 2048,
        // 8192 and 32768. The picture starts as the 2048 tile.
        var win = card.AddComponent<GameWinController>();
        win.tileImage = _kit.Picture(card, "WinTile", "tile_2048", 0, 210, 260);
        win.image2048 = _world.resources.GetSprite("tile_2048");
        win.image8192 = _world.resources.GetSprite("tile_8192");
        win.image32768 = _world.resources.GetSprite("tile_32768");
        _kit.Label(card, "Message", "Keep going for an even bigger tile?", 0, 20, 42, color: Palette.TextDim, wrap: 760);
        var go = _kit.TextButton(card, "Continue", "Keep going", 0, -130, () =>
        {
            panel.Hide();
            _manager.continueGame();
        }, 640, 130, primary: true, icon: "icon_play");
        _kit.TextButton(card, "Restart", "New game", 0, -280, () =>
        {
            panel.Hide();
            _manager.OnClickRestartGame();
        }, 640, 120, icon: "icon_restart");
        win.watchVideoPanel = WatchVideoOffer(card, -430);
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = go;
        // Back presses the Continue button itself, so leaving by key also hides the card and calls
        // continueGame.
        keys.back = () => go.Click();
        return panel;
    }

    private (Panel, GameOverController) BuildGameOverPanel()
    {
        var (panel, card) = _kit.CardPanel(_screens, "GameOverPanel", 1100, cardY: OverBoardY);
        _kit.Label(card, "Title", "No more moves", 0, 465, 76, bold: true);
        var over = card.AddComponent<GameOverController>();
        over.scoreText = Stat(card, "Score", "SCORE", 290, 96);
        over.highscoreText = Stat(card, "Best", "BEST", 115, 60);
        over.onlinerankText = Stat(card, "Rank", "ONLINE RANK", -25, 60);
        var restart = _kit.TextButton(card, "Restart", "Play again", 0, -180, () =>
        {
            panel.Hide();
            _manager.OnClickRestartGame();
        }, 640, 130, primary: true, icon: "icon_restart");
        _kit.TextButton(card, "MainMenu", "Main menu", 0, -320, () =>
        {
            panel.Hide();
            _manager.gameScreen.Hide();
            _manager.mainMenuScreen.Show();
        }, 640, 120, icon: "icon_back");
        over.watchVideoPanel = WatchVideoOffer(card, -450);

        // The effect hangs on the panel, not on the card, so it is placed around CenterX. The
        // controller gets it before RunParticle is subscribed to Shown.
        var confetti = _kit.Node("Confetti", panel.gameObject, CenterX, 200).AddComponent<ParticleEffect>();
        confetti.sprite = _world.resources.GetSprite("confetti");
        confetti.colors = Palette.Confetti;
        over.gameOverParticle = confetti;
        panel.Shown += over.RunParticle;

        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = restart;
        // Back goes to the main menu by the same three steps as the Main menu button; keep the two
        // in step.
        keys.back = () =>
        {
            panel.Hide();
            _manager.gameScreen.Hide();
            _manager.mainMenuScreen.Show();
        };
        return (panel, over);
    }

    /// <summary>
    /// The caption's height follows the size of the number: y + 0.55 * size + 16. Score, at 290
    /// with size 96, gets its caption at 358.8; Best, at 115 with size 60, at 164. The number's
    /// text is returned so that the controller can fill it; the caption stays fixed.
    /// </summary>
    private Text Stat(GameObject card, string name, string caption, float y, float size)
    {
        _kit.Label(card, name + "Caption", caption, 0, y + size * 0.55f + 16, 30, bold: true, color: Palette.TextDim);
        return _kit.Label(card, name, "0", 0, y, size, bold: true);
    }

    /// <summary>The "watch a video" offer of the win and game-over panels; shown only while one is ready.</summary>
    private GameObject WatchVideoOffer(GameObject card, float y)
    {
        // The press leaves the win or game-over card open under the advertisement. CloseAd then
        // finds that card in front, not the game screen, and does not resume the board.
        var button = _kit.TextButton(card, "WatchVideo", "Watch a video: +2 undos", 0, y, () => _ads.ShowRewardedAd(), 640, 100, icon: "icon_video");
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    private Panel BuildAlert()
    {
        var (panel, card) = _kit.CardPanel(_screens, "Alert", 660, 860);
        // Assigned before the OK button is made, because _alertComponent.OnClickOk binds to the
        // object held at that moment; with the field still null it would fail.
        _alertComponent = card.AddComponent<AlertPanel>();
        _alertComponent.panel = panel;
        _alertComponent.title = _kit.Label(card, "Title", "", 0, 190, 64, bold: true);
        _alertComponent.message = _kit.Label(card, "Message", "", 0, 40, 42, color: Palette.TextDim, wrap: 720);
        var ok = _kit.TextButton(card, "OK", "OK", 0, -180, _alertComponent.OnClickOk, 400, 120, primary: true);
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = ok;
        keys.back = _alertComponent.OnClickOk;
        return panel;
    }

    private void BuildToast()
    {
        var holder = _kit.Node("Notices", _canvas);
        // Toast sits on the holder, which stays active, while root below it is switched off until
        // there is something to show.
        var toast = holder.AddComponent<Toast>();
        var root = _kit.Node("Notice", holder, CenterX, 220);
        root.AddComponent<CanvasGroup>();
        toast.panel = root.AddComponent<Panel>();
        _kit.Box(root, "Back", 0, 0, 900, 110, Engine.Color.Hex("#0E1124").WithAlpha(0.92f), 55);
        toast.label = _kit.Label(root, "Text", "", 0, 0, 40, wrap: 860);
        root.SetActive(false);

        // A data folder that cannot be written: play goes on from memory; the player is told once per run.
        bool told = false;
        // One flag serves both SaveFailed events, so a failed settings save also silences later
        // failures from the saves, and the other way round. The MovedAside notice below has no
        // such limit.
        void CannotSave(string _)
        {
            if (told) return;
            told = true;
            toast.Show("Progress cannot be saved right now (the data folder is not writable).");
        }
        _world.settings.SaveFailed += CannotSave;
        _world.saves.SaveFailed += CannotSave;
        // A saved game found damaged when continued (files damaged at load are told at start, in the alert).
        _world.saves.MovedAside += aside => toast.Show(SavedGameRecovery.SavedGameNotice(aside, newGame: true));
    }
}

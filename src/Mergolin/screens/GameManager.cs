using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Services;

namespace Mergolin.Screens;

/// <summary>
/// Holds the current mode and the run flag that gates play, owns the screens' panels and turns the
/// board's win and game-over events into panels. Every write of the run flag also clears the published
/// swipe (and a held direction key), so a swipe made while the flag was off is never acted on.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public GameMode gameMode = GameMode.None;
    public Game game = null!;

    public Panel mainMenuScreen = null!;
    public Panel mainMenuConfirmTutorial = null!;
    public Panel loadGameConfirm = null!;
    public Panel tutorialScreen = null!;
    public Panel gameModeScreen = null!;
    public Panel gameScreen = null!;
    public Panel gameOverPanel = null!;
    public Panel winPanel = null!;
    public GameOverController gameOver = null!;

    /// <summary>The run flag of this game (false at start).</summary>
    public bool GAME_RUNNING
    {
        get => _running;
        set
        {
            _running = value;
            context.SwipeDirection = SwipeManager.Swipe.None;
        }
    }
    private bool _running;

    protected override void Awake()
    {
        // Another manager made for a game that has one removes itself: the services start once.
        if (context.Manager != this)
        {
            world.Destroy(gameObject);
            return;
        }
        context.Platform.InitializeRuntime();
        world.KeepAcrossLoads(gameObject);
    }

    protected override void Start()
    {
        GAME_RUNNING = false;
        gameScreen.Hide(animated: false);
        game.init();
    }

    public void showWinpopup(int score)
    {
        _ = score;
        GAME_RUNNING = false;
        context.Win?.UpdateUI();
        context.Ads?.ShowInterstitialAd();
        winPanel.Show();
    }

    public void showGameOver(int score)
    {
        GAME_RUNNING = false;
        context.Settings.HasSave = false;
        gameOver.UpdateUI(score, context.Settings.HighScoreOf(gameMode));
        context.Ads?.ShowInterstitialAd();
        gameOverPanel.Show();
    }

    public void showOptions() => GAME_RUNNING = false;
    public void OnClickSettings() => GAME_RUNNING = false;
    public void PauseGame() => GAME_RUNNING = false;
    public void pauseGame() => GAME_RUNNING = false;
    public void showUndopopup() => GAME_RUNNING = false;
    public void showTutorial() => GAME_RUNNING = false;
    public void UnPauseGame() => GAME_RUNNING = true;
    public void resumeGame() => GAME_RUNNING = true;
    public void continueGame() => GAME_RUNNING = true;

    /// <summary>Closes the win panel's question; the argument is ignored.</summary>
    public void hideWinpopup(bool needRestart)
    {
        _ = needRestart;
        GAME_RUNNING = true;
    }

    public void hideUndopopup() => GAME_RUNNING = true;
    public void OnGameScreenShow() => GAME_RUNNING = true;

    public void OnClickRestartGame()
    {
        UnPauseGame();
        game.restart();
    }
}

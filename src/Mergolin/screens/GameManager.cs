using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Services;

namespace Mergolin.Screens;

/// <summary>
/// Holds the current mode, owns the screens' panels and turns the board's win and game-over events into panels.
/// Whether the board is in play is the navigator's to say (<see cref="Scene.Navigator.BoardInFront"/>).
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
    public Views.GameOverPanel gameOver = null!;
    public Views.WinPanel win = null!;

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
        gameScreen.Hide(animated: false);
        game.init();
    }

    public void showWinpopup(int score)
    {
        _ = score;
        win.UpdateUI();
        context.Ads?.ShowInterstitialAd();
        winPanel.Show();
    }

    public void showGameOver(int score)
    {
        context.Settings.HasSave = false;
        gameOver.UpdateUI(score, context.Settings.HighScoreOf(gameMode));
        context.Ads?.ShowInterstitialAd();
        gameOverPanel.Show();
    }

    public void OnClickRestartGame() => game.restart();
}

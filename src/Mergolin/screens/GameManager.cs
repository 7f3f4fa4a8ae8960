using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Services;
using Mergolin.Views;

namespace Mergolin.Screens;

/// <summary>
/// Holds the current mode and starts the game's services and its board at start-up. The board's win and
/// game-over open their own panels; whether the board is in play is the navigator's to say
/// (<see cref="Scene.Navigator.BoardInFront"/>).
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public GameMode gameMode = GameMode.None;
    public Game game = null!;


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
        Screen<GameScreen>().Hide(animated: false);
        game.init();
    }

    private T Screen<T>() where T : Scene.Screen => context.Navigator!.Get<T>();
}

using Mergolin.Board;
using Mergolin.Presentation;
using Mergolin.Screens;
using Swipe = Mergolin.Presentation.SwipeManager.Swipe;

namespace Mergolin.FrameBench;

/// <summary>
/// Plays by itself: every <see cref="Interval"/> frames it asks the board for the next direction of a fixed cycle,
/// as a lifted finger does, or, with <c>builtIn</c>, it keeps the game's own autoplay (the built-in player,
/// searching on its own thread) playing; when the game ends it starts a new one (a win is played on). The
/// cycle holds one Up, so a board that only Up can change never stalls the run.
/// </summary>
internal sealed class AutoPlayer(GameContext? game, bool builtIn = false)
{
    public const int Interval = 20;
    private static readonly Swipe[] _cycle = [Swipe.Left, Swipe.Down, Swipe.Right, Swipe.Down, Swipe.Left, Swipe.Down, Swipe.Right, Swipe.Up];

    private int _frame;
    private int _next;
    private int _cycled;

    public int Moves => builtIn ? game?.Assistant?.AutoplayMoves ?? 0 : _cycled;
    public int Restarts { get; private set; }
    public string Player => builtIn ? "the built-in player's autoplay" : "a fixed cycle of directions";

    /// <summary>Call before the world's step.</summary>
    public void BeforeStep()
    {
        if (++_frame % Interval != 0) return;
        if (game?.Game == null) return;
        if (game!.Navigator!.Get<Views.GameOverPanel>().Panel.IsVisible)
        {
            game!.Navigator!.Get<Views.GameOverPanel>().Panel.Hide();
            game.Game.Restart();
            Restarts++;
            return;
        }
        if (game!.Navigator!.Get<Views.WinPanel>().Panel.IsVisible)
        {
            game!.Navigator!.Get<Views.WinPanel>().Panel.Hide();
            return;
        }
        if (game?.Navigator is not { BoardInFront: true }) return;
        if (builtIn)
        {
            // The autoplay stops at a win and at a game over: it is started again on the new board.
            if (game?.Assistant is { IsAutoplaying: false } assistant) assistant.StartAutoplay();
            return;
        }
        game?.Game?.Play((Rules.Direction)_cycle[_next]);
        _next = (_next + 1) % _cycle.Length;
        _cycled++;
    }
}

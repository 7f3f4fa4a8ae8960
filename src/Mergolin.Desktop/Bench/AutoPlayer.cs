using Mergolin.Presentation;
using Mergolin.Screens;
using Swipe = Mergolin.Presentation.SwipeManager.Swipe;

namespace Mergolin.Desktop.Bench;

/// <summary>
/// Plays by itself: every <see cref="Interval"/> frames it publishes the next direction of a fixed cycle, as a
/// lifted finger would, and when the game ends it starts a new one (a win is played on). The cycle holds one
/// Up, so a board that only Up can change never stalls the run.
/// </summary>
internal sealed class AutoPlayer
{
    public const int Interval = 20;
    private static readonly Swipe[] Cycle = [Swipe.Left, Swipe.Down, Swipe.Right, Swipe.Down, Swipe.Left, Swipe.Down, Swipe.Right, Swipe.Up];

    private int _frame;
    private int _next;

    public int Moves { get; private set; }
    public int Restarts { get; private set; }

    /// <summary>Call before the world's step.</summary>
    public void BeforeStep()
    {
        if (++_frame % Interval != 0) return;
        var manager = GameManager.instance;
        if (manager == null) return;
        if (manager.gameOverPanel.isVisible)
        {
            manager.gameOverPanel.Hide();
            manager.OnClickRestartGame();
            Restarts++;
            return;
        }
        if (manager.winPanel.isVisible)
        {
            manager.winPanel.Hide();
            manager.continueGame();
            return;
        }
        if (!GameManager.GAME_RUNNING) return;
        SwipeManager.swipeDirection = Cycle[_next];
        _next = (_next + 1) % Cycle.Length;
        Moves++;
    }
}

using Mergolin.Board;
using Mergolin.Engine;

namespace Mergolin.Services;

/// <summary>
/// Counts the time spent playing into the stored setting "play_seconds" (a desktop extension for the
/// Statistics panel): game time while the board is in play (its screen in front, a playing mode), but not more
/// than <see cref="IdleLimit"/> since the player's last move, so a game left open on the desk does not count.
/// It is written whole seconds at a time, when play stops and every <see cref="WriteEvery"/> while it goes on.
/// </summary>
public sealed class PlayTime : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public const double IdleLimit = 60;
    public const double WriteEvery = 30;

    private double _unwritten;
    private double _sinceMove;
    private double _sinceWrite;
    private int _events = -1;

    protected override void Update()
    {
        var game = Context.Game;
        bool playing = Context.Navigator is { BoardInFront: true } && game != null && ModeNames.IsPlaying(game.GameMode);
        if (!playing)
        {
            Write();
            return;
        }
        // A move (or an undo) of the player's restarts the idle clock.
        int events = game!.Record?.EventCount ?? 0;
        if (events != _events)
        {
            _events = events;
            _sinceMove = 0;
        }
        double dt = World.DeltaTime;
        _sinceMove += dt;
        if (_sinceMove <= IdleLimit) _unwritten += dt;
        _sinceWrite += dt;
        if (_sinceWrite >= WriteEvery) Write();
    }

    private void Write()
    {
        _sinceWrite = 0;
        if (_unwritten < 1) return;
        int whole = (int)_unwritten;
        _unwritten -= whole;
        Context.Settings.AddPlaySeconds(whole);
    }

    protected override void OnDisable() => Write();

}

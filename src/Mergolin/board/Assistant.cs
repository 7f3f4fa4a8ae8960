using Mergolin.Ai;
using Mergolin.Ai.Search;
using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Presentation;
using Mergolin.Rules;

namespace Mergolin.Board;

/// <summary>
/// Hints and the autoplay. Both ask the game's built-in player (<see cref="GameContext.Advisor"/>, on its own
/// thread) about the board once it is settled (no spawn pending), and look in each frame whether the answer
/// has come: the frame never waits for the search.
///
/// A hint (the Hint button, H) shows an arrow over the board for the answer's direction until the board
/// changes, or "No moves left". The autoplay (the Autoplay button, P) asks the game screen for each answer's
/// move, as a key does, so every rule of a turn applies as it stands: at 1x in a frame in which the board takes
/// moves, faster while the last turn still plays out (which ends it at once); a move that is not ready when
/// it is due simply waits. Its speed is set by 1, 2, 4 and 0 or the tab's buttons, which do not stop it. Any key, click or
/// touch of the player on the game screen stops it, and so do the win and game-over panels, leaving the game
/// screen and another game; any other panel over the board pauses it (the next move waits under it) and it
/// goes on when the board is in front again. The first arrow shown or the first move played marks the game
/// as assisted.
///
/// It runs after the swipe input in each frame, so it sees the player's input first and its direction is
/// read by the board in the next frame, like a finger's.
/// </summary>
public sealed class Assistant : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    /// <summary>The search's time for a move of the autoplay. It plays a move a turn (0.3 s at 1x): a short search
    /// is all that pace needs (the player still wins Classic at 20 ms a move), and the rest of the turn the player's
    /// thread waits for the board without using a core.</summary>
    public static readonly TimeSpan AutoplayBudget = TimeSpan.FromMilliseconds(20);

    /// <summary>The autoplay's speeds, as its keys and buttons offer them: 1x plays a move once a turn has played
    /// out (as a player who waits for the board), 2x and 4x a move every half or quarter of a turn, ending the
    /// last one at once, and max (<see cref="MaxSpeed"/>) each move as soon as the search answers.</summary>
    public static readonly int[] AutoplaySpeeds = [1, 2, 4, MaxSpeed];
    public const int MaxSpeed = 0;
    private static readonly Key[] _speedKeys = [Key.One, Key.Two, Key.Four, Key.Zero];

    public Views.GameScreen Screen = null!;
    public AssistView View = null!;

    private GameRecord? _game;          // the game being helped; another record is another game

    // The latest request and its answer.
    private bool _asked;
    private Rules.Board _askedBoard;
    private int _ticket;
    private bool _answered;
    private bool _askedShort;           // for the autoplay alone: a hint on the same board asks again
    private SearchResult _answer;

    private bool _hintWanted;           // asked for, not yet shown
    private bool _hintSettled;          // the board it is for is known (_hintBoard)
    private bool _hintShown;
    private Rules.Board _hintBoard;

    private bool _autoplay;
    private long _startedFrame = -1;
    private bool _pressStopped;         // the touch in progress stopped the autoplay: its click does not restart it
    private bool _wasFront;             // the game screen was in front when this frame's input came
    private bool _playedAny;
    private Rules.Board _playedBoard;
    private double _sincePlayed;        // seconds since the autoplay's last move

    public bool IsAutoplaying => _autoplay;
    /// <summary>One of <see cref="AutoplaySpeeds"/>; kept from one autoplay to the next.</summary>
    public int AutoplaySpeed { get; private set; } = 1;

    /// <summary>Sets the autoplay's speed (one of <see cref="AutoplaySpeeds"/>; others are ignored).</summary>
    public void SetAutoplaySpeed(int speed)
    {
        if (Array.IndexOf(AutoplaySpeeds, speed) < 0) return;
        AutoplaySpeed = speed;
        View.ShowAutoplaySpeed(speed);
    }

    /// <summary>The least time between two moves of the autoplay at its speed (0 at max).</summary>
    public double AutoplayInterval => AutoplaySpeed == MaxSpeed ? 0 : TurnPacer.TurnDuration / AutoplaySpeed;
    /// <summary>Moves the autoplay has published (each board's once, however often it was published again).</summary>
    public int AutoplayMoves { get; private set; }

    /// <summary>Asks for a hint on the board in front of the player (shown when the answer comes).</summary>
    public void Hint()
    {
        if (!CanHelp(Context.Game) || _hintShown) return;
        if (!_hintWanted) _hintSettled = false;
        _hintWanted = true;
    }

    /// <summary>Starts or stops the autoplay.</summary>
    public void ToggleAutoplay()
    {
        if (_pressStopped)
        {
            // The press that ends in this click has already stopped it.
            _pressStopped = false;
            return;
        }
        if (_autoplay) StopAutoplay();
        else StartAutoplay();
    }

    public void StartAutoplay()
    {
        if (_autoplay || !CanHelp(Context.Game)) return;
        _autoplay = true;
        _startedFrame = World.FrameCount;
        View.ShowAutoplay(true);
    }

    public void StopAutoplay()
    {
        if (!_autoplay) return;
        _autoplay = false;
        View.ShowAutoplay(false);
    }

    protected override void Update()
    {
        var game = Context.Game;
        if (game == null) return;
        if (game.Record != _game)
        {
            Reset();
            _game = game.Record;
        }
        var input = World.Input;
        _sincePlayed += World.DeltaTime;
        if (_autoplay && Screen.IsFront) ReadSpeedKeys(input);
        if (_autoplay && ((_wasFront && PlayerActed(input)) || HasEnded() || !Screen.IsVisible)) StopAutoplay();
        if (input.TouchCount == 0 && !input.PointerDown && !input.PointerReleased) _pressStopped = false;
        _wasFront = Screen.IsFront;

        if (!_autoplay && !_hintWanted && !_hintShown)
        {
            Drop();
            return;
        }
        // Faster than 1x the autoplay does not wait for the last turn's new tile: the session has it on the board.
        bool quick = _autoplay && !_hintWanted && AutoplaySpeed != 1;
        bool settled = CanHelp(game) && (!game.IsTurnPending || quick);
        var board = settled ? game.Board : default;
        if (_hintShown && (!settled || board != _hintBoard)) ClearHint();
        if (_hintWanted && settled)
        {
            if (!_hintSettled)
            {
                _hintBoard = board;
                _hintSettled = true;
            }
            else if (board != _hintBoard) _hintWanted = false;   // the player moved before the answer came
        }
        if (!_autoplay && !_hintWanted)
        {
            Drop();
            return;
        }
        if (!settled) return;
        if (!_asked || board != _askedBoard || (_hintWanted && _askedShort)) Ask(board, game.RulesMode);
        else Take();
        if (!_answered) return;

        if (_hintWanted && board == _hintBoard) ShowHint(game, board);
        bool due = game.TakesMoves || (quick && game.AwaitsTurn && _sincePlayed >= AutoplayInterval);
        if (_autoplay && due && Screen.IsFront && input.TouchCount == 0) Play(game);
    }

    private void ReadSpeedKeys(InputState input)
    {
        for (int i = 0; i < _speedKeys.Length; i++)
            if (input.Use(_speedKeys[i])) SetAutoplaySpeed(AutoplaySpeeds[i]);
    }

    /// <summary>A key, a pad button or a press of the player in this frame (the key or click that started the autoplay aside).</summary>
    private bool PlayerActed(InputState input)
    {
        bool pressed = input.PointerPressed;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) pressed = true;
        // A press on the speed control sets the speed; it does not stop the autoplay.
        if (pressed && View.IsOnSpeedControl(input.PointerPosition)) pressed = false;
        if (pressed) _pressStopped = true;
        if (_startedFrame == World.FrameCount) return false;
        if (pressed || input.PadPressed.Count > 0) return true;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
            if (Array.IndexOf(_speedKeys, keys[i]) < 0) return true;
        return false;
    }

    private bool HasEnded()
    {
        return Context.Navigator is { } screens && (screens.Get<Views.WinPanel>().IsVisible || screens.Get<Views.GameOverPanel>().IsVisible);
    }

    private static bool CanHelp(Game? game) =>
        game is { Record: not null, Ended: false } && Modes.IsPlaying(game.RulesMode) && Modes.SideOf(game.RulesMode) == game.BoardSide;

    private void Ask(in Rules.Board board, Mode mode)
    {
        // A hint is searched for the player's whole budget; a move of the autoplay alone needs only what its pace
        // asks for, so the player's thread is idle for most of each turn.
        var advisor = Context.Advisor;
        _askedShort = !_hintWanted;
        _ticket = _askedShort ? advisor.Request(board, mode, AutoplayBudget) : advisor.Request(board, mode);
        _askedBoard = board;
        _asked = true;
        _answered = false;
        Take();
    }

    private void Take()
    {
        if (_answered || !_asked) return;
        if (!Context.Advisor.TryTake(out var advice) || advice.Ticket != _ticket) return;
        _answer = advice.Result;
        _answered = true;
    }

    /// <summary>Nothing wants an answer any more: the search in progress is dropped (an answer already taken
    /// stays good for its board).</summary>
    private void Drop()
    {
        if (!_asked || _answered) return;
        Context.Advisor.Cancel();
        _asked = false;
    }

    private void ShowHint(Game game, in Rules.Board board)
    {
        _hintWanted = false;
        _hintShown = true;
        _hintBoard = board;
        if (_answer.Direction is { } direction)
        {
            View.ShowArrow(direction);
            game.MarkAssisted();
        }
        else View.ShowNote(AssistView.StuckText);
    }

    /// <summary>Asks the game screen for the answer's move, as a key does: the board plays it in this frame. Until
    /// the board has changed it is asked again in every frame in which the board takes moves.</summary>
    private void Play(Game game)
    {
        if (_answer.Direction is not { } direction) return;   // stuck: the game is over in this frame
        Screen.Act(Scene.PlayerAction.Move(direction));
        _sincePlayed = 0;
        if (!_playedAny || _playedBoard != _askedBoard) AutoplayMoves++;
        _playedBoard = _askedBoard;
        _playedAny = true;
        game.MarkAssisted();
    }

    private void ClearHint()
    {
        _hintShown = false;
        View.ClearHint();
    }

    /// <summary>Another game: no hint, no autoplay, no request.</summary>
    private void Reset()
    {
        StopAutoplay();
        _hintWanted = false;
        if (_hintShown) ClearHint();
        Drop();
        _asked = _answered = false;
    }
}

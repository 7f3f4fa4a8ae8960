using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Input;

namespace Mergolin.Presentation;

/// <summary>
/// Turns a one-finger stroke into a board direction, published for the frame in which the finger lifts and handed
/// to the board in that frame.
/// Only touch 0 counts; strokes shorter than <see cref="minSwipeLength"/> publish None; a stroke must lie
/// strictly within 30 degrees of an axis, diagonal ones leave the value as it was.
/// </summary>
public sealed class SwipeManager : Component
{
    public enum Swipe { Up = 0, Down = 1, Left = 2, Right = 3, None = 4 }

    /// <summary>The direction published in this frame, of the current game (None when nothing was swiped).</summary>
    public static Swipe swipeDirection
    {
        get => GameContext.CurrentOrNull?.SwipeDirection ?? Swipe.None;
        set => GameContext.Current.SwipeDirection = value;
    }

    /// <summary>A direction key waiting for the board's turn to come free (None when there is none), of the
    /// current game. Every write of the run flag drops it, as it clears the published swipe.</summary>
    public static Swipe heldKey
    {
        get => GameContext.CurrentOrNull?.HeldKey ?? Swipe.None;
        set => GameContext.Current.HeldKey = value;
    }

    /// <summary>Shortest accepted stroke in canvas pixels.</summary>
    public float minSwipeLength = 200;

    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;

    private static readonly string[] LogLines = ["Swipe: Up", "Swipe: Down", "Swipe: Left", "Swipe: Right"];
    private Swipe _lastPublished = Swipe.None;

    protected override void Update()
    {
        DetectSwipe();
        DetectKeys();
        PublishHeldKey();
        if (swipeDirection != _lastPublished && swipeDirection != Swipe.None) world.Log(LogLines[(int)swipeDirection]);
        _lastPublished = swipeDirection;
        // A move for the screen in front, in the frame it was read (and in every frame it stays published, as a
        // finger still down keeps it): the game screen's board plays it if it takes moves.
        if (swipeDirection != Swipe.None) GameContext.CurrentOrNull?.Navigator?.Front?.Act(Scene.PlayerAction.Move((Rules.Direction)swipeDirection));
    }

    /// <summary>Desktop extension: the arrow keys and W/A/S/D publish a direction for one frame, as a lifted
    /// finger does (the next frame without touches resets it). Touches take precedence. A key pressed while the
    /// board is in play but its turn is still pending (the follow-up of the last move) is held instead, the
    /// last one only, and published in the first frame the board takes moves again (see <see cref="heldKey"/>).</summary>
    private void DetectKeys()
    {
        var input = world.input;
        if (input.touchCount != 0) return;
        var keys = input.keysPressed;
        bool hold = Game.instance is { awaitsTurn: true };
        for (int i = 0; i < keys.Count; i++)
        {
            if (input.IsUsed(keys[i])) continue;   // something already acted on this press
            var direction = KeyDirection(keys[i]);
            if (direction == Swipe.None) continue;
            if (hold) heldKey = direction;
            else
            {
                swipeDirection = direction;
                heldKey = Swipe.None;   // a newer key than the one held
            }
        }
    }

    /// <summary>Publishes the held key once the board takes moves; drops it when the board is no longer in play
    /// (the tutorial; a covering panel or a new game write the run flag, which drops it too).</summary>
    private void PublishHeldKey()
    {
        if (heldKey == Swipe.None) return;
        var board = Game.instance;
        if (board is not ({ takesMoves: true } or { awaitsTurn: true }))
        {
            heldKey = Swipe.None;
            return;
        }
        if (!board.takesMoves || world.input.touchCount != 0) return;
        swipeDirection = heldKey;
        heldKey = Swipe.None;
    }

    /// <summary>The board direction of a key: the arrow keys and W/A/S/D; None for any other key.</summary>
    public static Swipe KeyDirection(Key key) => key switch
    {
        Key.Up or Key.W => Swipe.Up,
        Key.Down or Key.S => Swipe.Down,
        Key.Left or Key.A => Swipe.Left,
        Key.Right or Key.D => Swipe.Right,
        _ => Swipe.None,
    };

    public void DetectSwipe()
    {
        var input = world.input;
        if (input.touchCount == 0)
        {
            swipeDirection = Swipe.None;
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) firstPressPos = touch.position;
        if (touch.phase != TouchPhase.Ended) return;

        secondPressPos = touch.position;
        currentSwipe = secondPressPos - firstPressPos;
        if (Classify(currentSwipe, minSwipeLength) is { } direction) swipeDirection = direction;
        if (currentSwipe.Length() >= minSwipeLength) currentSwipe = Vector2.Normalize(currentSwipe);
    }

    /// <summary>
    /// The direction of a finished stroke (end minus start, y up): None when it is shorter than
    /// <paramref name="minLength"/> (exactly that long passes); else, on the unit vector, Up or Down when
    /// |x| &lt; 0.5 and Left or Right when |y| &lt; 0.5 (within 30 degrees of an axis, strictly); null for a
    /// diagonal stroke, which leaves the published value as it was.
    /// </summary>
    public static Swipe? Classify(Vector2 stroke, float minLength)
    {
        if (stroke.Length() < minLength) return Swipe.None;
        var unit = Vector2.Normalize(stroke);
        float x = unit.X, y = unit.Y;
        if (y > 0 && x > -0.5f && x < 0.5f) return Swipe.Up;
        if (y < 0 && x > -0.5f && x < 0.5f) return Swipe.Down;
        if (x < 0 && y > -0.5f && y < 0.5f) return Swipe.Left;
        if (x > 0 && y > -0.5f && y < 0.5f) return Swipe.Right;
        return null;
    }
}

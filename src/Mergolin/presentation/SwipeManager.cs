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
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public enum Swipe { Up = 0, Down = 1, Left = 2, Right = 3, None = 4 }

    /// <summary>The direction published in this frame, of this game (None when nothing was swiped).</summary>
    private Swipe swipeDirection
    {
        get => context.SwipeDirection;
        set => context.SwipeDirection = value;
    }

    /// <summary>Shortest accepted stroke in canvas pixels.</summary>
    public float minSwipeLength = 200;

    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;

    private static readonly string[] LogLines = ["Swipe: Up", "Swipe: Down", "Swipe: Left", "Swipe: Right"];
    private Swipe _lastPublished = Swipe.None;
    // A stroke ended in this frame and published its direction.
    private bool _strokeEnded;

    protected override void Update()
    {
        _strokeEnded = false;
        DetectSwipe();
        if (swipeDirection != Swipe.None && _strokeEnded)
        {
            Log(swipeDirection);
            // A move for the screen in front, in the frame the stroke ended: the game screen's board plays it,
            // ending the last turn first if it still plays out.
            Act(swipeDirection);
        }
        else DetectKeys();
        _lastPublished = swipeDirection;
    }

    /// <summary>Desktop extension: each arrow or W/A/S/D key pressed in this frame is a move for the screen in
    /// front, in the order they were pressed (none is dropped: a key that comes while the last turn still plays
    /// out ends that turn at once); the last one is published for the frame, as a lifted finger's is. Touches
    /// take precedence.</summary>
    private void DetectKeys()
    {
        var input = world.input;
        if (input.touchCount != 0) return;
        var keys = input.keysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            if (input.IsUsed(keys[i])) continue;   // something already acted on this press
            var direction = KeyDirection(keys[i]);
            if (direction == Swipe.None) continue;
            swipeDirection = direction;
            _lastPublished = Swipe.None;
            Log(direction);
            Act(direction);
        }
    }

    private void Log(Swipe direction)
    {
        if (direction != _lastPublished) world.Log(LogLines[(int)direction]);
    }

    private void Act(Swipe direction) =>
        context.Navigator?.Front?.Act(Scene.PlayerAction.Move((Rules.Direction)direction));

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
        if (Classify(currentSwipe, minSwipeLength) is { } direction)
        {
            swipeDirection = direction;
            _strokeEnded = true;
        }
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

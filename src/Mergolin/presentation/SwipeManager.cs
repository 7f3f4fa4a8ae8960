using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Input;

namespace Mergolin.Presentation;

/// <summary>
/// Turns a one-finger stroke into a board direction, published for the frame in which the finger lifts and handed
/// to the board in that frame.
/// Only touch 0 counts; strokes shorter than <see cref="MinSwipeLength"/> publish None; a stroke must lie
/// strictly within 30 degrees of an axis, diagonal ones leave the value as it was.
/// </summary>
public sealed class SwipeManager : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public enum Swipe { Up = 0, Down = 1, Left = 2, Right = 3, None = 4 }

    /// <summary>The direction published in this frame, of this game (None when nothing was swiped).</summary>
    private Swipe SwipeDirection
    {
        get => Context.SwipeDirection;
        set => Context.SwipeDirection = value;
    }

    /// <summary>Shortest accepted stroke in canvas pixels.</summary>
    public float MinSwipeLength = 200;

    private Vector2 _firstPressPos;
    private Vector2 _secondPressPos;
    private Vector2 _currentSwipe;

    private static readonly string[] _logLines = ["Swipe: Up", "Swipe: Down", "Swipe: Left", "Swipe: Right"];
    private Swipe _lastPublished = Swipe.None;
    // A stroke ended in this frame and published its direction.
    private bool _strokeEnded;

    protected override void Update()
    {
        _strokeEnded = false;
        DetectSwipe();
        if (SwipeDirection != Swipe.None && _strokeEnded)
        {
            Log(SwipeDirection);
            // A move for the screen in front, in the frame the stroke ended: the game screen's board plays it,
            // ending the last turn first if it still plays out.
            Act(SwipeDirection);
        }
        else DetectKeys();
        _lastPublished = SwipeDirection;
    }

    /// <summary>Desktop extension: each arrow or W/A/S/D key pressed in this frame is a move for the screen in
    /// front, in the order they were pressed (none is dropped: a key that comes while the last turn still plays
    /// out ends that turn at once); the last one is published for the frame, as a lifted finger's is. Touches
    /// take precedence.</summary>
    private void DetectKeys()
    {
        var input = World.Input;
        if (input.TouchCount != 0) return;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            if (input.IsUsed(keys[i])) continue;   // something already acted on this press
            var direction = KeyDirection(keys[i]);
            if (direction == Swipe.None) continue;
            SwipeDirection = direction;
            _lastPublished = Swipe.None;
            Log(direction);
            Act(direction);
        }
    }

    private void Log(Swipe direction)
    {
        if (direction != _lastPublished) World.Log(_logLines[(int)direction]);
    }

    private void Act(Swipe direction) =>
        Context.Navigator?.Front?.Act(Scene.PlayerAction.Move((Rules.Direction)direction));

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
        var input = World.Input;
        if (input.TouchCount == 0)
        {
            SwipeDirection = Swipe.None;
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) _firstPressPos = touch.Position;
        if (touch.Phase != TouchPhase.Ended) return;

        _secondPressPos = touch.Position;
        _currentSwipe = _secondPressPos - _firstPressPos;
        if (Classify(_currentSwipe, MinSwipeLength) is { } direction)
        {
            SwipeDirection = direction;
            _strokeEnded = true;
        }
        if (_currentSwipe.Length() >= MinSwipeLength) _currentSwipe = Vector2.Normalize(_currentSwipe);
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

using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Input;

namespace Mergolin.Presentation;

/// <summary>
/// Turns a one-finger stroke into a board direction, published for the frame in which the finger lifts.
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
        if (swipeDirection != _lastPublished && swipeDirection != Swipe.None) world.Log(LogLines[(int)swipeDirection]);
        _lastPublished = swipeDirection;
    }

    /// <summary>Desktop extension: the arrow keys and W/A/S/D publish a direction for one frame, as a lifted
    /// finger does (the next frame without touches resets it). Touches take precedence.</summary>
    private void DetectKeys()
    {
        var input = world.input;
        if (input.touchCount != 0) return;
        var keys = input.keysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            if (input.IsUsed(keys[i])) continue;   // something already acted on this press
            switch (keys[i])
            {
                case Key.Up or Key.W: swipeDirection = Swipe.Up; break;
                case Key.Down or Key.S: swipeDirection = Swipe.Down; break;
                case Key.Left or Key.A: swipeDirection = Swipe.Left; break;
                case Key.Right or Key.D: swipeDirection = Swipe.Right; break;
            }
        }
    }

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

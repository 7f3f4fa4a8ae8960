using System.Numerics;

namespace Mergolin.Engine.Layout;

/// <summary>A side of another object.</summary>
public enum Side { Above, Below, Left, Right }

/// <summary>
/// Places an object out of its container's flow: a point of it (<see cref="Pivot"/>, 0 to 1 of its own
/// size from the lower left) on a point of the container's rectangle (<see cref="Point"/>, the same way),
/// moved by <see cref="Offset"/>; or, with <see cref="Next"/>, beside another object of the same container,
/// <see cref="Gap"/> away, lined up with it across that side (<see cref="Along"/>).
/// </summary>
public sealed class Anchor : Component
{
    public Vector2 Point = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    /// <summary>The sibling to sit beside (laid out before this one).</summary>
    public GameObject? Next;
    public Side Side;
    public float Gap;
    /// <summary>Across the side: Start is the left (or top) edges lined up, Center the centres, End the right (or bottom) edges.</summary>
    public Align Along = Align.Center;

    /// <summary>The corners and edge midpoints of a rectangle, as points and pivots.</summary>
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1),
        Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f),
        BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
}

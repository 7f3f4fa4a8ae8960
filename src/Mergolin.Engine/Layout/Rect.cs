using System.Numerics;

namespace Mergolin.Engine.Layout;

/// <summary>An axis-aligned rectangle in canvas units: its lower-left corner (y up) and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect Around(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);

    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    /// <summary>Smaller by the padding on each side (never below zero).</summary>
    public Rect Inset(Padding p) =>
        new(X + p.Left, Y + p.Bottom, Math.Max(0, Width - p.Left - p.Right), Math.Max(0, Height - p.Bottom - p.Top));

    public Rect Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };

    /// <summary>Whether the other lies wholly inside, allowing a tolerance for rounding.</summary>
    public bool Contains(Rect other, float tolerance = 0.5f) =>
        other.X >= X - tolerance && other.Y >= Y - tolerance && other.Right <= Right + tolerance && other.Top <= Top + tolerance;

    /// <summary>Whether the two share more than a sliver (edges that touch do not overlap).</summary>
    public bool Overlaps(Rect other, float tolerance = 0.5f) =>
        X < other.Right - tolerance && other.X < Right - tolerance && Y < other.Top - tolerance && other.Y < Top - tolerance;

    public override string ToString() => FormattableString.Invariant($"[{X:0.#}, {Y:0.#} {Width:0.#} x {Height:0.#}]");
}

/// <summary>Room kept free inside a container, per side.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
    public static Padding Symmetric(float horizontal, float vertical) => new(horizontal, horizontal, vertical, vertical);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

namespace Mergolin.Board;

/// <summary>A board cell: x is the column (0 on the left), y the row (0 at the top).</summary>
public readonly struct IntVector2 : IEquatable<IntVector2>
{
    public readonly int x;
    public readonly int y;

    public IntVector2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public bool isEqual(IntVector2 vector) => x == vector.x && y == vector.y;

    public bool Equals(IntVector2 other) => isEqual(other);
    public override bool Equals(object? obj) => obj is IntVector2 v && isEqual(v);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(IntVector2 a, IntVector2 b) => a.isEqual(b);
    public static bool operator !=(IntVector2 a, IntVector2 b) => !a.isEqual(b);
    public override string ToString() => $"({x}, {y})";
}

namespace Mergolin.Board;

/// <summary>A board cell: x is the column (0 on the left), y the row (0 at the top).</summary>
public readonly struct IntVector2 : IEquatable<IntVector2>
{
    public readonly int X;
    public readonly int Y;

    public IntVector2(int x, int y)
    {
        this.X = x;
        this.Y = y;
    }

    public bool IsEqual(IntVector2 vector) => X == vector.X && Y == vector.Y;

    public bool Equals(IntVector2 other) => IsEqual(other);
    public override bool Equals(object? obj) => obj is IntVector2 v && IsEqual(v);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(IntVector2 a, IntVector2 b) => a.IsEqual(b);
    public static bool operator !=(IntVector2 a, IntVector2 b) => !a.IsEqual(b);
    public override string ToString() => $"({X}, {Y})";
}

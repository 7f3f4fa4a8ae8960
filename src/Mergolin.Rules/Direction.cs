namespace Mergolin.Rules;

/// <summary>The four moves, with the values of the game's swipe directions. Up moves tiles toward row 0,
/// Down toward the last row, Left toward column 0, Right toward the last column.</summary>
public enum Direction : byte
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

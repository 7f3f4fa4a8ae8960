namespace Mergolin.Rules;

/// <summary>Tile levels 0 to 14; a tile of level L shows and scores 2 to the power (L + 1), from 2 to 32768.</summary>
public static class Levels
{
    /// <summary>The highest level. Two tiles of this level do not merge: there is no next value.</summary>
    public const int Max = 14;

    /// <summary>The level of an empty cell in the board's read-outs and snapshots.</summary>
    public const int Empty = -1;

    /// <summary>What a tile of this level shows, and what a merge into it scores.</summary>
    public static int Value(int level) => 2 << level;

    /// <summary>The level whose value this is, or -1 when it is not a tile value.</summary>
    public static int OfValue(int value)
    {
        for (int level = 0; level <= Max; level++)
            if (Value(level) == value) return level;
        return -1;
    }
}

namespace Mergolin.Rules;

/// <summary>What each mode decides: the board side, the win level and the odds of a new tile's level.</summary>
public static class Modes
{
    public static bool IsPlaying(Mode mode) => mode is Mode.Classic or Mode.Super or Mode.Extreme;

    /// <summary>The board side: 4, 6 or 8; 0 for a value that is not a playing mode.</summary>
    public static int SideOf(Mode mode) => mode switch
    {
        Mode.Classic => 4,
        Mode.Super => 6,
        Mode.Extreme => 8,
        _ => 0,
    };

    /// <summary>The level whose first tile wins the game (2048, 8192, 32768); -1 for other values.</summary>
    public static int WinLevelOf(Mode mode) => mode switch
    {
        Mode.Classic => 10,
        Mode.Super => 12,
        Mode.Extreme => 14,
        _ => -1,
    };

    /// <summary>
    /// The level of a new tile from one uniform draw r in 0..9: Classic 90 % level 0 and 10 % level 1
    /// (r = 0); Super 80 % / 20 % (r = 8, 9); Extreme 70 % / 20 % (r = 7, 8) / 10 % level 2 (r = 9).
    /// Any other mode value (the tutorial, no mode) always gives level 0.
    /// </summary>
    public static int SpawnLevel(Mode mode, int r) => mode switch
    {
        Mode.Classic => r == 0 ? 1 : 0,
        Mode.Super => r >= 8 ? 1 : 0,
        Mode.Extreme => r == 9 ? 2 : r >= 7 ? 1 : 0,
        _ => 0,
    };

    /// <summary>Draws a new tile's level: one draw of 0..9 from the game's random source.</summary>
    public static int RandomLevel(ref Pcg32 random, Mode mode) => SpawnLevel(mode, random.Range(0, 10));

    /// <summary>The mode of a name as written in records ("Classic", "Super", "Extreme"), ignoring case.</summary>
    public static bool TryParse(string? name, out Mode mode)
    {
        foreach (var m in (ReadOnlySpan<Mode>)[Mode.Classic, Mode.Super, Mode.Extreme])
            if (string.Equals(name, NameOf(m), StringComparison.OrdinalIgnoreCase))
            {
                mode = m;
                return true;
            }
        mode = default;
        return false;
    }

    public static string NameOf(Mode mode) => mode switch
    {
        Mode.Classic => "Classic",
        Mode.Super => "Super",
        Mode.Extreme => "Extreme",
        _ => "None",
    };
}

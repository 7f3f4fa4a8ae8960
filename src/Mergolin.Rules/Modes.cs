namespace Mergolin.Rules;

/// <summary>
/// What one playing mode is: its name (in records and logs) and its name in addresses, the board side, the
/// level whose first tile wins and the achievement that win earns, the score mark and its achievement, and the
/// name of its leaderboard. <see cref="Index"/> numbers the playing modes from 0 for tables kept per mode.
/// </summary>
public sealed record ModeFacts(
    Mode Mode,
    int Index,
    string Name,
    string Slug,
    int Side,
    int WinLevel,
    Achievement? WinAchievement,
    int ScoreMark,
    Achievement ScoreAchievement,
    string Leaderboard);

/// <summary>The one table of the playing modes, and what each decides: the board side, the win level, the odds
/// of a new tile's level, the achievements and the leaderboard.</summary>
public static class Modes
{
    /// <summary>The playing modes in their order.</summary>
    public static readonly IReadOnlyList<ModeFacts> Playing =
    [
        new(Mode.Classic, 0, "Classic", "classic", 4, 10, Achievement.Block2048, 20_000, Achievement.Classic20K, "Classic Leaderboard"),
        new(Mode.Super, 1, "Super", "super", 6, 12, Achievement.Block4096, 100_000, Achievement.Super100K, "Super Leaderboard"),
        new(Mode.Extreme, 2, "Extreme", "extreme", 8, 14, null, 500_000, Achievement.Extreme500K, "Extreme Leaderboard"),
    ];

    public static bool IsPlaying(Mode mode) => mode is Mode.Classic or Mode.Super or Mode.Extreme;

    /// <summary>The facts of a playing mode.</summary>
    public static ModeFacts Of(Mode mode) =>
        IsPlaying(mode) ? Playing[(int)mode - 1] : throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a playing mode.");

    /// <summary>The board side: 4, 6 or 8; 0 for a value that is not a playing mode.</summary>
    public static int SideOf(Mode mode) => IsPlaying(mode) ? Of(mode).Side : 0;

    /// <summary>The level whose first tile wins the game (2048, 8192, 32768); -1 for other values.</summary>
    public static int WinLevelOf(Mode mode) => IsPlaying(mode) ? Of(mode).WinLevel : -1;

    /// <summary>The name of the mode's leaderboard; "" for a value that is not a playing mode.</summary>
    public static string LeaderboardOf(Mode mode) => IsPlaying(mode) ? Of(mode).Leaderboard : "";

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
    public static bool TryParse(string? name, out Mode mode) => TryFind(name, static m => m.Name, out mode);

    /// <summary>The mode of a name in addresses ("classic", "super", "extreme"), ignoring case.</summary>
    public static bool TryParseSlug(string? slug, out Mode mode) => TryFind(slug, static m => m.Slug, out mode);

    public static string NameOf(Mode mode) => IsPlaying(mode) ? Of(mode).Name : "None";

    private static bool TryFind(string? text, Func<ModeFacts, string> key, out Mode mode)
    {
        foreach (var m in Playing)
            if (string.Equals(text, key(m), StringComparison.OrdinalIgnoreCase))
            {
                mode = m.Mode;
                return true;
            }
        mode = default;
        return false;
    }
}

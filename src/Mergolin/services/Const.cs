/*
 * Holds the fixed texts that the game's services share, and two lookups over them. Code refers to
 * a leaderboard or achievement by its readable name; ServiceIds turns that name into the service's
 * identifier, and LeaderboardName picks the name for a playing mode. Nothing here changes at run
 * time.
 */
namespace Mergolin.Services;

/// <summary>Service names and identifiers, the support address and the store link. The identifiers are
/// this game's own settings on its game service; reports go by name and the service maps names to them.</summary>
public static class Const
{
    public const string APP_ID = "604218937561";

    /// <summary>
    /// These names are also keys of ServiceIds, which leaderboards and achievements share, so each
    /// must stay unique: with a repeated name the later entry would silently replace the earlier
    /// one.
    /// </summary>
    public const string LEADERBOARD_CLASSIC = "Classic Leaderboard";
    public const string LEADERBOARD_SUPER = "Super Leaderboard";
    public const string LEADERBOARD_EXTREME = "Extreme Leaderboard";
    public const string LEADERBOARD_CLASSIC_ID = "CgkIsdL8gLkREAIQAQ";
    public const string LEADERBOARD_SUPER_ID = "CgkIsdL8gLkREAIQAg";
    public const string LEADERBOARD_EXTREME_ID = "CgkIsdL8gLkREAIQAw";

    public const string ACHIEVEMENT_BLOCK_1024 = "Block 1024";
    public const string ACHIEVEMENT_BLOCK_2048 = "Block 2048";
    public const string ACHIEVEMENT_BLOCK_4096 = "Block 4096";
    public const string ACHIEVEMENT_BLOCK_8192 = "Block 8192";
    public const string ACHIEVEMENT_BLOCK_16384 = "Block 16384";
    public const string ACHIEVEMENT_BLOCK_32768 = "Block 32768";
    /// <summary>
    /// The amounts in these names are only text; no score is compared with them here.
    /// </summary>
    public const string ACHIEVEMENT_CLASSIC_20K = "Classic 20K";
    public const string ACHIEVEMENT_SUPER_100K = "Super 100K";
    public const string ACHIEVEMENT_EXTREME_500K = "Extreme 500K";

    /// <summary>
    /// An identifier takes effect by name only through its entry in ServiceIds, so a new
    /// achievement needs an entry there too. Those for blocks 16384 and 32768 are written directly
    /// in that table and have no constant.
    /// </summary>
    public const string ACHIEVEMENT_1024_ID = "CgkIsdL8gLkREAIQBA";
    public const string ACHIEVEMENT_2048_ID = "CgkIsdL8gLkREAIQBQ";
    public const string ACHIEVEMENT_4096_ID = "CgkIsdL8gLkREAIQBg";
    public const string ACHIEVEMENT_8192_ID = "CgkIsdL8gLkREAIQBw";
    public const string ACHIEVEMENT_CLASSIC_20K_ID = "CgkIsdL8gLkREAIQCA";
    public const string ACHIEVEMENT_SUPER_100K_ID = "CgkIsdL8gLkREAIQCQ";
    public const string ACHIEVEMENT_EXTREME_500K_ID = "CgkIsdL8gLkREAIQCg";

    /// <summary>Every leaderboard and achievement name with the identifier the game service keeps it under.</summary>
    public static readonly IReadOnlyDictionary<string, string> ServiceIds = new Dictionary<string, string>
    {
        [LEADERBOARD_CLASSIC] = LEADERBOARD_CLASSIC_ID,
        [LEADERBOARD_SUPER] = LEADERBOARD_SUPER_ID,
        [LEADERBOARD_EXTREME] = LEADERBOARD_EXTREME_ID,
        [ACHIEVEMENT_BLOCK_1024] = ACHIEVEMENT_1024_ID,
        [ACHIEVEMENT_BLOCK_2048] = ACHIEVEMENT_2048_ID,
        [ACHIEVEMENT_BLOCK_4096] = ACHIEVEMENT_4096_ID,
        [ACHIEVEMENT_BLOCK_8192] = ACHIEVEMENT_8192_ID,
        [ACHIEVEMENT_BLOCK_16384] = "CgkIsdL8gLkREAIQCw",
        [ACHIEVEMENT_BLOCK_32768] = "CgkIsdL8gLkREAIQDA",
        [ACHIEVEMENT_CLASSIC_20K] = ACHIEVEMENT_CLASSIC_20K_ID,
        [ACHIEVEMENT_SUPER_100K] = ACHIEVEMENT_SUPER_100K_ID,
        [ACHIEVEMENT_EXTREME_500K] = ACHIEVEMENT_EXTREME_500K_ID,
    };

    public const string SUPPORT_EMAIL = "support@mergolin.example";
    /// <summary>
    /// The main menu's share button passes this to the platform's share sheet.
    /// </summary>
    public const string SHARE_URL = "https://play.example/store/apps/details?id=com.mergolin.game";

    /// <summary>
    /// Classic gives "Classic Leaderboard", which ServiceIds then maps to its identifier. None,
    /// Tutorial and undefined values reach the last arm, so no mode makes the switch throw.
    /// </summary>
    public static string LeaderboardName(GameMode mode) => mode switch
    {
        GameMode.Classic => LEADERBOARD_CLASSIC,
        GameMode.Super => LEADERBOARD_SUPER,
        GameMode.Extreme => LEADERBOARD_EXTREME,
        _ => "",
    };
}

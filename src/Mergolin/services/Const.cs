namespace Mergolin.Services;

/// <summary>Service names and identifiers, the support address and the store link. The identifiers are
/// this game's own settings on its game service; reports go by name and the service maps names to them.</summary>
public static class Const
{
    public const string APP_ID = "604218937561";

    public static readonly string LEADERBOARD_CLASSIC = Rules.Modes.LeaderboardOf(Rules.Mode.Classic);
    public static readonly string LEADERBOARD_SUPER = Rules.Modes.LeaderboardOf(Rules.Mode.Super);
    public static readonly string LEADERBOARD_EXTREME = Rules.Modes.LeaderboardOf(Rules.Mode.Extreme);
    public const string LEADERBOARD_CLASSIC_ID = "CgkIsdL8gLkREAIQAQ";
    public const string LEADERBOARD_SUPER_ID = "CgkIsdL8gLkREAIQAg";
    public const string LEADERBOARD_EXTREME_ID = "CgkIsdL8gLkREAIQAw";

    public static readonly string ACHIEVEMENT_BLOCK_1024 = Rules.AchievementRules.Name(Rules.Achievement.Block1024);
    public static readonly string ACHIEVEMENT_BLOCK_2048 = Rules.AchievementRules.Name(Rules.Achievement.Block2048);
    public static readonly string ACHIEVEMENT_BLOCK_4096 = Rules.AchievementRules.Name(Rules.Achievement.Block4096);
    public static readonly string ACHIEVEMENT_BLOCK_8192 = Rules.AchievementRules.Name(Rules.Achievement.Block8192);
    public static readonly string ACHIEVEMENT_BLOCK_16384 = Rules.AchievementRules.Name(Rules.Achievement.Block16384);
    public static readonly string ACHIEVEMENT_BLOCK_32768 = Rules.AchievementRules.Name(Rules.Achievement.Block32768);
    public static readonly string ACHIEVEMENT_CLASSIC_20K = Rules.AchievementRules.Name(Rules.Achievement.Classic20K);
    public static readonly string ACHIEVEMENT_SUPER_100K = Rules.AchievementRules.Name(Rules.Achievement.Super100K);
    public static readonly string ACHIEVEMENT_EXTREME_500K = Rules.AchievementRules.Name(Rules.Achievement.Extreme500K);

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
    public const string SHARE_URL = "https://play.example/store/apps/details?id=com.mergolin.game";

    /// <summary>The name of the mode's leaderboard, "" for a mode without one.</summary>
    public static string LeaderboardName(GameMode mode) => Rules.Modes.LeaderboardOf((Rules.Mode)(int)mode);
}

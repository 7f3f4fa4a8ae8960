/*
 * Ties the names that the rules give leaderboards and achievements to the identifiers the game
 * service knows them by. The names are fetched from the rules once, when the class is initialised,
 * and ServiceIds then pairs each with its identifier, so a name reported by the game can be looked
 * up there. LeaderboardName goes from a mode to its name by casting the enum through its number,
 * so GameMode and Rules.Mode must keep the same numeric values.
 */
namespace Mergolin.Services;

/// <summary>Service names and identifiers, the support address and the store link. The identifiers are
/// this game's own settings on its game service; reports go by name and the service maps names to them.</summary>
public static class Const
{
    public const string AppId = "604218937561";

    /// <summary>
    /// Read from the rules rather than spelled again here, so a leaderboard renamed there changes
    /// its key in ServiceIds too. A method call is no compile-time constant, hence static readonly
    /// and not const.
    /// </summary>
    public static readonly string LeaderboardClassic = Rules.Modes.LeaderboardOf(Rules.Mode.Classic);
    public static readonly string LeaderboardSuper = Rules.Modes.LeaderboardOf(Rules.Mode.Super);
    public static readonly string LeaderboardExtreme = Rules.Modes.LeaderboardOf(Rules.Mode.Extreme);
    public const string LeaderboardClassicId = "CgkIsdL8gLkREAIQAQ";
    public const string LeaderboardSuperId = "CgkIsdL8gLkREAIQAg";
    public const string LeaderboardExtremeId = "CgkIsdL8gLkREAIQAw";

    /// <summary>
    /// Static fields are initialised in the order they are written, so these names must stay above
    /// ServiceIds. Below it they would still be null when the table is built, and a null key makes
    /// the dictionary throw.
    /// </summary>
    public static readonly string AchievementBlock1024 = Rules.AchievementRules.Name(Rules.Achievement.Block1024);
    public static readonly string AchievementBlock2048 = Rules.AchievementRules.Name(Rules.Achievement.Block2048);
    public static readonly string AchievementBlock4096 = Rules.AchievementRules.Name(Rules.Achievement.Block4096);
    public static readonly string AchievementBlock8192 = Rules.AchievementRules.Name(Rules.Achievement.Block8192);
    public static readonly string AchievementBlock16384 = Rules.AchievementRules.Name(Rules.Achievement.Block16384);
    public static readonly string AchievementBlock32768 = Rules.AchievementRules.Name(Rules.Achievement.Block32768);
    public static readonly string AchievementClassic20k = Rules.AchievementRules.Name(Rules.Achievement.Classic20K);
    public static readonly string AchievementSuper100k = Rules.AchievementRules.Name(Rules.Achievement.Super100K);
    public static readonly string AchievementExtreme500k = Rules.AchievementRules.Name(Rules.Achievement.Extreme500K);

    /// <summary>
    /// Only the table pairs an identifier with its name. Those for blocks 16384 and 32768 have no
    /// constant and are written straight into ServiceIds.
    /// </summary>
    public const string Achievement1024Id = "CgkIsdL8gLkREAIQBA";
    public const string Achievement2048Id = "CgkIsdL8gLkREAIQBQ";
    public const string Achievement4096Id = "CgkIsdL8gLkREAIQBg";
    public const string Achievement8192Id = "CgkIsdL8gLkREAIQBw";
    public const string AchievementClassic20kId = "CgkIsdL8gLkREAIQCA";
    public const string AchievementSuper100kId = "CgkIsdL8gLkREAIQCQ";
    public const string AchievementExtreme500kId = "CgkIsdL8gLkREAIQCg";

    /// <summary>Every leaderboard and achievement name with the identifier the game service keeps it under.</summary>
    public static readonly IReadOnlyDictionary<string, string> ServiceIds = new Dictionary<string, string>
    {
        [LeaderboardClassic] = LeaderboardClassicId,
        [LeaderboardSuper] = LeaderboardSuperId,
        [LeaderboardExtreme] = LeaderboardExtremeId,
        [AchievementBlock1024] = Achievement1024Id,
        [AchievementBlock2048] = Achievement2048Id,
        [AchievementBlock4096] = Achievement4096Id,
        [AchievementBlock8192] = Achievement8192Id,
        [AchievementBlock16384] = "CgkIsdL8gLkREAIQCw",
        [AchievementBlock32768] = "CgkIsdL8gLkREAIQDA",
        [AchievementClassic20k] = AchievementClassic20kId,
        [AchievementSuper100k] = AchievementSuper100kId,
        [AchievementExtreme500k] = AchievementExtreme500kId,
    };

    public const string SupportEmail = "support@mergolin.example";
    public const string ShareUrl = "https://play.example/store/apps/details?id=com.mergolin.game";

    /// <summary>The name of the mode's leaderboard, "" for a mode without one.</summary>
    public static string LeaderboardName(GameMode mode) => Rules.Modes.LeaderboardOf((Rules.Mode)(int)mode);
}

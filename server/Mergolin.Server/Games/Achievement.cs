namespace Mergolin.Server.Games;

/// <summary>The nine achievements of the rules, as the server lists and names them.</summary>
public static class Achievements
{
    public static readonly Achievement[] All = [.. Rules.AchievementRules.All];

    /// <summary>The name the game reports and shows.</summary>
    public static string Name(this Achievement a) => Rules.AchievementRules.Name(a);
}

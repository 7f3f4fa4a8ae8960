namespace Mergolin.Server.Games;

/// <summary>The modes that have leaderboards: the rules' playing modes, with their names in addresses.</summary>
public static class Modes
{
    public static readonly Mode[] All = [.. Rules.Modes.Playing.Select(m => m.Mode)];

    /// <summary>The mode's name in addresses: "classic", "super", "extreme".</summary>
    public static string Slug(this Mode mode) => Rules.Modes.Of(mode).Slug;

    public static bool TryParseSlug(string? text, out Mode mode) => Rules.Modes.TryParseSlug(text, out mode);
}

namespace Mergolin.Server.Games;

/// <summary>The modes that have leaderboards, numbered as the game numbers them.</summary>
public enum Mode : short
{
    Classic = 1,
    Super = 2,
    Extreme = 3,
}

public static class Modes
{
    public static readonly Mode[] All = [Mode.Classic, Mode.Super, Mode.Extreme];

    /// <summary>The mode's name in addresses: "classic", "super", "extreme".</summary>
    public static string Slug(this Mode mode) => mode switch
    {
        Mode.Classic => "classic",
        Mode.Super => "super",
        Mode.Extreme => "extreme",
        _ => throw new ArgumentOutOfRangeException(nameof(mode)),
    };

    public static bool TryParseSlug(string? text, out Mode mode)
    {
        foreach (var m in All)
            if (string.Equals(m.Slug(), text, StringComparison.OrdinalIgnoreCase))
            {
                mode = m;
                return true;
            }
        mode = default;
        return false;
    }
}

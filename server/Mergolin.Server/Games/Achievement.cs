/*
 * Pairs the number stored for each achievement with the text shown for it: a member added to the
 * enum joins All by itself, but Name throws for it until its switch has an arm.
 */
namespace Mergolin.Server.Games;

/// <summary>The nine achievements, numbered as they are stored.</summary>
public enum Achievement : short
{
    Block1024 = 1,
    Block2048 = 2,
    Block4096 = 3,
    Block8192 = 4,
    Block16384 = 5,
    Block32768 = 6,
    Classic20K = 7,
    Super100K = 8,
    Extreme500K = 9,
}

public static class Achievements
{
    /// <summary>
    /// Enum.GetValues sorts by number, so the order runs from Block1024 (1) to Extreme500K (9).
    /// </summary>
    public static readonly Achievement[] All = Enum.GetValues<Achievement>();

    /// <summary>The name the game reports and shows.</summary>
    public static string Name(this Achievement a) => a switch
    {
        Achievement.Block1024 => "Block 1024",
        Achievement.Block2048 => "Block 2048",
        Achievement.Block4096 => "Block 4096",
        Achievement.Block8192 => "Block 8192",
        Achievement.Block16384 => "Block 16384",
        Achievement.Block32768 => "Block 32768",
        Achievement.Classic20K => "Classic 20K",
        Achievement.Super100K => "Super 100K",
        Achievement.Extreme500K => "Extreme 500K",
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };
}

/*
 * Describes the three board modes as shared, immutable instances, found by name through Parse.
 * Each one's draw function turns a draw into a spawn level, and the constructor derives Odds from
 * that same function, so the two cannot disagree.
 */
using Mergolin.Ai.Search;

namespace Mergolin.Bench.Autoplay;

/// <summary>A mode as the autoplay benchmark plays it: board side, win level and spawn odds.</summary>
internal sealed class ModeInfo
{
    private ModeInfo(string name, int side, int winLevel, Func<int, int> levelOfDraw)
    {
        Name = name;
        Side = side;
        WinLevel = winLevel;
        LevelOfDraw = levelOfDraw;
        Odds = SpawnOdds.FromDraws(10, levelOfDraw);
    }

    public string Name { get; }
    public int Side { get; }
    public int WinLevel { get; }
    public Func<int, int> LevelOfDraw { get; }
    public SpawnOdds Odds { get; }

    public static ModeInfo Classic { get; } = new("classic", 4, 10, r => r == 0 ? 1 : 0);
    public static ModeInfo Super { get; } = new("super", 6, 12, r => r >= 8 ? 1 : 0);
    /// <summary>
    /// Of the draws 0 to 9, 9 gives level 2, 7 and 8 give level 1, and the other seven give level
    /// 0.
    /// </summary>
    public static ModeInfo Extreme { get; } = new("extreme", 8, 14, r => r == 9 ? 2 : r >= 7 ? 1 : 0);

    public static ModeInfo Parse(string text) => text.ToLowerInvariant() switch
    {
        "classic" => Classic,
        "super" => Super,
        "extreme" => Extreme,
        _ => throw new ArgumentException($"unknown mode '{text}' (classic, super or extreme)"),
    };
}

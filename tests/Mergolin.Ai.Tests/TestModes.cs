using Mergolin.Ai.Search;

namespace Mergolin.Ai.Tests;

/// <summary>The spawn odds and win level of the mode played on each board size.</summary>
internal static class TestModes
{
    private static readonly SpawnOdds Classic = SpawnOdds.FromDraws(10, r => r == 0 ? 1 : 0);
    private static readonly SpawnOdds Super = SpawnOdds.FromDraws(10, r => r >= 8 ? 1 : 0);
    private static readonly SpawnOdds Extreme = SpawnOdds.FromDraws(10, r => r == 9 ? 2 : r >= 7 ? 1 : 0);

    public static SpawnOdds OddsFor(int side) => side switch { 4 => Classic, 6 => Super, _ => Extreme };

    public static int WinLevelFor(int side) => side switch { 4 => 10, 6 => 12, _ => 14 };
}

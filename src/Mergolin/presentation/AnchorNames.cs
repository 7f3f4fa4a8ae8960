using System.Globalization;

namespace Mergolin.Presentation;

/// <summary>Names of the cell anchors: a mode prefix ("S-", "E-", "T-", none for Classic), the column, "-", the row.
/// Made once so that looking an anchor up by name allocates nothing.</summary>
public static class AnchorNames
{
    public const int MaxSide = 8;
    private static readonly string[][] Names = Build();

    public static string Prefix(GameMode mode) => mode switch
    {
        GameMode.Super => "S-",
        GameMode.Extreme => "E-",
        GameMode.Tutorial => "T-",
        _ => "",
    };

    public static string Of(GameMode mode, int x, int y)
    {
        int p = mode switch { GameMode.Super => 1, GameMode.Extreme => 2, GameMode.Tutorial => 3, _ => 0 };
        return (uint)x < MaxSide && (uint)y < MaxSide ? Names[p][x * MaxSide + y] : Prefix(mode) + Cell(x, y);
    }

    private static string Cell(int x, int y) => x.ToString(CultureInfo.InvariantCulture) + "-" + y.ToString(CultureInfo.InvariantCulture);

    private static string[][] Build()
    {
        GameMode[] modes = [GameMode.Classic, GameMode.Super, GameMode.Extreme, GameMode.Tutorial];
        var all = new string[modes.Length][];
        for (int m = 0; m < modes.Length; m++)
        {
            all[m] = new string[MaxSide * MaxSide];
            for (int x = 0; x < MaxSide; x++)
                for (int y = 0; y < MaxSide; y++)
                    all[m][x * MaxSide + y] = Prefix(modes[m]) + Cell(x, y);
        }
        return all;
    }
}

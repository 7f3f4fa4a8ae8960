using System.Globalization;

namespace Mergolin.Presentation;

/// <summary>Names of the cell anchors: a mode prefix (the initial of a playing mode's name and "-", "S-", "E-", none
/// for Classic; "T-" for the tutorial), the column, "-", the row. Made once so that looking an anchor up by name
/// allocates nothing.</summary>
public static class AnchorNames
{
    public const int MaxSide = 8;
    private static readonly string[][] _names = Build();

    public static string Prefix(GameMode mode) =>
        mode == GameMode.Tutorial ? "T-"
        : mode != GameMode.Classic && Rules.Modes.IsPlaying((Rules.Mode)(int)mode) ? Rules.Modes.NameOf((Rules.Mode)(int)mode)[..1] + "-"
        : "";

    public static string Of(GameMode mode, int x, int y)
    {
        var rules = (Rules.Mode)(int)mode;
        int p = mode == GameMode.Tutorial ? _tutorial : Rules.Modes.IsPlaying(rules) ? Rules.Modes.Of(rules).Index : 0;
        return (uint)x < MaxSide && (uint)y < MaxSide ? _names[p][x * MaxSide + y] : Prefix(mode) + Cell(x, y);
    }

    /// <summary>The tutorial's names come after those of the playing modes.</summary>
    private static readonly int _tutorial = Rules.Modes.Playing.Count;

    private static string Cell(int x, int y) => x.ToString(CultureInfo.InvariantCulture) + "-" + y.ToString(CultureInfo.InvariantCulture);

    private static string[][] Build()
    {
        GameMode[] modes = [.. Rules.Modes.Playing.Select(m => (GameMode)(int)m.Mode), GameMode.Tutorial];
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

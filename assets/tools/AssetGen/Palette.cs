namespace Mergolin.AssetGen;

/// <summary>The game's colours: tile levels from cool to warm, backgrounds and text.</summary>
static class Palette
{
    public static readonly int[] TileValues = [.. Enumerable.Range(1, 15).Select(i => 1 << i)];

    static readonly Dictionary<int, Rgba> Tiles = new()
    {
        [2] = Rgba.Hex("#E8F1F2"), [4] = Rgba.Hex("#CDE8E3"), [8] = Rgba.Hex("#7FD1C7"),
        [16] = Rgba.Hex("#48B2BE"), [32] = Rgba.Hex("#3A8BD0"), [64] = Rgba.Hex("#5566DA"),
        [128] = Rgba.Hex("#7E57D8"), [256] = Rgba.Hex("#A64CC8"), [512] = Rgba.Hex("#D2479E"),
        [1024] = Rgba.Hex("#EB5470"), [2048] = Rgba.Hex("#F47B4F"), [4096] = Rgba.Hex("#F5A33B"),
        [8192] = Rgba.Hex("#F1C84B"), [16384] = Rgba.Hex("#B9D653"), [32768] = Rgba.Hex("#FFFFFF"),
    };

    static readonly HashSet<int> DarkText = [2, 4, 8, 8192, 16384, 32768];

    public static Rgba Tile(int value) => Tiles[value];

    public static Rgba TileText(int value) => DarkText.Contains(value) ? Ink : Rgba.White;

    public static bool HasDarkText(int value) => DarkText.Contains(value);

    // Text and backgrounds.
    public static readonly Rgba Ink = Rgba.Hex("#1B1F3B");
    public static readonly Rgba PanelText = Rgba.Hex("#F4F6FB");
    public static readonly Rgba Night = Rgba.Hex("#1B1F3B");
    public static readonly Rgba DeepTeal = Rgba.Hex("#14303A");
    public static readonly Rgba Plum = Rgba.Hex("#2A1B3D");
    public static readonly Rgba Forest = Rgba.Hex("#1E2B25");
    public static readonly Rgba Wine = Rgba.Hex("#3A1F2B");
    public static readonly Rgba Primary = Tile(2048);

    // The top tile's rim.
    public static readonly Rgba GoldLight = Rgba.Hex("#F7D774");
    public static readonly Rgba GoldDark = Rgba.Hex("#D19A2A");
}

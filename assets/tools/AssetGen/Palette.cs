namespace Mergolin.AssetGen;

/// <summary>The game's colours: tile levels from cool to warm, backgrounds and text.</summary>
static class Palette
{
    public static readonly int[] TileValues = [.. Enumerable.Range(1, 15).Select(i => 1 << i)];

    // Cool to warm, each face far enough from white or from the dark ink for its digits to read at 4.5:1 or
    // better (the mid blues to crimsons are deep enough for white digits, the light and the warm bright ones
    // light enough for ink), and the top tile a night-blue crown with a gold rim and gold digits.
    static readonly Dictionary<int, Rgba> Tiles = new()
    {
        [2] = Rgba.Hex("#E4EDF0"), [4] = Rgba.Hex("#BBE3D2"), [8] = Rgba.Hex("#7ACFC1"),
        [16] = Rgba.Hex("#3FAAB8"), [32] = Rgba.Hex("#2966AE"), [64] = Rgba.Hex("#4654C6"),
        [128] = Rgba.Hex("#6B43C2"), [256] = Rgba.Hex("#9036B0"), [512] = Rgba.Hex("#B52D7E"),
        [1024] = Rgba.Hex("#C92B4B"), [2048] = Rgba.Hex("#F47B4F"), [4096] = Rgba.Hex("#F5A33B"),
        [8192] = Rgba.Hex("#F1C84B"), [16384] = Rgba.Hex("#B9D653"), [32768] = Rgba.Hex("#23285A"),
    };

    static readonly HashSet<int> WhiteText = [32, 64, 128, 256, 512, 1024];

    // The colour-blind safe set: light and deep faces take turns up the ladder (ink digits on the light ones,
    // white on the deep ones), so every two neighbours differ by lightness, which red-green and blue-yellow
    // deficiencies keep; the hues still climb from cool to warm. Same crown.
    static readonly Dictionary<int, Rgba> SafeTiles = new()
    {
        [2] = Rgba.Hex("#E4EDF0"), [4] = Rgba.Hex("#29726C"), [8] = Rgba.Hex("#7ACFC1"),
        [16] = Rgba.Hex("#1F6F8B"), [32] = Rgba.Hex("#8FB8F0"), [64] = Rgba.Hex("#3A4FB8"),
        [128] = Rgba.Hex("#C6A8F0"), [256] = Rgba.Hex("#7A34A8"), [512] = Rgba.Hex("#F2A6C8"),
        [1024] = Rgba.Hex("#B02A48"), [2048] = Rgba.Hex("#F7A07A"), [4096] = Rgba.Hex("#A8561A"),
        [8192] = Rgba.Hex("#F1C84B"), [16384] = Rgba.Hex("#53701A"), [32768] = Rgba.Hex("#23285A"),
    };

    static readonly HashSet<int> SafeWhiteText = [4, 16, 64, 256, 1024, 4096, 16384];

    public static Rgba Tile(int value, bool safe = false) => (safe ? SafeTiles : Tiles)[value];

    /// <summary>The digits' colour: white on the deep tones, gold on the crown, dark ink on the rest.</summary>
    public static Rgba TileText(int value, bool safe = false) =>
        value == 32768 ? GoldLight : HasWhiteText(value, safe) ? Rgba.White : Ink;

    public static bool HasWhiteText(int value, bool safe = false) => (safe ? SafeWhiteText : WhiteText).Contains(value);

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

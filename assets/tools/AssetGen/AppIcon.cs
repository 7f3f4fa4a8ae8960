namespace Mergolin.AssetGen;

/// <summary>
/// The application's icon: four of the game's own tiles, cool to warm, on a rounded night plate, drawn
/// afresh at every size so the small ones stay crisp (tile edges on whole pixels, numbers only where they
/// can be read). Written as PNGs, a Windows .ico and a macOS .icns.
/// </summary>
static class AppIcon
{
    public const string Folder = "icon";
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];   // 256 is the largest an .ico entry can say
    static readonly int[] Values = [2, 8, 64, 512];                     // top left, top right, bottom left, bottom right
    const int NumbersFrom = 128;

    public static string PngName(int size) => $"mergolin-{size}.png";

    public static void Write(string assets, List<string> written)
    {
        string dir = Path.Combine(assets, Folder);
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in Sizes)
        {
            pngs[size] = Draw(size).EncodePng(Palette.Night);
            string path = Path.Combine(dir, PngName(size));
            File.WriteAllBytes(path, pngs[size]);
            written.Add(path);
        }
        string ico = Path.Combine(dir, "mergolin.ico");
        File.WriteAllBytes(ico, IconContainers.Ico([.. IcoSizes.Select(s => (s, pngs[s]))]));
        written.Add(ico);
        string icns = Path.Combine(dir, "mergolin.icns");
        File.WriteAllBytes(icns, IconContainers.Icns(pngs));
        written.Add(icns);
    }

    static Canvas Draw(int size)
    {
        var c = new Canvas(size, size);
        Shape plate = Shape.RoundRect(0, 0, size, size, size * 0.22f);
        c.Fill(plate, Paints.Vertical(0, Palette.Night.Shade(0.04f), size, Palette.Plum));
        if (size >= 48) c.Fill(plate - plate.Offset(-MathF.Max(1f, size / 128f)), Rgba.White, 0.10f);   // the board's light edge

        // Two tiles and a gap per row, on whole pixels: the gap takes the odd pixel so the margins match.
        int tile = (int)MathF.Round(size * 0.36f);
        int gap = Math.Max(1, (int)MathF.Round(size * 0.07f));
        if ((size - 2 * tile - gap) % 2 != 0) gap++;
        int margin = (size - 2 * tile - gap) / 2;
        for (int i = 0; i < Values.Length; i++)
        {
            int x = margin + i % 2 * (tile + gap), y = margin + i / 2 * (tile + gap);
            Tiles.Draw(c, x, y, tile, Values[i], withNumber: size >= NumbersFrom);
        }
        return c;
    }
}

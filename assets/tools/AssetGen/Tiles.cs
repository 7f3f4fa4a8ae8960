namespace Mergolin.AssetGen;

/// <summary>Tile pictures: a rounded square in the level colour with its value on it.</summary>
static class Tiles
{
    public const int PixelSize = 432; // 216 canvas units at 2 px per unit
    const float CornerRadius = 0.14f;

    /// <summary>Digit height relative to the tile, by number of digits.</summary>
    static readonly float[] PreferredSize = [0, 0.70f, 0.70f, 0.55f, 0.44f, 0.355f];
    const float MaxTextWidth = 0.76f;

    public static void Write(string assets, List<string> written)
    {
        string dir = Path.Combine(assets, "pictures");
        foreach (bool safe in (bool[])[false, true])
            foreach (int value in Palette.TileValues)
            {
                var canvas = new Canvas(PixelSize, PixelSize);
                Draw(canvas, 0, 0, PixelSize, value, safe: safe);
                string path = Path.Combine(dir, $"tile_{(safe ? "safe_" : "")}{value}.png");
                canvas.Save(path, value == 32768 ? Palette.GoldDark : Palette.Tile(value, safe));
                written.Add(path);
            }
    }

    /// <summary>Font size for a value on a tile of the given pixel size; one size per digit count.</summary>
    public static int FontSize(int value, float tileSize)
    {
        int digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        int size = (int)MathF.Round(PreferredSize[digits] * tileSize);
        // Fit the widest number with this many digits, so every such tile matches.
        foreach (int v in Palette.TileValues)
            if (v.ToString(System.Globalization.CultureInfo.InvariantCulture).Length == digits)
                size = Fonts.Bold.FitWidth(v.ToString(System.Globalization.CultureInfo.InvariantCulture), size, MaxTextWidth * tileSize);
        return size;
    }

    /// <summary>Draws one tile with its top-left corner at (x, y), in the default colours or the colour-blind
    /// safe ones; used by the posters too.</summary>
    public static void Draw(Canvas canvas, float x, float y, float size, int value, bool withNumber = true, bool safe = false)
    {
        Rgba colour = Palette.Tile(value, safe);
        Shape body = Shape.RoundRect(x, y, x + size, y + size, size * CornerRadius);

        // Body with a gentle top-to-bottom gradient.
        canvas.Fill(body, Paints.Vertical(y, colour.Shade(0.08f), y + size, colour.Shade(-0.06f)));

        if (value == 32768)
        {
            // The top tile: a night-blue crown with a gold rim.
            Shape rim = body - body.Offset(-size * 0.045f);
            canvas.Fill(rim, Paints.Vertical(y, Palette.GoldLight, y + size, Palette.GoldDark));
            Shape inner = body.Offset(-size * 0.045f);
            canvas.Fill(inner - inner.Offset(-size * 0.012f), Palette.GoldDark, 0.35f);
        }

        // A light lip along the top edge and a soft shade along the bottom.
        canvas.Fill(body - body.Translate(0, size * 0.025f), Rgba.White, 0.30f);
        canvas.Fill(body - body.Translate(0, -size * 0.035f), Rgba.Black, 0.12f);

        if (!withNumber) return;
        string text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int fontSize = FontSize(value, size);
        var (left, top) = Fonts.Bold.CentreOnInk(text, fontSize, x + size / 2f, y + size / 2f);
        if (Palette.HasWhiteText(value, safe))
        {
            // A soft shadow under white numbers lifts them off the mid tones.
            int blur = Math.Max(1, (int)(size * 0.012f));
            var (mask, w, h, ml, mt) = Fonts.Bold.Rasterise(text, fontSize, left, top, blur * 3);
            Blur.Apply(mask, w, h, blur);
            canvas.DrawMask(mask, w, h, ml, mt + (int)MathF.Round(size * 0.01f), Paints.Solid(Palette.Ink), 0.28f);
        }
        Fonts.Bold.Draw(canvas, text, fontSize, left, top, Paints.Solid(Palette.TileText(value, safe)));
    }
}

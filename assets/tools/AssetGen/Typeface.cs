using Raylib_cs;

namespace Mergolin.AssetGen;

/// <summary>
/// Glyph bitmaps rasterised by raylib's TrueType loader (CPU only, no window),
/// cached per pixel size, and simple left-to-right layout on a canvas.
/// </summary>
sealed class Typeface(string ttfPath)
{
    // Printable ASCII plus the multiplication sign used in "6×6".
    static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), 0xD7];

    readonly byte[] ttf = File.ReadAllBytes(ttfPath);
    readonly Dictionary<int, Dictionary<int, Glyph>> sizes = [];

    sealed record Glyph(int OffsetX, int OffsetY, int Advance, int Width, int Height, float[] Mask);

    /// <summary>Ink box of a laid-out string relative to the pen origin at the line top.</summary>
    public readonly record struct Ink(int X0, int Y0, int X1, int Y1)
    {
        public int Width => X1 - X0;
        public int Height => Y1 - Y0;
    }

    unsafe Dictionary<int, Glyph> At(int size)
    {
        if (sizes.TryGetValue(size, out var set)) return set;
        set = [];
        fixed (byte* data = ttf)
        fixed (int* cps = Codepoints)
        {
            GlyphInfo* g = Raylib.LoadFontData(data, ttf.Length, size, cps, Codepoints.Length, FontType.Default);
            if (g == null) throw new InvalidOperationException($"cannot rasterise {ttfPath}");
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Image img = g[i].Image;
                var mask = new float[img.Width * img.Height];
                byte* pix = (byte*)img.Data;
                // The space glyph comes back as an empty image; everything else is 8-bit coverage.
                if (g[i].Value != ' ' && pix != null)
                    for (int k = 0; k < mask.Length; k++) mask[k] = pix[k] / 255f;
                set[g[i].Value] = new Glyph(g[i].OffsetX, g[i].OffsetY, g[i].AdvanceX, img.Width, img.Height, mask);
            }
            Raylib.UnloadFontData(g, Codepoints.Length);
        }
        sizes[size] = set;
        return set;
    }

    /// <summary>Total advance of a string, with extra tracking between letters.</summary>
    public int Advance(string text, int size, int tracking = 0)
    {
        var set = At(size);
        int w = 0;
        foreach (char ch in text) w += set[ch].Advance + tracking;
        return text.Length > 0 ? w - tracking : 0;
    }

    public Ink Measure(string text, int size, int tracking = 0)
    {
        var set = At(size);
        int pen = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (char ch in text)
        {
            Glyph g = set[ch];
            if (ch != ' ')
            {
                x0 = Math.Min(x0, pen + g.OffsetX); y0 = Math.Min(y0, g.OffsetY);
                x1 = Math.Max(x1, pen + g.OffsetX + g.Width); y1 = Math.Max(y1, g.OffsetY + g.Height);
            }
            pen += g.Advance + tracking;
        }
        return x0 == int.MaxValue ? default : new Ink(x0, y0, x1, y1);
    }

    /// <summary>Cap-height band (top of "H" to the baseline) relative to the line top.</summary>
    public (int Top, int Baseline) Caps(int size)
    {
        Glyph h = At(size)['H'];
        return (h.OffsetY, h.OffsetY + h.Height);
    }

    /// <summary>Draws with the pen origin (line top, left) at an integer position.</summary>
    public void Draw(Canvas canvas, string text, int size, int left, int top, Paint paint, float opacity = 1f, int tracking = 0)
    {
        var set = At(size);
        int pen = left;
        foreach (char ch in text)
        {
            Glyph g = set[ch];
            if (ch != ' ' && g.Width > 0)
                canvas.DrawMask(g.Mask, g.Width, g.Height, pen + g.OffsetX, top + g.OffsetY, paint, opacity);
            pen += g.Advance + tracking;
        }
    }

    /// <summary>
    /// Renders the text into its own mask with a margin, e.g. to blur it into a shadow.
    /// Returns the mask and where its top-left corner lands for the given pen origin.
    /// </summary>
    public (float[] Mask, int Width, int Height, int Left, int Top) Rasterise(string text, int size, int left, int top, int margin, int tracking = 0)
    {
        Ink ink = Measure(text, size, tracking);
        int w = ink.Width + 2 * margin, h = ink.Height + 2 * margin;
        var mask = new float[w * h];
        var set = At(size);
        int pen = 0;
        foreach (char ch in text)
        {
            Glyph g = set[ch];
            int gx = pen + g.OffsetX - ink.X0 + margin, gy = g.OffsetY - ink.Y0 + margin;
            for (int y = 0; y < g.Height; y++)
                for (int x = 0; x < g.Width; x++)
                {
                    ref float m = ref mask[(gy + y) * w + gx + x];
                    m = MathF.Min(1f, m + g.Mask[y * g.Width + x]);
                }
            pen += g.Advance + tracking;
        }
        return (mask, w, h, left + ink.X0 - margin, top + ink.Y0 - margin);
    }

    /// <summary>Centres the ink box of the text on (cx, cy): right for numbers and single words.</summary>
    public (int Left, int Top) CentreOnInk(string text, int size, float cx, float cy, int tracking = 0)
    {
        Ink ink = Measure(text, size, tracking);
        return ((int)MathF.Round(cx - (ink.X0 + ink.X1) / 2f), (int)MathF.Round(cy - (ink.Y0 + ink.Y1) / 2f));
    }

    /// <summary>Centres horizontally on the ink and vertically on the cap height, so lines of mixed text align.</summary>
    public (int Left, int Top) CentreOnCaps(string text, int size, float cx, float cy, int tracking = 0)
    {
        Ink ink = Measure(text, size, tracking);
        var (capTop, baseline) = Caps(size);
        return ((int)MathF.Round(cx - (ink.X0 + ink.X1) / 2f), (int)MathF.Round(cy - (capTop + baseline) / 2f));
    }

    /// <summary>Draws text centred on (cx, cy) by its cap height.</summary>
    public void DrawCentred(Canvas canvas, string text, int size, float cx, float cy, Paint paint, float opacity = 1f, int tracking = 0)
    {
        var (left, top) = CentreOnCaps(text, size, cx, cy, tracking);
        Draw(canvas, text, size, left, top, paint, opacity, tracking);
    }

    /// <summary>The largest size not above maxSize whose ink fits the given width.</summary>
    public int FitWidth(string text, int maxSize, float width, int tracking = 0)
    {
        int size = maxSize;
        while (size > 6 && Measure(text, size, tracking).Width > width) size--;
        return size;
    }
}

using Mergolin.Engine;
using System.Diagnostics;
using Mergolin.Desktop.Resources;
using Mergolin.Engine.UI;
using Raylib_cs;

namespace Mergolin.Desktop.Rendering;

/// <summary>
/// The game font loaded at each pixel size it is drawn at, so text is always drawn 1:1 and crisp.
/// Loading a size takes a few milliseconds, so a frame loads only a few; a size not loaded yet is
/// drawn for a frame or two from the nearest loaded one, scaled. Sizes unused for a while are
/// unloaded once the atlases pass a memory budget.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const int MaxPixelSize = 400;
    private const double LoadBudgetMs = 8;
    private const long AtlasBudgetBytes = 48L << 20;
    private const int KeepFrames = 120;

    /// <summary>Printable ASCII, Latin-1, the narrow and thin spaces and common typographic marks.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] Extras = [0x2009, 0x202F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212];
    private const int QuestionMark = '?' - 32;

    private readonly byte[] _bold;
    private readonly byte[] _regular;
    private readonly FontMetrics? _boldMetrics;
    private readonly FontMetrics? _regularMetrics;
    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly List<FontFace> _list = new();
    private readonly Stopwatch _loadClock = new();
    private long _frame;
    private long _bytes;
    private int _loadsThisFrame;

    public FontCache(string boldPath, string regularPath)
    {
        _bold = File.ReadAllBytes(boldPath);
        _regular = File.ReadAllBytes(regularPath);
        _boldMetrics = FontMetrics.Read(_bold, Codepoints);
        _regularMetrics = FontMetrics.Read(_regular, Codepoints);
    }

    /// <summary>The two fonts' advances, for the game's layout to measure text with.</summary>
    public TextMetrics Metrics() => TextMetrics.FromFonts(_regular, _bold);

    /// <summary>Load every size asked for this frame, however long it takes (screenshots).</summary>
    public bool Unlimited { get; set; }

    /// <summary>Loads one face of each weight now, so a damaged font file is reported at start-up.</summary>
    public void Check()
    {
        Get(32, bold: true, out _);
        Get(32, bold: false, out _);
    }
    public int LoadedCount => _list.Count;
    /// <summary>Faces loaded since start (unloaded ones included): it grows when text is drawn at new sizes.</summary>
    public int TotalLoads { get; private set; }
    public IReadOnlyList<FontFace> Faces => _list;
    public long AtlasBytes => _bytes;

    /// <summary>Whether text was drawn this frame from a stand-in size (the right one loads in a later frame).</summary>
    public bool UsedStandIn { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        UsedStandIn = false;
        _loadsThisFrame = 0;
        _loadClock.Reset();
    }

    public void EndFrame()
    {
        if (_bytes <= AtlasBudgetBytes) return;
        while (_bytes > AtlasBudgetBytes)
        {
            FontFace? oldest = null;
            for (int i = 0; i < _list.Count; i++)
            {
                var f = _list[i];
                if (_frame - f.LastUsedFrame > KeepFrames && (oldest == null || f.LastUsedFrame < oldest.LastUsedFrame)) oldest = f;
            }
            if (oldest == null) return;
            Unload(oldest);
        }
    }

    /// <summary>The face to draw text of this pixel size with, and the scale to draw it at (1 when exact).</summary>
    public FontFace Get(int pixelSize, bool bold, out float scale)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        int key = pixelSize * 2 + (bold ? 1 : 0);
        if (_faces.TryGetValue(key, out var face))
        {
            face.LastUsedFrame = _frame;
            scale = 1;
            return face;
        }
        var nearest = Nearest(pixelSize, bold);
        if (nearest == null || Unlimited || _loadsThisFrame == 0 || _loadClock.Elapsed.TotalMilliseconds < LoadBudgetMs)
        {
            face = Load(pixelSize, bold);
            scale = 1;
            return face;
        }
        nearest.LastUsedFrame = _frame;
        UsedStandIn = true;
        scale = pixelSize / (float)nearest.PixelSize;
        return nearest;
    }

    private FontFace? Nearest(int pixelSize, bool bold)
    {
        FontFace? best = null;
        int bestDistance = int.MaxValue;
        for (int i = 0; i < _list.Count; i++)
        {
            var f = _list[i];
            if (f.Bold != bold) continue;
            // Prefer scaling down from a larger face over blowing up a smaller one.
            int d = f.PixelSize >= pixelSize ? f.PixelSize - pixelSize : 2 * (pixelSize - f.PixelSize);
            if (d < bestDistance) { best = f; bestDistance = d; }
        }
        return best;
    }

    private FontFace Load(int pixelSize, bool bold)
    {
        _loadClock.Start();
        var font = Raylib.LoadFontFromMemory(".ttf", bold ? _bold : _regular, pixelSize, Codepoints, Codepoints.Length);
        // raylib falls back to its built-in font when a file cannot be read: that is a damaged asset.
        if (font.GlyphCount != Codepoints.Length || font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new MissingAssetException($"The font {(bold ? "Manrope-Bold.ttf" : "Manrope-Regular.ttf")} could not be read (damaged file?)", new InvalidDataException());
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        // Exact advances from the font file where we can read them, else raylib's whole pixels.
        // raylib gives every space but U+0020 a zero advance: give them the space's.
        var glyphs = font.Glyphs;
        int count = Math.Min(font.GlyphCount, Codepoints.Length);
        int space = glyphs[0].AdvanceX;
        var advances = (bold ? _boldMetrics : _regularMetrics)?.Advances(pixelSize);
        if (advances == null)
        {
            advances = new float[Codepoints.Length];
            for (int i = 0; i < count; i++) advances[i] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : font.Recs[i].Width;
        }
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Value != Codepoints[i]) throw new InvalidOperationException($"raylib reordered the font's glyphs (glyph {i} is U+{glyphs[i].Value:X4})");
            if (Codepoints[i] is 0xA0 or 0x2009 or 0x202F)
            {
                glyphs[i].AdvanceX = space;
                advances[i] = advances[0];
            }
        }
        var face = new FontFace
        {
            Font = font,
            PixelSize = pixelSize,
            Bold = bold,
            Advances = advances,
            Bytes = (long)font.Texture.Width * font.Texture.Height * 2,
            LastUsedFrame = _frame,
        };
        _faces[pixelSize * 2 + (bold ? 1 : 0)] = face;
        _list.Add(face);
        _bytes += face.Bytes;
        _loadsThisFrame++;
        TotalLoads++;
        _loadClock.Stop();
        return face;
    }

    private void Unload(FontFace face)
    {
        Raylib.UnloadFont(face.Font);
        _faces.Remove(face.PixelSize * 2 + (face.Bold ? 1 : 0));
        _list.Remove(face);
        _bytes -= face.Bytes;
    }

    /// <summary>The glyph index of a codepoint (the same in every face); '?' for one not loaded.</summary>
    public static int GlyphIndex(int codepoint)
    {
        if (codepoint >= 32 && codepoint <= 126) return codepoint - 32;
        if (codepoint >= 160 && codepoint <= 255) return 95 + codepoint - 160;
        for (int i = 0; i < Extras.Length; i++)
            if (Extras[i] == codepoint) return 191 + i;
        return QuestionMark;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2009, 0x202F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _list) Raylib.UnloadFont(f.Font);
        _list.Clear();
        _faces.Clear();
        _bytes = 0;
    }
}

using System.Diagnostics;
using Mergolin.Desktop.Resources;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Mergolin.Desktop.Rendering;

/// <summary>
/// The game font loaded at each pixel size it is drawn at, so text is always drawn 1:1 and crisp.
/// Loading a size takes a few milliseconds, so a frame loads only a few; a size not loaded yet is
/// drawn for a frame or two from the nearest loaded one, scaled. Sizes unused for a while are
/// unloaded once the atlases pass a memory budget. The glyphs of the sizes the first screen shows are
/// rasterised ahead, on other threads (<see cref="Prepare"/>), while the window opens: then the window's
/// thread only makes their textures.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const int MaxPixelSize = 400;
    private const double LoadBudgetMs = 8;
    private const long AtlasBudgetBytes = 48L << 20;
    private const int KeepFrames = 120;

    /// <summary>Printable ASCII, Latin-1, the narrow and thin spaces and common typographic marks.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] _extras = [0x2009, 0x202F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212];
    private const int QuestionMark = '?' - 32;
    /// <summary>Pixels between glyphs in an atlas (what raylib's own font loading uses).</summary>
    private const int GlyphPadding = 4;

    private readonly byte[] _bold;
    private readonly byte[] _regular;
    private readonly FontMetrics? _boldMetrics;
    private readonly FontMetrics? _regularMetrics;
    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly List<FontFace> _list = new();
    private readonly Dictionary<int, Glyphs> _prepared = new();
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

    /// <summary>Rasterises a small size of each weight now, so a damaged font file is reported at start-up (any thread).</summary>
    public void Check()
    {
        Rasterise(16, bold: true).Free();
        Rasterise(16, bold: false).Free();
    }

    /// <summary>Rasterises the glyphs of these sizes on the thread pool, ready for their textures (any thread).</summary>
    public void Prepare(IEnumerable<(int PixelSize, bool Bold)> sizes)
    {
        var wanted = new List<(int PixelSize, bool Bold)>();
        lock (_prepared)
            foreach (var (size, bold) in sizes)
            {
                int px = Math.Clamp(size, 1, MaxPixelSize);
                if (!_prepared.ContainsKey(Key(px, bold)) && !wanted.Contains((px, bold))) wanted.Add((px, bold));
            }
        var made = new Glyphs[wanted.Count];
        // A few threads: the window is opening at the same time.
        var few = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 3) };
        Parallel.For(0, wanted.Count, few, i => made[i] = Rasterise(wanted[i].PixelSize, wanted[i].Bold));
        lock (_prepared)
            for (int i = 0; i < made.Length; i++)
                if (!_prepared.TryAdd(Key(wanted[i].PixelSize, wanted[i].Bold), made[i])) made[i].Free();
    }

    private static int Key(int pixelSize, bool bold) => pixelSize * 2 + (bold ? 1 : 0);

    /// <summary>A size's glyphs in raylib's memory: their metrics, their places in the atlas, the atlas.</summary>
    private readonly struct Glyphs(GlyphInfo* info, Rectangle* places, Image atlas)
    {
        public readonly GlyphInfo* Info = info;
        public readonly Rectangle* Places = places;
        public readonly Image Atlas = atlas;

        public void Free()
        {
            Raylib.UnloadFontData(Info, Codepoints.Length);
            Raylib.MemFree(Places);
            Raylib.UnloadImage(Atlas);
        }
    }

    /// <summary>What raylib's own font loading does up to the texture: no graphics calls, so any thread.</summary>
    private Glyphs Rasterise(int pixelSize, bool bold)
    {
        var file = bold ? _bold : _regular;
        GlyphInfo* info;
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
            info = Raylib.LoadFontData(data, file.Length, pixelSize, codepoints, Codepoints.Length, FontType.Default);
        if (info == null)
            throw new MissingAssetException($"The font {(bold ? AssetFolder.BoldFont : AssetFolder.RegularFont)} could not be read (damaged file?)", new InvalidDataException());
        Rectangle* places = null;
        var atlas = Raylib.GenImageFontAtlas(info, &places, Codepoints.Length, pixelSize, GlyphPadding, 0);
        CropToGlyphs(ref atlas, places);
        // Text is drawn from the atlas: the glyphs' own pictures are not needed any more.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(info[i].Image);
            info[i].Image = default;
        }
        return new Glyphs(info, places, atlas);
    }
    /// <summary>raylib makes the atlas a power of two high, about half of it empty below the last row of glyphs:
    /// that part is cut off (the glyphs' places are in pixels, so they stay where they were).</summary>
    internal static void CropToGlyphs(ref Image atlas, Rectangle* places)
    {
        float bottom = 0;
        for (int i = 0; i < Codepoints.Length; i++) bottom = MathF.Max(bottom, places[i].Y + places[i].Height);
        // Text is drawn from each glyph's place widened by the padding on every side.
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(bottom) + GlyphPadding);
        if (height < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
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
        Glyphs raster;
        bool ready;
        lock (_prepared) ready = _prepared.Remove(Key(pixelSize, bold), out raster);
        if (!ready) raster = Rasterise(pixelSize, bold);
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
            Recs = raster.Places,
            Glyphs = raster.Info,
        };
        Raylib.UnloadImage(raster.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new InvalidOperationException($"raylib made no texture for the font at {pixelSize} px");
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
        for (int i = 0; i < _extras.Length; i++)
            if (_extras[i] == codepoint) return 191 + i;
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
        lock (_prepared)
        {
            foreach (var g in _prepared.Values) g.Free();
            _prepared.Clear();
        }
        foreach (var f in _list) Raylib.UnloadFont(f.Font);
        _list.Clear();
        _faces.Clear();
        _bytes = 0;
    }
}

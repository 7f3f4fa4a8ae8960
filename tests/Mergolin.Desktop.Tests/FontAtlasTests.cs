using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;
using Raylib_cs;

namespace Mergolin.Desktop.Tests;

/// <summary>The glyph atlases are cut to the rows their glyphs use: smaller, with every glyph pixel kept.</summary>
public unsafe class FontAtlasTests
{
    private const int Padding = 4;   // FontCache's glyph padding
    private static readonly AssetFolder _assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    [Theory]
    [InlineData(AssetFolder.BoldFont, 16)]
    [InlineData(AssetFolder.RegularFont, 24)]
    [InlineData(AssetFolder.BoldFont, 46)]
    [InlineData(AssetFolder.BoldFont, 75)]
    public void The_atlas_keeps_every_glyph_pixel_and_no_empty_rows_below_them(string font, int pixelSize)
    {
        var file = File.ReadAllBytes(_assets.FontPath(font));
        int count = FontCache.Codepoints.Length;
        GlyphInfo* info;
        fixed (byte* data = file)
        fixed (int* codepoints = FontCache.Codepoints)
            info = Raylib.LoadFontData(data, file.Length, pixelSize, codepoints, count, FontType.Default);
        Rectangle* places = null;
        var whole = Raylib.GenImageFontAtlas(info, &places, count, pixelSize, Padding, 0);
        var cut = Raylib.ImageCopy(whole);
        try
        {
            FontCache.CropToGlyphs(ref cut, places);

            float bottom = 0;
            for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, places[i].Y + places[i].Height);
            Assert.Equal(whole.Width, cut.Width);
            Assert.Equal((int)MathF.Ceiling(bottom) + Padding, cut.Height);
            Assert.True(cut.Height < whole.Height, $"{whole.Width}x{whole.Height} was not cut ({cut.Height} rows)");

            int rowBytes = whole.Width * 2;   // grey and alpha
            var before = new ReadOnlySpan<byte>(whole.Data, rowBytes * whole.Height);
            var after = new ReadOnlySpan<byte>(cut.Data, rowBytes * cut.Height);
            Assert.True(before[..after.Length].SequenceEqual(after), "the rows kept changed");
            // Below the rows kept every pixel is clear (the grey is white all over; the alpha is the glyph), but for
            // the 3x3 white square raylib puts in the last corner for drawing shapes from the atlas, unused here.
            for (int y = cut.Height; y < whole.Height; y++)
                for (int x = 0; x < (y >= whole.Height - 3 ? whole.Width - 3 : whole.Width); x++)
                    Assert.True(before[(y * whole.Width + x) * 2 + 1] == 0, $"the glyph pixel at {x},{y} was cut off");
        }
        finally
        {
            Raylib.UnloadImage(cut);
            Raylib.UnloadImage(whole);
            Raylib.MemFree(places);
            Raylib.UnloadFontData(info, count);
        }
    }
}

using System.Buffers.Binary;
using Mergolin.Desktop.Audio;
using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;

namespace Mergolin.Desktop.Tests;

public class AssetReadingTests
{
    private static readonly AssetFolder Assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    [Fact]
    public void Wav_length_comes_from_its_header()
    {
        var wav = new byte[44];
        "RIFF"u8.CopyTo(wav);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(28), 88200);   // 44.1 kHz, 16-bit mono
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), 44100);
        Assert.Equal(0.5, AudioFileLength.Wav(wav), 6);
    }

    [Fact]
    public void Qoa_length_comes_from_its_header()
    {
        var qoa = new byte[16];
        "qoaf"u8.CopyTo(qoa);
        BinaryPrimitives.WriteUInt32BigEndian(qoa.AsSpan(4), 96000);
        qoa[8] = 2;
        qoa[9] = 0x00; qoa[10] = 0xBB; qoa[11] = 0x80;   // 48000 Hz
        Assert.Equal(2.0, AudioFileLength.Qoa(qoa), 6);
    }

    [Fact]
    public void Font_advances_are_exact_and_proportional()
    {
        var ttf = File.ReadAllBytes(Assets.FontPath(AssetFolder.RegularFont));
        var metrics = TrueTypeMetrics.Read(ttf, FontCache.Codepoints);
        Assert.NotNull(metrics);
        var at20 = metrics.Advances(20);
        var at40 = metrics.Advances(40);
        float space = at20[FontCache.GlyphIndex(' ')], w = at20[FontCache.GlyphIndex('W')], i = at20[FontCache.GlyphIndex('i')];
        Assert.InRange(space, 2f, 8f);
        Assert.True(w > i);
        Assert.Equal(2 * w, at40[FontCache.GlyphIndex('W')], 3);
        Assert.True(at20[FontCache.GlyphIndex('\u00E9')] > 0);
    }

    [Fact]
    public void Glyph_indices_cover_ascii_latin1_and_the_spaces()
    {
        Assert.Equal(0, FontCache.GlyphIndex(' '));
        Assert.Equal('A' - 32, FontCache.GlyphIndex('A'));
        Assert.Equal(95, FontCache.GlyphIndex(0xA0));
        Assert.Equal(0x2009, FontCache.Codepoints[FontCache.GlyphIndex(0x2009)]);
        Assert.Equal(0x202F, FontCache.Codepoints[FontCache.GlyphIndex(0x202F)]);
        Assert.Equal('?' - 32, FontCache.GlyphIndex(0x1F600));
        for (int i = 0; i < FontCache.Codepoints.Length; i++) Assert.Equal(i, FontCache.GlyphIndex(FontCache.Codepoints[i]));
    }

    [Fact]
    public void Missing_files_are_each_named()
    {
        var empty = new AssetFolder(Path.Combine(Path.GetTempPath(), "mergolin-no-assets-" + Guid.NewGuid().ToString("N")));
        var missing = empty.FindMissing(["tile_2"], ["merge"]);
        Assert.Equal(4, missing.Count);
        Assert.Contains(missing, m => m.EndsWith(AssetFolder.BoldFont, StringComparison.Ordinal));
        Assert.Contains(missing, m => m.EndsWith(Path.Combine("pictures", "tile_2.png"), StringComparison.Ordinal));
        Assert.Contains(missing, m => m.Contains(Path.Combine("audio", "merge."), StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_assets_hold_everything_the_game_asks_for() =>
        Assert.Empty(Assets.FindMissing(GameBoot.RequiredPictures, GameBoot.RequiredClips));

    [Theory]
    [InlineData("beside", "MacOS/assets")]                              // a plain published folder
    [InlineData("bundle", "Resources/assets")]                          // Mergolin.app/Contents/{MacOS,Resources}
    [InlineData("both", "MacOS/assets")]                                // the folder beside the program wins
    [InlineData("neither", "MacOS/assets")]                             // then the missing files are named there
    public void Assets_are_found_beside_the_program_or_in_the_bundles_resources(string layout, string expected)
    {
        using var temp = new TempFolder();
        var program = temp["MacOS"];
        Directory.CreateDirectory(program);
        if (layout is "beside" or "both") Directory.CreateDirectory(temp["MacOS/assets"]);
        if (layout is "bundle" or "both") Directory.CreateDirectory(temp["Resources/assets"]);
        Assert.Equal(temp[expected], AssetFolder.Beside(program));
    }
}

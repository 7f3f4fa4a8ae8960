/*
 * Tests how sound lengths, font metrics and asset locations are read, and how bad pictures and
 * fonts are reported before they are loaded. Small headers built by hand give exact expected
 * numbers, while the shipped assets serve both as the good case and as raw material for damage.
 * The damage builders turn each broken file into Base64 paired with a label or an expected
 * message, and the theories decode it and pass the bytes to AssetCheck. Png builds the synthetic
 * pictures, using AssetCheck's own CRC so that a bad checksum does not hide the problem under
 * test.
 */
using System.Buffers.Binary;
using Mergolin.Desktop.Audio;
using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;

namespace Mergolin.Desktop.Tests;

public class AssetReadingTests
{
    /// <summary>
    /// Points at the assets folder in the test output directory, so the tests of real files need
    /// the assets copied there by the build.
    /// </summary>
    private static readonly AssetFolder _assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    [Fact]
    public void Wav_length_comes_from_its_header()
    {
        var wav = new byte[44];
        "RIFF"u8.CopyTo(wav);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // Only the size of the fmt chunk, the byte rate and the size of the data chunk are filled
        // in. The length is data bytes over byte rate, 44100 / 88200 = 0.5 s, and no samples
        // follow the header.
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
        // QOA stores big-endian numbers: samples per channel at offset 4, then a channel count
        // byte and a 24-bit sample rate. As the count is per channel, stereo does not halve the
        // result: 96000 / 48000 = 2 s.
        BinaryPrimitives.WriteUInt32BigEndian(qoa.AsSpan(4), 96000);
        qoa[8] = 2;
        qoa[9] = 0x00; qoa[10] = 0xBB; qoa[11] = 0x80;   // 48000 Hz
        Assert.Equal(2.0, AudioFileLength.Qoa(qoa), 6);
    }

    [Fact]
    public void Font_advances_are_exact_and_proportional()
    {
        var ttf = File.ReadAllBytes(_assets.FontPath(AssetFolder.RegularFont));
        var metrics = Engine.UI.FontMetrics.Read(ttf, FontCache.Codepoints);
        Assert.NotNull(metrics);
        var at20 = metrics.Advances(20);
        var at40 = metrics.Advances(40);
        float space = at20[FontCache.GlyphIndex(' ')], w = at20[FontCache.GlyphIndex('W')], i = at20[FontCache.GlyphIndex('i')];
        Assert.InRange(space, 2f, 8f);
        Assert.True(w > i);
        // Advances must scale linearly with size and not be rounded to whole pixels, so doubling
        // 20 to 40 doubles the width.
        Assert.Equal(2 * w, at40[FontCache.GlyphIndex('W')], 3);
        Assert.True(at20[FontCache.GlyphIndex('\u00E9')] > 0);
    }

    [Fact]
    public void Glyph_indices_cover_ascii_latin1_and_the_spaces()
    {
        Assert.Equal(0, FontCache.GlyphIndex(' '));
        Assert.Equal('A' - 32, FontCache.GlyphIndex('A'));
        // ASCII 32 to 126 takes indices 0 to 94, so Latin-1 starts at 95.
        Assert.Equal(95, FontCache.GlyphIndex(0xA0));
        Assert.Equal(0x2009, FontCache.Codepoints[FontCache.GlyphIndex(0x2009)]);
        Assert.Equal(0x202F, FontCache.Codepoints[FontCache.GlyphIndex(0x202F)]);
        // A codepoint outside the table falls back to the question mark's glyph.
        Assert.Equal('?' - 32, FontCache.GlyphIndex(0x1F600));
        // The round trip also proves that no codepoint is listed twice, since a duplicate could
        // not map back to both of its positions.
        for (int i = 0; i < FontCache.Codepoints.Length; i++) Assert.Equal(i, FontCache.GlyphIndex(FontCache.Codepoints[i]));
    }

    [Fact]
    public void Missing_files_are_each_named()
    {
        var empty = new AssetFolder(Path.Combine(Path.GetTempPath(), "mergolin-no-assets-" + Guid.NewGuid().ToString("N")));
        var missing = empty.FindMissing(["tile_2"], ["merge"]);
        // One picture and one clip are asked for, yet four names come back: the fonts are checked
        // without being requested.
        Assert.Equal(4, missing.Count);
        Assert.Contains(missing, m => m.EndsWith(AssetFolder.BoldFont, StringComparison.Ordinal));
        Assert.Contains(missing, m => m.EndsWith(Path.Combine("pictures", "tile_2.png"), StringComparison.Ordinal));
        Assert.Contains(missing, m => m.Contains(Path.Combine("audio", "merge."), StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_assets_hold_everything_the_game_asks_for() =>
        Assert.Empty(_assets.FindMissing(GameBoot.RequiredPictures, GameBoot.RequiredClips));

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

    [Fact]
    public void The_shipped_fonts_pictures_and_icons_pass_the_start_up_check() =>
        Assert.Empty(AssetCheck.Problems(_assets, GameBoot.RequiredPictures, Window.IconSizes));

    /// <summary>A PNG made of chunks with right CRCs: a header of the given size, a bit of data, the end.</summary>
    internal static byte[] Png(uint width, uint height, byte colourType = 6, bool withEnd = true)
    {
        var file = new List<byte>([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            var length = new byte[4];
            // In a PNG chunk the length counts the data alone, while the CRC covers the type and
            // the data but not the length.
            BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
            file.AddRange(length);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            file.AddRange(body);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, AssetCheck.Crc32(body));
            file.AddRange(crc);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colourType;
        Chunk("IHDR", header);
        // The same few bytes serve every picture size, so a passing case such as 64x64 shows that
        // the check does not compare the amount of pixel data with the dimensions.
        Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        if (withEnd) Chunk("IEND", []);
        return file.ToArray();
    }

    public static TheoryData<string, string> DamagedPictures()
    {
        var shipped = File.ReadAllBytes(_assets.PicturePath("tile_2"));
        var flipped = (byte[])shipped.Clone();
        // Flipping one bit in a copy leaves the stored CRC out of step with its chunk; the shipped
        // bytes stay intact for the case that is cut in half.
        flipped[flipped.Length / 2] ^= 0x40;
        return new()
        {
            { Convert.ToBase64String(Png(16384, 16384)), "16384x16384 pixels, over the limit of 4096x4096" },
            { Convert.ToBase64String(Png(5000, 10)), "5000x10 pixels, over the limit" },
            { Convert.ToBase64String(Png(0, 10)), "0x10 pixels" },
            { Convert.ToBase64String(shipped[..(shipped.Length / 2)]), "cut short" },
            { Convert.ToBase64String(flipped), "the CRC of a" },
            { Convert.ToBase64String(Png(16, 16, colourType: 3)), "a palette picture without its palette" },
            { Convert.ToBase64String(Png(16, 16, colourType: 5)), "an impossible header" },
            { Convert.ToBase64String(Png(16, 16, withEnd: false)), "no IEND chunk" },
            { Convert.ToBase64String(new byte[4096]), "not a PNG file" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void A_damaged_or_huge_picture_is_named_before_raylib_reads_it(string base64, string problem)
    {
        Assert.Contains(problem, AssetCheck.PictureProblem(Convert.FromBase64String(base64)), StringComparison.Ordinal);
        // A sound picture must pass too, or a check that refused everything would satisfy the
        // theory.
        Assert.Null(AssetCheck.PictureProblem(Png(64, 64)));
    }

    public static TheoryData<string, string> DamagedFonts()
    {
        var font = File.ReadAllBytes(_assets.FontPath(AssetFolder.BoldFont));
        // Each case changes its own copy, so damage does not build up from one case to the next.
        byte[] With(Action<byte[]> change)
        {
            var copy = (byte[])font.Clone();
            change(copy);
            return copy;
        }
        // The font's table directory starts after a 12-byte header, and a record holds its tag,
        // checksum, offset and length in four bytes each, so the first table's offset lies at 12 +
        // 8. Bytes 4 and 5 of the header, cleared in the case without tables, hold the table
        // count.
        var firstTableOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 8));
        return new()
        {
            { "cut in half", Convert.ToBase64String(font[..(font.Length / 2)]) },
            { "zeros", Convert.ToBase64String(new byte[4096]) },
            { "a flipped byte in a table", Convert.ToBase64String(With(f => f[f.Length - 100] ^= 0x10)) },
            { "a table moved past the end", Convert.ToBase64String(With(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + 8), (uint)f.Length))) },
            { "an OpenType outline font", Convert.ToBase64String(With(f => "OTTO"u8.CopyTo(f))) },
            { "no tables", Convert.ToBase64String(With(f => f[4] = f[5] = 0)) },
            { "random bytes", Convert.ToBase64String(new Random(7).GetItems(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 60000)) },
            { "its first table zeroed", Convert.ToBase64String(With(f => Array.Clear(f, firstTableOffset, 64))) },
        };
    }

    /// <summary>
    /// Only the presence of a problem is asserted, not its wording; the damage label is the failure
    /// message that tells which case slipped through.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_named_before_raylib_reads_it(string damage, string base64) =>
        Assert.True(AssetCheck.FontProblem(Convert.FromBase64String(base64)) != null, damage);
}

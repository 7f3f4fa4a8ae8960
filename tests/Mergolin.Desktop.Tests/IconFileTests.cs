/*
 * Reads the icon files under assets/icon as raw bytes and fails when a container's directory
 * disagrees with the pictures it holds. Each test takes one kind of file, the loose theme PNGs,
 * the Windows .ico or the macOS .icns, and hands each picture to PngSize, which takes the size
 * from the PNG header without decoding pixels. Numbers are little-endian in the .ico but
 * big-endian in the .icns and in PNG, so the readers must not be mixed.
 */
using System.Buffers.Binary;
using System.Text;

namespace Mergolin.Desktop.Tests;

/// <summary>The generated application icon files: every container entry is a PNG of the size it claims.</summary>
public class IconFileTests
{
    private static string IconFolder => Path.Combine(Tools.RepositoryRoot ?? throw new InvalidOperationException("no repository root"), "assets", "icon");

    /// <summary>Width and height from a PNG's header (the IHDR chunk is always first).</summary>
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        // The signature fills bytes 0 to 7 and the chunk length 8 to 11, so the type is at 12, the
        // width at 16 and the height at 20.
        Assert.True(png.Length > 24 && png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png.Slice(12, 4)));
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(22)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    [InlineData(512)]
    public void Each_theme_size_is_a_square_png_of_that_size(int size) =>
        Assert.Equal((size, size), PngSize(File.ReadAllBytes(Path.Combine(IconFolder, $"mergolin-{size}.png"))));

    [Fact]
    public void The_windows_icon_lists_pngs_of_the_sizes_it_declares()
    {
        var ico = File.ReadAllBytes(Path.Combine(IconFolder, "mergolin.ico")).AsSpan();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico[2..]));   // an icon, not a cursor
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico[4..]);
        var sizes = new List<int>();
        // Picture data starts right after the 6-byte header and the 16-byte entries: seven entries
        // put the first picture at 6 + 16 * 7 = 118.
        int expectedOffset = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.Slice(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format writes it as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(expectedOffset, offset);   // back to back, nothing overlapping or lost
            Assert.Equal((size, size), PngSize(ico.Slice(offset, length)));
            expectedOffset += length;
            sizes.Add(size);
        }
        Assert.Equal(ico.Length, expectedOffset);
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    [Fact]
    public void The_macos_icon_holds_each_element_at_its_pixel_size()
    {
        var pixels = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };
        var icns = File.ReadAllBytes(Path.Combine(IconFolder, "mergolin.icns")).AsSpan();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns[..4]));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns[4..]));
        var seen = new List<string>();
        // There is no step here: at moves on by each element's length, and the check that it
        // exceeds 8 keeps the walk going forward.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns.Slice(at, 4));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns[(at + 4)..]);
            Assert.True(length > 8 && at + length <= icns.Length, $"{type} runs past the end");
            Assert.True(pixels.TryGetValue(type, out int size), $"unexpected element {type}");
            // An element's length counts its own 8 bytes of type and length, so the PNG is 8 bytes
            // shorter.
            Assert.Equal((size, size), PngSize(icns.Slice(at + 8, length - 8)));
            seen.Add(type);
            at += length;
        }
        // Both sides are sorted, so the order in the file is free, but a missing or repeated
        // element fails.
        Assert.Equal(pixels.Keys.Order(), seen.Order());
    }
}

using System.Buffers.Binary;

namespace Mergolin.AssetGen;

/// <summary>The two icon containers, both plain lists of PNG images with a small header.</summary>
static class IconContainers
{
    /// <summary>
    /// A Windows .ico: a 6-byte header, a 16-byte entry per image (width and height 0 meaning 256, 32 bits
    /// per pixel, byte count, offset; little-endian), then the PNGs (read by Windows Vista and later).
    /// </summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        int offset = 6 + 16 * images.Count;
        var file = new byte[offset + images.Sum(i => i.Png.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);   // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(images), $"an .ico entry is 1 to 256 px, not {size}");
            var entry = span.Slice(6 + 16 * i, 16);
            entry[0] = (byte)(size & 0xFF);
            entry[1] = (byte)(size & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);    // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);   // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return file;
    }

    /// <summary>The .icns element type of each PNG size (and of the same picture used at twice the density).</summary>
    static readonly (string Type, int Pixels)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),   // 16, 32, 128 and 256 points at 2x
    ];

    /// <summary>
    /// A macOS .icns: "icns" and the file's length, then per element a four-letter type, its length with
    /// this 8-byte header, and the PNG (all big-endian). Types whose size is missing are left out.
    /// </summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        var elements = IcnsTypes.Where(t => pngs.ContainsKey(t.Pixels)).Select(t => (t.Type, Png: pngs[t.Pixels])).ToList();
        var file = new byte[8 + elements.Sum(e => 8 + e.Png.Length)];
        var span = file.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)file.Length);
        int at = 8;
        foreach (var (type, png) in elements)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(at + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(at + 8)..]);
            at += 8 + png.Length;
        }
        return file;
    }
}

using System.Buffers.Binary;

namespace Mergolin.Desktop.Tests;

/// <summary>Reads the icon a Windows executable carries: its first icon group (RT_GROUP_ICON) and the images
/// (RT_ICON) it lists, in order, from the resource section of a PE32+ file.</summary>
internal static class PeIcons
{
    private const int Icon = 3, IconGroup = 14;

    public static List<byte[]> Read(string path)
    {
        var file = File.ReadAllBytes(path);
        var pe = file.AsSpan();
        int header = BinaryPrimitives.ReadInt32LittleEndian(pe[0x3C..]);
        Assert.Equal(0x00004550u, BinaryPrimitives.ReadUInt32LittleEndian(pe[header..]));   // "PE\0\0"
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(pe[(header + 6)..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(pe[(header + 20)..]);
        int optional = header + 24;
        Assert.Equal(0x20B, BinaryPrimitives.ReadUInt16LittleEndian(pe[optional..]));   // PE32+
        uint resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(pe[(optional + 112 + 2 * 8)..]);
        Assert.True(resourceRva != 0, "the executable has no resources");

        int ToOffset(uint rva)
        {
            var pe = file.AsSpan();
            for (int s = 0; s < sections; s++)
            {
                var section = pe.Slice(optional + optionalSize + 40 * s, 40);
                uint start = BinaryPrimitives.ReadUInt32LittleEndian(section[12..]);
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(section[16..]);
                if (rva >= start && rva < start + size) return (int)(rva - start + BinaryPrimitives.ReadUInt32LittleEndian(section[20..]));
            }
            throw new InvalidDataException($"address {rva:X} is in no section");
        }

        int root = ToOffset(resourceRva);
        // Type, then name or number, then language: the first language of the entry is taken.
        byte[]? Find(int type, int? id)
        {
            int at = Entry(file, root, root, type);
            if (at >= 0) at = Entry(file, root, at, id);
            if (at >= 0) at = Entry(file, root, at, null);
            if (at < 0) return null;
            int offset = ToOffset(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)));
            return file.AsSpan(offset, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4))).ToArray();
        }

        var group = Find(IconGroup, null) ?? throw new InvalidDataException("the executable has no icon group");
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(2)));   // icons, not cursors
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        var images = new List<byte[]>();
        for (int i = 0; i < count; i++)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(6 + 14 * i + 12));
            images.Add(Find(Icon, id) ?? throw new InvalidDataException($"the icon group names image {id}, which is missing"));
        }
        return images;
    }

    /// <summary>The entry with this number (null: the first entry) of the directory at <paramref name="directory"/>:
    /// the offset of its subdirectory or data entry, or -1.</summary>
    private static int Entry(ReadOnlySpan<byte> pe, int root, int directory, int? id)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(pe[(directory + 12)..]);
        int numbered = BinaryPrimitives.ReadUInt16LittleEndian(pe[(directory + 14)..]);
        for (int e = 0; e < named + numbered; e++)
        {
            var entry = pe.Slice(directory + 16 + 8 * e, 8);
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(entry);
            if (id != null && (e < named || name != id)) continue;
            return root + (int)(BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]) & 0x7FFFFFFF);
        }
        return -1;
    }
}

/*
 * Runs each font, picture and icon path through one routine that reads the file's bytes and hands
 * them to the matching validator. A validator returns null for a file that passes, or a short
 * phrase at the first thing wrong, so one path adds at most one line to the list. Both validators
 * work on the raw bytes, without decoding pixels or outlines, and test each length before slicing
 * by it. The order of their tests therefore matters: later slices and casts rely on the earlier
 * comparisons. Nothing is kept between files; the static tables are only read once built.
 */
using System.Buffers.Binary;

namespace Mergolin.Desktop.Resources;

/// <summary>
/// Checks the asset files at start-up, before raylib reads any of them: raylib's font and picture readers
/// trust what they read, and a damaged font or a huge picture crashes the process without a word. A font
/// must be a TrueType file whose tables are all inside it, whose checksums match and whose glyph index
/// and metrics agree with each other; a picture must be a whole PNG (every chunk's CRC right, ending in
/// IEND) of at most <see cref="MaxPictureSide"/> pixels a side. Reading them all takes a few milliseconds.
/// </summary>
internal static class AssetCheck
{
    /// <summary>
    /// Inclusive: 4096 passes and 4097 fails. At four bytes a pixel, a picture of 4096 by 4096
    /// decodes to 64 MiB before its mipmaps.
    /// </summary>
    public const int MaxPictureSide = 4096;
    /// <summary>
    /// 32 * 1,048,576 = 33,554,432 bytes. The message in Check shifts it back by 20 to print 32. A
    /// cap this far below int.MaxValue also lets the validators keep positions in an int.
    /// </summary>
    private const int MaxAssetBytes = 32 << 20;

    /// <summary>"path: what is wrong" for every damaged file among the fonts, these pictures and the window's icons.</summary>
    public static List<string> Problems(AssetFolder assets, IEnumerable<string> pictures, IEnumerable<int> iconSizes)
    {
        var problems = new List<string>();
        foreach (var font in new[] { AssetFolder.BoldFont, AssetFolder.RegularFont })
            Check(assets.FontPath(font), FontProblem, problems);
        foreach (var picture in pictures)
            Check(assets.PicturePath(picture), PictureProblem, problems);
        foreach (var size in iconSizes)
            Check(assets.IconPath(size), PictureProblem, problems);
        return problems;
    }

    private static void Check(string path, Func<byte[], string?> problemOf, List<string> problems)
    {
        if (!File.Exists(path)) return;   // missing files are named by AssetFolder.FindMissing
        string? problem;
        // An I/O or access failure becomes that file's problem line, so the remaining files are
        // still checked. Other exceptions pass through to the caller.
        try
        {
            var bytes = Engine.Storage.AtomicFile.ReadLimited(path, MaxAssetBytes, out bool tooLarge);
            problem = tooLarge ? $"larger than {MaxAssetBytes >> 20} MiB" : problemOf(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable (" + e.Message + ")";
        }
        if (problem != null) problems.Add($"{path}: {problem}");
    }

    // ---- pictures ----

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null for a whole PNG within the size limit, else what is wrong.</summary>
    public static string? PictureProblem(byte[] png)
    {
        // The length test comes first because AsSpan(0, 8) throws on a shorter array.
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(PngSignature)) return "not a PNG file";
        int at = 8;
        bool first = true, sawData = false, sawPalette = false;
        int colourType = -1;
        while (true)
        {
            // A chunk takes at least 12 bytes: length, type and CRC, four each. With those
            // present, the subtraction in the next test cannot go negative.
            if (at + 12 > png.Length) return "cut short (no IEND chunk)";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            // Compared unsigned, before any cast, so a huge length is refused here and the int
            // casts below are exact. With 100 bytes and a chunk at 33, the data may be at most 55
            // long.
            if (length > (uint)(png.Length - at - 12)) return "cut short (a chunk runs past the end)";
            var type = png.AsSpan(at + 4, 4);
            var data = png.AsSpan(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + (int)length));
            // The CRC covers the type and the data but not the length field, hence the start at 4
            // and the 4 added.
            if (Crc32(png.AsSpan(at + 4, 4 + (int)length)) != crc) return $"damaged (the CRC of a {Name(type)} chunk is wrong)";
            if (first)
            {
                // Exactly 13 bytes are demanded because the reads below go up to data[12].
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "damaged (it does not begin with its header)";
                // Read unsigned, so a side with its top bit set counts as enormous, not negative,
                // and fails the limit.
                uint width = BinaryPrimitives.ReadUInt32BigEndian(data), height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                if (width == 0 || height == 0 || width > MaxPictureSide || height > MaxPictureSide)
                    return $"{width}x{height} pixels, over the limit of {MaxPictureSide}x{MaxPictureSide}";
                int depth = data[8];
                colourType = data[9];
                if (depth is not (1 or 2 or 4 or 8 or 16) || colourType is not (0 or 2 or 3 or 4 or 6) || data[10] != 0 || data[11] != 0 || data[12] > 1)
                    return "damaged (an impossible header)";
                first = false;
            }
            else if (type.SequenceEqual("PLTE"u8)) sawPalette = true;
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!sawData) return "damaged (no picture data)";
                // Colour type 3 stores palette indexes, which mean nothing without a PLTE chunk;
                // for the other types the palette is optional.
                if (colourType == 3 && !sawPalette) return "damaged (a palette picture without its palette)";
                return null;
            }
            // Steps over the data and the 12 bytes around it: the 13-byte header at 8 leads to the
            // next chunk at 33.
            at += 12 + (int)length;
        }
    }

    private static string Name(ReadOnlySpan<byte> type)
    {
        // A byte outside this range turns the whole name into "?", which keeps control characters
        // from a damaged type out of the message.
        foreach (var c in type)
            if (c is < (byte)'A' or > (byte)'z') return "?";
        return System.Text.Encoding.ASCII.GetString(type);
    }

    private static readonly uint[] _crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit, lowest first. For n = 128, seven shifts leave 1 and the eighth
            // gives 0xEDB88320, so that is table[128].
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 that PNG chunks carry (the same as zlib's).</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = _crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    // ---- fonts ----

    private static readonly string[] _requiredTables = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];

    /// <summary>Null for a TrueType font whose structure holds together, else what is wrong.</summary>
    public static string? FontProblem(byte[] ttf)
    {
        var font = ttf.AsSpan();
        if (font.Length < 12) return "not a font file";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */) return "not a TrueType font";
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        // The directory is a 12-byte header and 16 bytes a table, so 10 tables need 172 bytes.
        // Passing this keeps each record slice below inside the file.
        if (count == 0 || count > 200 || 12 + 16 * count > font.Length) return "damaged (its table directory)";
        var tables = new Dictionary<string, (int offset, int length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Subtracting, after offset is known to fit, avoids the wrap that offset + length
            // could have in 32 bits.
            if (offset > (uint)font.Length || length > (uint)font.Length - offset) return $"damaged (the '{tag}' table runs past the end)";
            if (TableChecksum(font.Slice((int)offset, (int)length), tag == "head") != checksum) return $"damaged (the '{tag}' table's checksum is wrong)";
            // A repeated tag replaces the earlier entry, though each record has had its own range
            // and checksum tested.
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var tag in _requiredTables)
            if (!tables.ContainsKey(tag)) return $"damaged (no '{tag}' table)";

        // Order matters from here: 'head' gives the width of 'loca' entries and 'maxp' the glyph
        // count, and both are needed to walk 'loca' and size 'hmtx'.
        var head = Table(font, tables["head"]);
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5) return "damaged (its 'head' table)";
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int locFormat = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        if (unitsPerEm is < 16 or > 16384 || locFormat is not (0 or 1)) return "damaged (its 'head' table)";

        var maxp = Table(font, tables["maxp"]);
        if (maxp.Length < 6) return "damaged (its 'maxp' table)";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        if (glyphs == 0) return "damaged (no glyphs)";

        var loca = Table(font, tables["loca"]);
        int glyf = tables["glyf"].length;
        int entry = locFormat == 0 ? 2 : 4;
        // One entry more than there are glyphs, since glyph g spans from entry g to entry g + 1.
        if (loca.Length < (glyphs + 1) * entry) return "damaged (its 'loca' table is short)";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so a stored 300 means byte 600; the long
            // format stores it whole.
            long at = locFormat == 0 ? BinaryPrimitives.ReadUInt16BigEndian(loca[(g * 2)..]) * 2L : BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4)..]);
            // Equal neighbours are allowed: they mark a glyph with no outline, such as a space.
            if (at < previous || at > glyf) return "damaged (a glyph outside its 'glyf' table)";
            previous = at;
        }

        var hhea = Table(font, tables["hhea"]);
        if (hhea.Length < 36) return "damaged (its 'hhea' table)";
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        // The first glyphs have 4-byte entries (advance and bearing), the rest a 2-byte bearing
        // only. 100 glyphs with 98 metrics need 392 + 4 = 396 bytes.
        if (metrics == 0 || metrics > glyphs || tables["hmtx"].length < 4 * metrics + 2 * (glyphs - metrics)) return "damaged (its 'hmtx' table)";

        var cmap = Table(font, tables["cmap"]);
        if (cmap.Length < 4) return "damaged (its 'cmap' table)";
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (cmap.Length < 4 + 8 * subtables) return "damaged (its 'cmap' table)";
        bool unicode = false;
        for (int i = 0; i < subtables; i++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            if (offset + 8 > (uint)cmap.Length) return "damaged (its 'cmap' table)";
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            // Format 4 keeps a 16-bit length at byte 2, format 12 a 32-bit one at byte 4. Other
            // formats get 0 and are passed over, neither failing the font nor counting as a usable
            // map.
            long length = format switch
            {
                4 => BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)offset + 2)..]),
                12 => BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + 4)..]),
                _ => 0,
            };
            if (format is 4 or 12)
            {
                if (length < 16 || offset + length > cmap.Length) return "damaged (its 'cmap' table)";
                unicode = true;
            }
        }
        return unicode ? null : "damaged (no character map the game can read)";
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (int offset, int length) table) => font.Slice(table.offset, table.length);

    /// <summary>The sum of the table's big-endian 32-bit words (padded with zeros); the 'head' table's sum is
    /// taken with its own checkSumAdjustment as zero.</summary>
    private static uint TableChecksum(ReadOnlySpan<byte> table, bool isHead)
    {
        // The format's checksums are modulo 2^32, so this addition has to be free to wrap.
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            // Bytes past the end count as zero: 01 02 03 04 05 gives 0x01020304 + 0x05000000 =
            // 0x06020304.
            for (int k = 0; k < 4; k++) word = (word << 8) | (i + k < table.Length ? table[i + k] : 0u);
            if (isHead && i == 8) word = 0;
            sum += word;
        }
        return sum;
    }
}

/*
 * Extracts glyph advances from the raw bytes of a font and scales them for text layout. Read finds
 * the needed tables, picks a character map with FindUnicodeSubtable, then resolves each codepoint
 * through GlyphOf and looks up its advance. The instance keeps only integers in font units, so one
 * Read serves any number of pixel sizes and the font bytes are not held. Multi-byte values in the
 * file are big-endian.
 */
using System.Buffers.Binary;

namespace Mergolin.Engine.UI;

/// <summary>
/// Horizontal advances read from a TrueType file (cmap, hhea, hmtx). Text is laid out with these exact
/// advances (a renderer that rounds each glyph's advance to whole pixels squeezes small text) and only
/// rounded where each glyph is placed; the layout measures labels with the same numbers.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>
    /// Indexed by position in the codepoint list given to Read, not by codepoint; the arrays
    /// returned below keep that order.
    /// </summary>
    private readonly int[] _advanceUnits;
    /// <summary>
    /// Ascender minus descender in font units. Read rejects values of 0 or less, so dividing by it
    /// is sound.
    /// </summary>
    private readonly int _lineUnits;

    private FontMetrics(int[] advanceUnits, int lineUnits)
    {
        _advanceUnits = advanceUnits;
        _lineUnits = lineUnits;
    }

    /// <summary>The advance of each codepoint for a font whose size (ascender minus descender) is 1.</summary>
    public float[] UnitAdvances()
    {
        var result = new float[_advanceUnits.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _advanceUnits[i] / (float)_lineUnits;
        return result;
    }

    /// <summary>The advance of each codepoint in window pixels for a font loaded at this pixel size (raylib's size is ascender minus descender).</summary>
    public float[] Advances(int pixelSize)
    {
        var result = new float[_advanceUnits.Length];
        // For a line of 2048 units at 32 pixels the scale is 1/64, so an advance of 1024 units
        // becomes 16 pixels. Results stay fractional.
        float scale = pixelSize / (float)_lineUnits;
        for (int i = 0; i < result.Length; i++) result[i] = _advanceUnits[i] * scale;
        return result;
    }

    /// <summary>Reads the metrics of the given codepoints; null if the file is not a TrueType font we can read.</summary>
    public static FontMetrics? Read(ReadOnlySpan<byte> font, IReadOnlyList<int> codepoints)
    {
        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
            int cmap = -1, hhea = -1, hmtx = -1;
            for (int i = 0; i < tables; i++)
            {
                // The table directory follows a 12-byte header, with 16 bytes per record: the tag
                // first, the table's offset from the start of the file at byte 8.
                var record = font.Slice(12 + 16 * i, 16);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                if (record[..4].SequenceEqual("cmap"u8)) cmap = offset;
                else if (record[..4].SequenceEqual("hhea"u8)) hhea = offset;
                else if (record[..4].SequenceEqual("hmtx"u8)) hmtx = offset;
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
            int ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
            int descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
            // Number of full 4-byte records in hmtx, which can be smaller than the number of
            // glyphs.
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(font[(hhea + 34)..]);
            if (ascender - descender <= 0 || metrics == 0) return null;

            int subtable = FindUnicodeSubtable(font, cmap);
            if (subtable < 0) return null;
            var advances = new int[codepoints.Count];
            for (int i = 0; i < advances.Length; i++)
            {
                int glyph = GlyphOf(font, subtable, codepoints[i]);
                // Glyphs past the last full record share its advance. With 3 records, glyph 10
                // reads record 2. A codepoint the font lacks comes back as glyph 0 and gets that
                // glyph's advance.
                int m = Math.Min(glyph, metrics - 1);
                advances[i] = BinaryPrimitives.ReadUInt16BigEndian(font[(hmtx + 4 * m)..]);
            }
            return new FontMetrics(advances, ascender - descender);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Slicing or reading past the end of the data throws this, so a truncated file or a
            // bad offset ends as null without a bounds check at each read.
            return null;
        }
    }

    private static int FindUnicodeSubtable(ReadOnlySpan<byte> font, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var record = font[(cmap + 4 + 8 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(font[offset..]);
            // GlyphOf understands just these two layouts, so other formats must not be chosen.
            if (format != 4 && format != 12) continue;
            // Prefers the full Unicode map, then the 16-bit one, then platform 0. Rank 0 can't
            // beat the initial bestRank, so other encodings are passed over, and the earlier
            // record wins a tie.
            int rank = (platform, encoding) switch
            {
                (3, 10) => 4,
                (3, 1) => 3,
                (0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        return best;
    }

    private static int GlyphOf(ReadOnlySpan<byte> font, int table, int codepoint)
    {
        int format = BinaryPrimitives.ReadUInt16BigEndian(font[table..]);
        if (format == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(table + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                var group = font[(table + 16 + 12 * g)..];
                uint start = BinaryPrimitives.ReadUInt32BigEndian(group), end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                // Glyphs run consecutively within a group: if it starts at codepoint 100 with
                // glyph 7, codepoint 103 is glyph 10.
                if (codepoint >= start && codepoint <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(group[8..]) + (codepoint - start));
            }
            return 0;
        }
        // Format 4 maps 16-bit codes only.
        if (codepoint > 0xFFFF) return 0;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(font[(table + 6)..]) / 2;
        // Four parallel arrays, one 2-byte entry per segment; the extra 2 skips a padding field
        // after the end codes. With 2 segments they begin at table + 14, 20, 24 and 28.
        int ends = table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(font[(ends + 2 * s)..]);
            if (codepoint > end) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(font[(starts + 2 * s)..]);
            // Segments are sorted by end code, so the first one ending at or after the codepoint
            // is the sole candidate; starting beyond it means the codepoint is unmapped.
            if (codepoint < start) return 0;
            int delta = BinaryPrimitives.ReadInt16BigEndian(font[(deltas + 2 * s)..]);
            int rangeAt = ranges + 2 * s;
            int range = BinaryPrimitives.ReadUInt16BigEndian(font[rangeAt..]);
            // The sum wraps modulo 65536: codepoint 65 with delta -36 gives glyph 29.
            if (range == 0) return (codepoint + delta) & 0xFFFF;
            // A non-zero range is a byte distance counted from its own entry's position, hence
            // rangeAt in the sum.
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(font[(rangeAt + range + 2 * (codepoint - start))..]);
            // Glyph 0 means missing and must stay 0, so delta is not added to it.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}

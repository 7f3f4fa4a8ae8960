/*
 * Turns a row-major array of RGBA bytes into a complete PNG in memory, which Write then puts on
 * disk. Encode drops the alpha channel when it can, filters each row, compresses the rows as one
 * zlib stream and wraps the result in chunks. WriteChunk frames each chunk with its length and a
 * checksum from Crc32, whose table is built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mergolin.AssetGen;

/// <summary>Minimal PNG encoder: 8-bit RGBA, or RGB when every pixel is opaque.</summary>
static class Png
{
    public static void Write(string path, int width, int height, byte[] rgba) => File.WriteAllBytes(path, Encode(width, height, rgba));

    /// <summary>The PNG file's bytes (the icon containers hold them as they are).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        bool opaque = true;
        // Alpha is every fourth byte, starting at index 3; a single value below 255 keeps four
        // channels for the whole image.
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) { opaque = false; break; }
        int channels = opaque ? 3 : 4;

        // Filter each row with whichever of the five PNG filters gives the smallest
        // sum of absolute values: a cheap, standard heuristic that compresses well.
        int stride = width * channels;
        // Each row has one extra byte in front for its filter number, so a 2-pixel RGB row takes 1
        // + 6 bytes.
        var raw = new byte[height * (stride + 1)];
        var row = new byte[stride];
        // Holds the unfiltered row above, because predictions are made from the real bytes; it
        // trades places with row after each line.
        var prev = new byte[stride];
        var trial = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                for (int c = 0; c < channels; c++)
                    row[x * channels + c] = rgba[(y * width + x) * 4 + c];

            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            for (byte f = 0; f < 5; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // The neighbours are the same channel one pixel left, above, and above left.
                    // Those outside the image count as 0, as a decoder assumes.
                    int a = i >= channels ? row[i - channels] : 0;
                    int b = y > 0 ? prev[i] : 0;
                    int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                    int predicted = f switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The cast wraps modulo 256 and a decoder adds the prediction back: 3 - 5 is
                    // stored as 254 and scored as 2.
                    byte v = (byte)(row[i] - predicted);
                    trial[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // On a tie the lower filter number stays. The bytes are copied because the next
                // filter overwrites trial.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = f;
                    Array.Copy(trial, best, stride);
                }
            }
            raw[y * (stride + 1)] = bestFilter;
            Array.Copy(best, 0, raw, y * (stride + 1) + 1, stride);
            (prev, row) = (row, prev);
        }

        byte[] compressed;
        using (var ms = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, or the end of the zlib stream would
            // be missing.
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
                z.Write(raw);
            compressed = ms.ToArray();
        }

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;                          // bits per channel
        header[9] = (byte)(opaque ? 2 : 6);     // truecolour, with or without alpha
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed);
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is returned.
        // Ties go to a, then b, an order decoders rely on.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, so it runs on across both updates
        // and is inverted only at the end.
        uint crc = Crc32.Update(0xFFFFFFFFu, typeBytes);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}

/// <summary>The CRC-32 used by PNG chunks (polynomial 0xEDB88320).</summary>
static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        // Entry n is what eight single-bit steps make of the byte n, so Update can take a whole
        // byte per lookup.
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

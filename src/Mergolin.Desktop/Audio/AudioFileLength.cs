using System.Buffers.Binary;
using Raylib_cs;

namespace Mergolin.Desktop.Audio;

/// <summary>The length of an audio file in seconds, read from its header where the format allows.</summary>
internal static class AudioFileLength
{
    public static double Of(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[4096];
            int n;
            using (var f = File.OpenRead(path)) n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            var h = head[..n];
            double length = Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".wav" => Wav(h),
                ".qoa" => Qoa(h),
                _ => 0,
            };
            return length > 0 ? length : Decoded(path);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>RIFF/WAVE: the data chunk's size over the format's bytes per second.</summary>
    internal static double Wav(ReadOnlySpan<byte> h)
    {
        if (h.Length < 12 || !h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8)) return 0;
        uint bytesPerSecond = 0;
        int at = 12;
        while (at + 8 <= h.Length)
        {
            var id = h.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(h[(at + 4)..]);
            if (id.SequenceEqual("fmt "u8) && at + 16 <= h.Length) bytesPerSecond = BinaryPrimitives.ReadUInt32LittleEndian(h[(at + 16)..]);
            if (id.SequenceEqual("data"u8)) return bytesPerSecond == 0 ? 0 : size / (double)bytesPerSecond;
            long next = at + 8L + ((size + 1L) & ~1L);
            if (next > h.Length) return 0;   // a chunk that runs past what was read (or a damaged size)
            at = (int)next;
        }
        return 0;
    }

    /// <summary>QOA: samples per channel (file header) over the first frame's sample rate.</summary>
    internal static double Qoa(ReadOnlySpan<byte> h)
    {
        if (h.Length < 12 || !h[..4].SequenceEqual("qoaf"u8)) return 0;
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(h[4..]);
        int rate = (h[9] << 16) | (h[10] << 8) | h[11];
        return rate == 0 ? 0 : samples / (double)rate;
    }

    private static double Decoded(string path)
    {
        var wave = Raylib.LoadWave(path);
        double length = wave.SampleRate == 0 ? 0 : wave.SampleCount / (double)wave.SampleRate;
        Raylib.UnloadWave(wave);
        return length;
    }
}

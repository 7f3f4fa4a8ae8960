/*
 * Turns float samples into 16-bit mono audio files and reads audio files back into floats. Both
 * writers go through ToPcm16, so they round and clip alike; WriteWav then builds the header by
 * hand, while WriteQoa hands the samples to raylib. Failures in raylib surface as IOException.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace Mergolin.AssetGen;

/// <summary>Writes mono 16-bit PCM: plain RIFF WAV ourselves, QOA through raylib's encoder.</summary>
static class Wav
{
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Full scale 1 maps to 32767 and -1 to -32767. Louder samples are clipped, so 1.5 also
        // gives 32767 instead of overflowing the short.
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        return pcm;
    }

    public static void WriteWav(string path, float[] samples, int sampleRate)
    {
        short[] pcm = ToPcm16(samples);
        var bytes = new byte[44 + pcm.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 100 samples make 200 data bytes, a size
        // of 236 here and a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + pcm.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);         // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, two for each mono sample: 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);          // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);         // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Encodes with raylib's QOA writer (CPU only, no audio device needed).</summary>
    public static unsafe void WriteQoa(string path, float[] samples, int sampleRate)
    {
        short[] pcm = ToPcm16(samples);
        // Pins the array so its address stays valid while raylib reads it.
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            if (!Raylib.ExportWave(wave, path))
                throw new IOException($"raylib could not write {path}");
        }
    }

    /// <summary>Decodes any file raylib can read back into float samples (first channel).</summary>
    public static unsafe float[] Read(string path, out int sampleRate)
    {
        Wave wave = Raylib.LoadWave(path);
        if (wave.SampleCount == 0)
            throw new IOException($"raylib could not read {path}");
        sampleRate = (int)wave.SampleRate;
        float* f = Raylib.LoadWaveSamples(wave);
        int frames = (int)wave.SampleCount;
        var result = new float[frames];
        // Samples are interleaved by channel, so a stereo file is read at 0, 2, 4 and so on.
        for (int i = 0; i < frames; i++)
            result[i] = f[i * wave.Channels];
        // Both buffers are native memory the garbage collector does not manage; the managed copy
        // is complete by now.
        Raylib.UnloadWaveSamples(f);
        Raylib.UnloadWave(wave);
        return result;
    }
}

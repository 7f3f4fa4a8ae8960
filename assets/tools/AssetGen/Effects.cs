namespace Mergolin.AssetGen;

/// <summary>The two short sound effects: a soft slide and a brighter merge.</summary>
static class Effects
{
    public static void Write(string assets, List<string> written)
    {
        string dir = Path.Combine(assets, "audio");
        Save(Path.Combine(dir, "move.wav"), Move(), written);
        Save(Path.Combine(dir, "merge.wav"), Merge(), written);
    }

    static void Save(string path, float[] samples, List<string> written)
    {
        Wav.WriteWav(path, samples, Synth.Rate);
        written.Add(path);
        AudioCheck.Report(path, samples, Synth.Rate, looping: false);
    }

    /// <summary>120 ms of band-passed noise whose centre glides up then down: a gentle whoosh.</summary>
    static float[] Move()
    {
        const float seconds = 0.12f;
        int n = (int)(seconds * Synth.Rate);
        var o = new float[n];
        var rng = new Noise(0x5EED01);
        var band = new Biquad();
        var smooth = Biquad.Lowpass(2400f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            band.SetBandpass(520f + 900f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f)), 1.1f);
            float noise = smooth.Process(band.Process(rng.NextSigned()));
            // A soft low blip underneath gives the slide a little body.
            float blip = 0.35f * MathF.Sin(2 * MathF.PI * (150f + 40f * t) * i / Synth.Rate) * MathF.Exp(-t * 7f);
            float env = Synth.Ease(MathF.Min(1f, t / 0.28f)) * Synth.Ease(MathF.Min(1f, (1f - t) / 0.72f));
            o[i] = (noise * 2.2f + blip) * env;
        }
        Synth.Normalise(o, 0.32f); // about -10 dBFS: it plays on every move
        return o;
    }

    /// <summary>200 ms: a rounded pop under a two-note chime a fifth apart.</summary>
    static float[] Merge()
    {
        const float seconds = 0.2f;
        int n = (int)(seconds * Synth.Rate);
        float[] lo = Synth.Partials(Synth.Hz(84), seconds, 0.003f, (1f, 0.8f, 0.07f), (2f, 0.18f, 0.04f), (3f, 0.06f, 0.025f));
        float[] hi = Synth.Partials(Synth.Hz(91), seconds, 0.003f, (1f, 0.55f, 0.06f), (2.01f, 0.1f, 0.03f));
        var o = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Synth.Rate;
            // The pop: a sine dropping quickly in pitch, over in ~40 ms.
            float f = 330f + 420f * MathF.Exp(-t / 0.012f);
            phase += 2 * Math.PI * f / Synth.Rate;
            float pop = 0.7f * (float)Math.Sin(phase) * MathF.Exp(-t / 0.018f) * Synth.Ease(t / 0.002f);
            // The higher note starts a moment later, so the chime rises.
            int j = i - (int)(0.035f * Synth.Rate);
            float second = j >= 0 && j < hi.Length ? hi[j] : 0f;
            o[i] = pop + lo[i] + second;
        }
        for (int i = 0; i < n; i++)
            o[i] *= Synth.Ease((n - i) / (0.03f * Synth.Rate));
        Synth.Normalise(o, 0.5f); // -6 dBFS
        return o;
    }
}

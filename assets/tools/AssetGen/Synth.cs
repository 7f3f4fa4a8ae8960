/*
 * Generates mono audio in memory as float arrays at one fixed sample rate. Partials, Pad and Bass
 * each return a new buffer, while Scale and Normalise change the one they are given. The voices
 * are not matched in level, so a mix can pass 1 until it is normalised. Pad draws its starting
 * phases from a Noise, whose sequence depends on its seed alone. Biquad filters one sample per
 * Process call and carries its history from call to call.
 */
namespace Mergolin.AssetGen;

/// <summary>Small, deterministic synthesis helpers shared by the effects and the music.</summary>
static class Synth
{
    public const int Rate = 44100;

    /// <summary>
    /// Equal temperament around A4: note 69 gives 440 Hz, 57 gives 220, and fractions fall between
    /// semitones.
    /// </summary>
    public static float Hz(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    /// <summary>Raised-cosine ramp from 0 to 1 over t in 0..1.</summary>
    public static float Ease(float t) => t <= 0 ? 0 : t >= 1 ? 1 : 0.5f - 0.5f * MathF.Cos(MathF.PI * t);

    /// <summary>Attack, hold and release, all in seconds, with smooth ramps (no clicks).</summary>
    public static float Envelope(float t, float attack, float hold, float release)
    {
        if (t < 0) return 0;
        if (t < attack) return Ease(t / attack);
        if (t < attack + hold) return 1;
        // Past the end the ratio exceeds 1 and Ease stays at 1, so the result remains 0.
        return 1 - Ease((t - attack - hold) / release);
    }

    /// <summary>Sum of decaying sine partials: bells, plucks and chimes.</summary>
    public static float[] Partials(float freq, float seconds, float attack, params (float Ratio, float Amp, float Decay)[] partials)
    {
        int n = (int)(seconds * Rate);
        var o = new float[n];
        // Limits the closing fade to a quarter of the sound: 0.1 s gets a 0.025 s fade, not 0.05.
        float tail = MathF.Min(0.05f, seconds * 0.25f);
        foreach (var (ratio, amp, decay) in partials)
        {
            float f = freq * ratio;
            // Drops partials above 19845 Hz; past half the sample rate they would fold back as
            // false lower tones.
            if (f > Rate * 0.45f) continue;
            double w = 2 * Math.PI * f / Rate;
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                o[i] += amp * MathF.Exp(-t / decay) * (float)Math.Sin(w * i);
            }
        }
        // Smooth start and a short fade at the very end, so nothing clicks.
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            o[i] *= Ease(t / attack) * Ease((seconds - t) / tail);
        }
        return o;
    }

    /// <summary>A soft pad voice: harmonics rolling off steeply, three slightly detuned copies.</summary>
    public static float[] Pad(float freq, float hold, float attack, float release, Noise rng, float brightness = 1.7f)
    {
        float seconds = attack + hold + release;
        int n = (int)(seconds * Rate);
        var o = new float[n];
        float[] detune = [-0.0035f, 0f, 0.0041f];
        foreach (float d in detune)
        {
            for (int h = 1; h <= 8; h++)
            {
                float f = freq * h * (1 + d);
                if (f > 6000f) break;
                // A larger brightness weakens the upper harmonics. At 1.7 the second gets 0.31,
                // split over three copies: about 0.10 each.
                float amp = 1f / MathF.Pow(h, brightness) / detune.Length;
                // Takes one draw per harmonic kept, so with a shared rng the order of calls
                // changes the sound.
                double w = 2 * Math.PI * f / Rate, phase = rng.Next01() * 2 * Math.PI;
                for (int i = 0; i < n; i++)
                    o[i] += amp * (float)Math.Sin(w * i + phase);
            }
        }
        for (int i = 0; i < n; i++)
            o[i] *= Envelope((float)i / Rate, attack, hold, release);
        return o;
    }

    /// <summary>A round sine bass with a touch of second harmonic.</summary>
    public static float[] Bass(float freq, float hold, float attack = 0.08f, float release = 0.6f)
    {
        float seconds = attack + hold + release;
        int n = (int)(seconds * Rate);
        var o = new float[n];
        double w = 2 * Math.PI * freq / Rate;
        for (int i = 0; i < n; i++)
            o[i] = (float)(Math.Sin(w * i) + 0.18 * Math.Sin(2 * w * i)) * Envelope((float)i / Rate, attack, hold, release);
        return o;
    }

    public static void Scale(float[] x, float k)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    public static float Peak(float[] x) => x.Length == 0 ? 0 : x.Max(MathF.Abs);

    public static void Normalise(float[] x, float peak)
    {
        float p = Peak(x);
        // Silence is left alone, which avoids dividing by zero. A peak of 0.5 aimed at 0.9 scales
        // by 1.8.
        if (p > 0) Scale(x, peak / p);
    }
}

/// <summary>xorshift32: the same noise on every run and every machine.</summary>
sealed class Noise(uint seed)
{
    /// <summary>
    /// The state must not be zero, since the shifts and XORs would then yield zero forever.
    /// </summary>
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result reaches 0 but stays below
    /// 1.
    /// </summary>
    public float Next01() => (NextUInt() >> 8) / 16777216f;
    public float NextSigned() => Next01() * 2f - 1f;
}

/// <summary>RBJ biquad filter; coefficients can be changed while running for sweeps.</summary>
sealed class Biquad
{
    float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad Lowpass(float freq, float q) => new Biquad().SetLowpass(freq, q);
    public static Biquad Bandpass(float freq, float q) => new Biquad().SetBandpass(freq, q);

    /// <summary>
    /// Replaces the coefficients but not the sample history, so a sweep carries on from the current
    /// signal.
    /// </summary>
    public Biquad SetLowpass(float freq, float q)
    {
        Terms(freq, q, out float cos, out float alpha);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        return this;
    }

    public Biquad SetBandpass(float freq, float q)
    {
        Terms(freq, q, out float cos, out float alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
        return this;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older slots must be filled first, or both would hold the newest sample.
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }

    static void Terms(float freq, float q, out float cos, out float alpha)
    {
        float w = 2 * MathF.PI * freq / Synth.Rate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2 * q);
    }

    void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        // Dividing by na0 here spares Process a division per sample.
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }
}

/*
 * Synthesises three music loops and stores them as QOA files. A tune method places notes on
 * separate buses of equal length through Loop, filters them with Periodic-based effects, and
 * blends a dry mix with a reverberated one. Write then normalises the result, encodes it, and
 * reads it back to measure the loss. Notes must all be on a bus before an effect reads it, because
 * the effects return new arrays and do not follow later additions.
 */
namespace Mergolin.AssetGen;

/// <summary>
/// Three calm ambient loops. Each loop is a whole number of bars and of samples. Notes
/// that ring past the end wrap round into the start, and the filters, echo and reverb run
/// over three back-to-back copies of the loop with only the last kept, so their tails are
/// already folded into the beginning: the file repeats with no click and no gap.
/// </summary>
static class MusicLoops
{
    const float PeakLevel = 0.5f; // -6 dBFS

    public static void Write(string assets, List<string> written)
    {
        string dir = Path.Combine(assets, "audio");
        string? decodedDir = Environment.GetEnvironmentVariable("ASSETGEN_DECODED"); // optional: decoded copies for measuring
        var loops = new (string Name, Func<float[]> Make)[] { ("music_1", Drift), ("music_2", Glass), ("music_3", Tide) };
        foreach (var (name, make) in loops)
        {
            // Levels are set before encoding, so the same samples can serve as the reference for
            // the decoded copy below.
            float[] samples = make();
            Synth.Normalise(samples, PeakLevel);
            string path = Path.Combine(dir, name + ".qoa");
            AudioCheck.Report(name + " (before encoding)", samples, Synth.Rate, looping: true);
            Wav.WriteQoa(path, samples, Synth.Rate);
            written.Add(path);
            // Reading the file back lets the second report show the seam and the largest sample
            // error as they are after encoding.
            float[] decoded = Wav.Read(path, out int rate);
            AudioCheck.Report(path, decoded, rate, looping: true, original: samples);
            if (!string.IsNullOrEmpty(decodedDir))
                Wav.WriteWav(Path.Combine(decodedDir, name + ".wav"), decoded, rate);
        }
    }

    /// <summary>A loop buffer with musical timing; notes added past the end wrap round.</summary>
    sealed class Loop(int bpm, int bars, int beatsPerBar = 4)
    {
        /// <summary>
        /// Integer division drops any fraction of a sample, so beats have one whole length and
        /// Length is an exact multiple of it. Timing that was rounded per bar could drift away from
        /// the loop's end.
        /// </summary>
        public readonly int BeatSamples = Synth.Rate * 60 / bpm;
        public int Length => BeatSamples * beatsPerBar * bars;
        public float BeatSeconds => 60f / bpm;
        public int BeatsPerBar => beatsPerBar;

        public float[] NewBus() => new float[Length];

        /// <summary>
        /// Bars and beats count from zero. With four beats per bar, At(1, 2.5) is 6.5 beats,
        /// rounded to the nearest sample. A bar number equal to the loop's bar count lands on
        /// Length, which Add wraps to the start.
        /// </summary>
        public int At(float bar, float beat = 0) => (int)MathF.Round((bar * beatsPerBar + beat) * BeatSamples);

        /// <summary>
        /// Adds to what the bus already holds, so overlapping notes sum. A tail running past the
        /// end continues at index 0, and a note longer than the bus would wrap more than once.
        /// start must not be negative.
        /// </summary>
        public void Add(float[] bus, int start, float[] note, float gain)
        {
            for (int i = 0; i < note.Length; i++)
                bus[(start + i) % bus.Length] += note[i] * gain;
        }
    }

    /// <summary>Runs a stateful effect so that the result is exactly periodic (see the class comment).</summary>
    static float[] Periodic(float[] loop, Func<float, float> effect)
    {
        // The first two passes only warm up the effect's state, and the third is kept, so sample 0
        // already carries the tail of the loop's end. The effect must start fresh for each call,
        // and its tail must have died away within two loop lengths for the seam to match.
        int n = loop.Length;
        var o = new float[n];
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < n; i++)
            {
                float y = effect(loop[i]);
                if (pass == 2) o[i] = y;
            }
        return o;
    }

    static float[] Lowpass(float[] x, float freq) { var f = Biquad.Lowpass(freq, 0.6f); return Periodic(x, f.Process); }

    /// <summary>
    /// Returns only the repeats, so callers mix the dry signal in themselves. delaySamples must be
    /// at least 1, and feedback below 1 lets the repeats die away: at 0.38 they come back at about
    /// 1, 0.38 and 0.14 before the filter's effect.
    /// </summary>
    static float[] Echo(float[] x, int delaySamples, float feedback, float tone)
    {
        var line = new float[delaySamples];
        var lp = Biquad.Lowpass(tone, 0.7f);
        int pos = 0;
        return Periodic(x, v =>
        {
            // The slot is read before it is overwritten, which makes the delay exactly
            // delaySamples. The low-pass sits in the feedback path, so the first repeat is
            // unfiltered and later ones grow duller.
            float wet = line[pos];
            line[pos] = v + lp.Process(wet) * feedback;
            pos = (pos + 1) % delaySamples;
            return wet;
        });
    }

    static float[] Reverberate(float[] x, float size, float damping)
    {
        var r = new Reverb(size, damping);
        return Periodic(x, r.Process);
    }

    static float[] Mix(params (float[] Bus, float Gain)[] buses)
    {
        // The first bus sets the length, so the others must be at least as long. The inputs are
        // left unchanged, which lets a bus feed both the dry and the reverb mix.
        var o = new float[buses[0].Bus.Length];
        foreach (var (bus, gain) in buses)
            for (int i = 0; i < o.Length; i++) o[i] += bus[i] * gain;
        return o;
    }

    /// <summary>"Drift": D major, 72 BPM, eight bars. Warm pads, a bell arpeggio, round bass.</summary>
    static float[] Drift()
    {
        // The bar count here must match the rows in the chord table: extra rows would wrap onto
        // the opening bars, and missing ones would leave silence.
        var loop = new Loop(72, 8);
        // A fixed seed keeps the generator's sequence the same between runs. It is handed from one
        // pad note to the next, so adding or reordering notes can change the later ones.
        var rng = new Noise(0xD41F7);
        float[] pad = loop.NewBus(), arp = loop.NewBus(), bass = loop.NewBus();
        (int Bass, int[] Chord)[] bars =
        [
            (38, [54, 57, 61, 64]), // Dmaj7
            (47, [54, 57, 59, 62]), // Bm7
            (43, [55, 59, 62, 66]), // Gmaj7
            (45, [52, 57, 59, 64]), // Asus2
            (42, [54, 57, 61, 64]), // Dmaj7/F#
            (40, [52, 55, 59, 62]), // Em7
            (43, [55, 59, 62, 66]), // Gmaj7
            (45, [52, 57, 62, 64]), // Asus4
        ];
        // Indexes into the four chord notes, one entry per half beat. In the first bar the
        // arpeggio starts 54, 61, 57, 64, before the octave is added.
        int[] pattern = [0, 2, 1, 3, 2, 1, 3, 2];
        float barSeconds = loop.BeatSeconds * loop.BeatsPerBar;
        for (int b = 0; b < bars.Length; b++)
        {
            foreach (int note in bars[b].Chord)
                loop.Add(pad, loop.At(b), Synth.Pad(Synth.Hz(note), barSeconds - 0.9f, 0.9f, 1.8f, rng), 0.22f);
            loop.Add(bass, loop.At(b), Synth.Bass(Synth.Hz(bars[b].Bass), barSeconds - 0.4f, 0.1f, 0.9f), 0.5f);
            for (int step = 0; step < 8; step++)
            {
                // Bars 1, 3, 5 and 7 lose their final half beat, so no new arpeggio note starts
                // just before the loop comes round.
                if (step == 7 && b % 2 == 1) continue; // a breath every other bar
                int note = bars[b].Chord[pattern[step]] + 12;
                float accent = step % 2 == 0 ? 1f : 0.75f;
                loop.Add(arp, loop.At(b, step * 0.5f),
                    Synth.Partials(Synth.Hz(note), 1.6f, 0.004f, (1f, 1f, 0.55f), (2f, 0.3f, 0.25f), (3f, 0.12f, 0.12f), (4.2f, 0.05f, 0.06f)),
                    0.16f * accent);
            }
        }
        pad = Lowpass(pad, 1500f);
        // Three quarters of a beat, 0.625 s at 72 BPM, so repeats fall between the half-beat
        // steps.
        float[] echo = Echo(arp, loop.BeatSamples * 3 / 4, 0.38f, 2500f);
        float[] dry = Mix((pad, 1f), (arp, 1f), (echo, 0.45f), (bass, 1f));
        // The bass is left out of the reverb feed and is heard only through the dry mix.
        float[] wet = Reverberate(Mix((pad, 0.6f), (arp, 1f), (echo, 0.5f)), 0.86f, 0.35f);
        return Mix((dry, 1f), (wet, 0.9f));
    }

    /// <summary>"Glass": F major, 60 BPM, six bars. Slow airy pads and a sparse bell tune with echo.</summary>
    static float[] Glass()
    {
        var loop = new Loop(60, 6);
        var rng = new Noise(0x61A55);
        float[] pad = loop.NewBus(), bell = loop.NewBus(), bass = loop.NewBus();
        (int Bass, int[] Chord)[] bars =
        [
            (41, [57, 60, 64, 67]), // Fmaj9 (no root)
            (38, [53, 57, 60, 64]), // Dm9
            (46, [53, 57, 62, 65]), // Bbmaj7
            (48, [55, 60, 62, 67]), // Csus2
            (45, [52, 57, 60, 64]), // Am7
            (46, [53, 58, 62, 67]), // Bb6
        ];
        (float Bar, float Beat, int Note)[] tune =
        [
            (0, 0, 77), (0, 1, 81), (0, 2.5f, 79),
            (1, 0, 74), (1, 1.5f, 72), (1, 3, 69),
            (2, 0, 77), (2, 1, 74), (2, 2, 72), (2, 3, 74),
            (3, 0, 79), (3, 2, 76),
            (4, 0, 81), (4, 1, 76), (4, 2.5f, 72),
            (5, 0, 74), (5, 1, 77), (5, 2, 79), (5, 3.5f, 77),
        ];
        float barSeconds = loop.BeatSeconds * loop.BeatsPerBar;
        for (int b = 0; b < bars.Length; b++)
        {
            foreach (int note in bars[b].Chord)
                loop.Add(pad, loop.At(b), Synth.Pad(Synth.Hz(note), barSeconds - 1.6f, 1.6f, 2.6f, rng, 2.1f), 0.2f);
            loop.Add(bass, loop.At(b), Synth.Bass(Synth.Hz(bars[b].Bass), barSeconds - 0.6f, 0.3f, 1.2f), 0.38f);
        }
        // The last note starts half a second before the 24-second loop ends and is asked for 2.6
        // s, so most of it rings over the opening bar.
        foreach (var (bar, beat, note) in tune)
            loop.Add(bell, loop.At(bar, beat),
                Synth.Partials(Synth.Hz(note), 2.6f, 0.003f, (1f, 1f, 0.9f), (2f, 0.25f, 0.4f), (3.01f, 0.1f, 0.2f), (5.4f, 0.04f, 0.08f)),
                0.2f);
        pad = Lowpass(pad, 1200f);
        // One and a half beats, which is 1.5 s at 60 BPM.
        float[] echo = Echo(bell, loop.BeatSamples * 3 / 2, 0.42f, 2200f);
        float[] dry = Mix((pad, 1f), (bell, 1f), (echo, 0.5f), (bass, 1f));
        float[] wet = Reverberate(Mix((pad, 0.7f), (bell, 1f), (echo, 0.6f)), 0.9f, 0.3f);
        return Mix((dry, 1f), (wet, 1.1f));
    }

    /// <summary>"Tide": A minor, 80 BPM, eight bars. Soft marimba eighths, a low pad and waves of filtered noise.</summary>
    static float[] Tide()
    {
        var loop = new Loop(80, 8);
        var rng = new Noise(0x71DE5);
        float[] pad = loop.NewBus(), pluck = loop.NewBus(), bass = loop.NewBus();
        (int Bass, int[] Chord)[] bars =
        [
            (45, [57, 60, 64, 67]), // Am7
            (41, [57, 60, 64, 65]), // Fmaj7
            (48, [55, 60, 64, 67]), // C
            (43, [55, 59, 62, 64]), // G6
            (45, [57, 60, 64, 67]), // Am7
            (41, [57, 60, 64, 65]), // Fmaj7
            (38, [57, 60, 62, 65]), // Dm7
            (40, [52, 57, 59, 64]), // Esus4
        ];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 1];
        float barSeconds = loop.BeatSeconds * loop.BeatsPerBar;
        for (int b = 0; b < bars.Length; b++)
        {
            foreach (int note in bars[b].Chord)
                loop.Add(pad, loop.At(b), Synth.Pad(Synth.Hz(note - 12), barSeconds - 1.2f, 1.2f, 2f, rng, 2.3f), 0.2f);
            loop.Add(bass, loop.At(b), Synth.Bass(Synth.Hz(bars[b].Bass - 12), barSeconds - 0.5f, 0.2f, 1f), 0.55f);
            for (int step = 0; step < 8; step++)
            {
                // Steps 3 and 4 jump an octave to form the peak of the figure. The first bar plays
                // 57, 60, 64, 79, 76, 60, 64, 60.
                int note = bars[b].Chord[pattern[step]] + (step >= 3 && step <= 4 ? 12 : 0);
                // The downbeat is loudest, other whole beats come next and the half beats between
                // are softest: gains of 0.2, 0.16 and 0.12.
                float accent = step == 0 ? 1f : step % 2 == 0 ? 0.8f : 0.6f;
                loop.Add(pluck, loop.At(b, step * 0.5f),
                    Synth.Partials(Synth.Hz(note), 1.2f, 0.003f, (1f, 1f, 0.42f), (4f, 0.22f, 0.07f), (9.9f, 0.05f, 0.02f)),
                    0.2f * accent);
            }
        }

        // Waves: noise through a low-pass, swelling twice per four bars.
        float[] waves = loop.NewBus();
        var noise = new Noise(0xA11CE);
        for (int i = 0; i < waves.Length; i++) waves[i] = noise.NextSigned();
        // Filtering comes before the swell, so the envelope below still reaches exactly zero at
        // the start of the loop.
        waves = Lowpass(Lowpass(waves, 500f), 700f);
        // A quarter of eight bars is two bars, or 6 s. A whole number of swells fits the loop, so
        // the noise is silent at the seam.
        float swellPeriod = loop.Length / 4f;
        for (int i = 0; i < waves.Length; i++)
        {
            float phase = i / swellPeriod;
            float swell = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * phase);
            // Squaring narrows the crest and lengthens the quiet part: halfway up, swell is 0.5
            // and the gain 0.225, against 0.9 at the top.
            waves[i] *= 0.9f * swell * swell;
        }

        pad = Lowpass(pad, 900f);
        float[] echo = Echo(pluck, loop.BeatSamples * 3 / 4, 0.3f, 1800f);
        float[] dry = Mix((pad, 1f), (pluck, 1f), (echo, 0.35f), (bass, 1f), (waves, 1f));
        float[] wet = Reverberate(Mix((pad, 0.5f), (pluck, 1f), (echo, 0.5f), (waves, 0.5f)), 0.88f, 0.4f);
        return Mix((dry, 1f), (wet, 0.9f));
    }
}

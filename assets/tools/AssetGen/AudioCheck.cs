namespace Mergolin.AssetGen;

/// <summary>Prints level and, for loops, how smooth the seam between the end and the start is.</summary>
static class AudioCheck
{
    const int Around = 2000; // samples either side of the seam taken as its neighbourhood

    public static void Report(string name, float[] x, int rate, bool looping, float[]? original = null)
    {
        float peak = Synth.Peak(x);
        double rms = Math.Sqrt(x.Sum(v => (double)v * v) / x.Length);
        var line = $"  {Path.GetFileName(name)}: {x.Length} samples, {x.Length / (double)rate:0.###} s, " +
                   $"peak {Db(peak):0.0} dBFS, rms {Db(rms):0.0} dBFS";
        if (looping)
        {
            // The jump from the last sample to the first, against the steps right next to it.
            float seam = MathF.Abs(x[0] - x[^1]), local = 0;
            for (int i = 1; i < Around; i++)
                local = MathF.Max(local, MathF.Max(MathF.Abs(x[i] - x[i - 1]), MathF.Abs(x[^i] - x[^(i + 1)])));
            line += $"\n    seam jump {seam * 32767:0} vs largest neighbouring step {local * 32767:0} (16-bit units)";
        }
        if (original != null)
        {
            float err = 0;
            for (int i = 0; i < x.Length; i++) err = MathF.Max(err, MathF.Abs(x[i] - original[i]));
            line += $", largest encoding error {err * 32767:0}";
        }
        Console.WriteLine(line);
    }

    static double Db(double v) => v > 0 ? 20 * Math.Log10(v) : double.NegativeInfinity;
}

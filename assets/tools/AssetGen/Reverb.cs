/*
 * Reverberates a mono signal one sample per Process call. The delay lines and filter states carry
 * over between calls, so samples must come in order and each signal needs its own instance. Only
 * the reverberated sound is returned, without the direct input.
 */
namespace Mergolin.AssetGen;

/// <summary>
/// A mono Schroeder-style reverb: eight damped feedback combs in parallel, then four
/// allpasses in series. Delay lengths are mutually prime-ish to avoid metallic ringing.
/// </summary>
sealed class Reverb
{
    static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] AllpassLengths = [556, 441, 341, 225];

    readonly float[][] combs, allpasses;
    readonly int[] combPos, allpassPos;
    readonly float[] combLow;
    readonly float feedback, damping;

    public Reverb(float roomSize = 0.86f, float damping = 0.3f, float stretch = 1.3f)
    {
        feedback = roomSize;
        this.damping = damping;
        // The fraction is cut off: 1116 * 1.3 gives 1450 samples. Every length must stay above
        // zero for the modulo in Process.
        combs = [.. CombLengths.Select(l => new float[(int)(l * stretch)])];
        allpasses = [.. AllpassLengths.Select(l => new float[(int)(l * stretch)])];
        combPos = new int[combs.Length];
        allpassPos = new int[allpasses.Length];
        combLow = new float[combs.Length];
    }

    public float Process(float x)
    {
        float input = x * 0.05f, sum = 0;
        for (int c = 0; c < combs.Length; c++)
        {
            float[] buf = combs[c];
            float y = buf[combPos[c]];
            // A low-pass inside the loop makes high frequencies die away sooner; damping 0 turns
            // it off.
            combLow[c] = y * (1 - damping) + combLow[c] * damping;
            buf[combPos[c]] = input + combLow[c] * feedback;
            combPos[c] = (combPos[c] + 1) % buf.Length;
            sum += y;
        }
        for (int a = 0; a < allpasses.Length; a++)
        {
            float[] buf = allpasses[a];
            float stored = buf[allpassPos[a]];
            // The output uses the value stored one delay length ago, read before the slot is
            // overwritten.
            float y = stored - sum;
            buf[allpassPos[a]] = sum + stored * 0.5f;
            allpassPos[a] = (allpassPos[a] + 1) % buf.Length;
            sum = y;
        }
        return sum;
    }
}

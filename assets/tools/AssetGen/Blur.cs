/*
 * Blurs a row-major mask in place: a sliding-window average runs along the rows into a scratch
 * array, then down the columns back into the mask, three times over.
 */
namespace Mergolin.AssetGen;

/// <summary>Three box-blur passes each way: a cheap, close stand-in for a Gaussian.</summary>
static class Blur
{
    public static void Apply(float[] mask, int width, int height, int radius)
    {
        var tmp = new float[mask.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            Pass(mask, tmp, width, height, radius, horizontal: true);
            Pass(tmp, mask, width, height, radius, horizontal: false);
        }
    }

    /// <summary>
    /// src and dst must be different arrays, because samples leaving the window are read after dst
    /// has been written there.
    /// </summary>
    static void Pass(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        float inv = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            int At(int i) => horizontal ? line * w + i : i * w + line;
            float sum = 0;
            // Samples outside count as zero but the divisor stays 2r + 1, so content near a border
            // fades. With r = 1, 0 3 0 becomes 1 1 1.
            for (int i = -r; i <= r; i++) sum += i >= 0 && i < len ? src[At(i)] : 0f;
            for (int i = 0; i < len; i++)
            {
                dst[At(i)] = sum * inv;
                int add = i + r + 1, drop = i - r;
                if (add < len) sum += src[At(add)];
                if (drop >= 0) sum -= src[At(drop)];
            }
        }
    }
}

/*
 * Draws three 512-pixel backdrop pictures and a small confetti sprite into the pictures folder.
 * Write describes a backdrop as a function from pixel position to opacity; Save rasterises it in
 * white and adds the path to the caller's list. Canvas.Cover calls that function from parallel
 * rows, so it must not change shared state.
 */
namespace Mergolin.AssetGen;

/// <summary>
/// Soft white shapes for the drifting background (the game tints and fades them)
/// and the confetti piece. All are white on transparent.
/// </summary>
static class Backdrops
{
    const int Size = 512;
    const float C = Size / 2f;

    public static void Write(string assets, List<string> written)
    {
        string dir = Path.Combine(assets, "pictures");
        Save(dir, "bg_blob", written, (x, y) =>
        {
            // Solid core fading smoothly to nothing at the edge.
            float r = Dist(x, y) / (C - 2);
            // r is 1 at 254 px from the centre, so opacity is full out to about 89 px and gone 2
            // px before the border.
            return 1f - Smooth(0.35f, 1f, r);
        });
        Save(dir, "bg_ring", written, (x, y) =>
        {
            float r = Dist(x, y) / (C - 2);
            float band = MathF.Abs(r - 0.68f) / 0.26f;
            // band is 0 on the ring's centre line, about 173 px out, and 1 some 66 px to either
            // side.
            return 1f - Smooth(0.25f, 1f, band);
        });
        Shape diamond = Shape.RotatedBox(C, C, 150f, 150f, 52f, 45f);
        Save(dir, "bg_diamond", written, (x, y) => 1f - Smooth(-64f, 34f, diamond[x, y]));

        var confetti = new Canvas(24, 12);
        confetti.Fill(Shape.RoundRect(0.5f, 0.5f, 23.5f, 11.5f, 3.5f), Rgba.White);
        string path = Path.Combine(dir, "confetti.png");
        confetti.Save(path, Rgba.White);
        written.Add(path);
    }

    static void Save(string dir, string name, List<string> written, Func<float, float, float> alpha)
    {
        var canvas = new Canvas(Size, Size);
        canvas.Cover(new RectF(0, 0, Size, Size), alpha, Paints.Solid(Rgba.White));
        string path = Path.Combine(dir, name + ".png");
        canvas.Save(path, Rgba.White);
        written.Add(path);
    }

    static float Dist(float x, float y) => MathF.Sqrt((x - C) * (x - C) + (y - C) * (y - C));

    static float Smooth(float e0, float e1, float v)
    {
        float t = Math.Clamp((v - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

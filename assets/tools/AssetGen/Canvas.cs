namespace Mergolin.AssetGen;

/// <summary>Colour at a pixel position: solid fills and gradients.</summary>
delegate Rgba Paint(float x, float y);

static class Paints
{
    public static Paint Solid(Rgba c) => (_, _) => c;

    public static Paint Vertical(float y0, Rgba top, float y1, Rgba bottom) =>
        (_, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - y0) / (y1 - y0), 0f, 1f));

    public static Paint Radial(float cx, float cy, float radius, Rgba inner, Rgba outer) =>
        (x, y) => Rgba.Lerp(inner, outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius, 0f, 1f));
}

/// <summary>
/// An RGBA raster with premultiplied float channels. Shapes are composited with
/// "source over" using anti-aliased coverage taken from their signed distance.
/// </summary>
sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    readonly float[] px; // premultiplied r, g, b, a per pixel

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    /// <summary>Fills a shape given in pixel coordinates.</summary>
    public void Fill(Shape shape, Rgba colour, float opacity = 1f) => Fill(shape, Paints.Solid(colour), opacity);

    public void Fill(Shape shape, Paint paint, float opacity = 1f) =>
        Cover(shape.Bounds.Grow(1), (x, y) => Math.Clamp(0.5f - shape.Distance(x, y), 0f, 1f), paint, opacity);

    /// <summary>Composites a paint through any coverage function (soft shapes, masks).</summary>
    public void Cover(RectF bounds, Func<float, float, float> coverage, Paint paint, float opacity = 1f)
    {
        Clip(bounds, out int x0, out int y0, out int x1, out int y1);
        Parallel.For(y0, y1, y =>
        {
            float cy = y + 0.5f;
            for (int x = x0; x < x1; x++)
            {
                float cx = x + 0.5f;
                float cov = coverage(cx, cy) * opacity;
                if (cov <= 0f) continue;
                Rgba c = paint(cx, cy);
                float a = c.A * cov;
                int i = (y * Width + x) * 4;
                float keep = 1f - a;
                px[i] = c.R * a + px[i] * keep;
                px[i + 1] = c.G * a + px[i + 1] * keep;
                px[i + 2] = c.B * a + px[i + 2] * keep;
                px[i + 3] = a + px[i + 3] * keep;
            }
        });
    }

    /// <summary>Cuts a shape out of what is already drawn (destination-out).</summary>
    public void Erase(Shape shape)
    {
        Clip(shape.Bounds.Grow(1), out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float cov = Math.Clamp(0.5f - shape.Distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cov <= 0f) continue;
                int i = (y * Width + x) * 4;
                for (int c = 0; c < 4; c++) px[i + c] *= 1f - cov;
            }
    }

    /// <summary>Composites an alpha mask (0..1, row-major) with its top-left corner at (left, top).</summary>
    public void DrawMask(float[] mask, int maskWidth, int maskHeight, int left, int top, Paint paint, float opacity = 1f)
    {
        Cover(new RectF(left, top, left + maskWidth, top + maskHeight), (x, y) =>
        {
            int mx = (int)x - left, my = (int)y - top;
            return mx < 0 || my < 0 || mx >= maskWidth || my >= maskHeight ? 0f : mask[my * maskWidth + mx];
        }, paint, opacity);
    }

    /// <summary>Draws another canvas on top of this one at an integer offset.</summary>
    public void Draw(Canvas src, int left, int top, float opacity = 1f)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + top;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + left;
                if (tx < 0 || tx >= Width) continue;
                int s = (y * src.Width + x) * 4, d = (ty * Width + tx) * 4;
                float keep = 1f - src.px[s + 3] * opacity;
                for (int c = 0; c < 4; c++) px[d + c] = src.px[s + c] * opacity + px[d + c] * keep;
            }
        }
    }

    /// <summary>
    /// Straight-alpha 8-bit RGBA. Fully transparent pixels take the matte colour so
    /// that filtering and mipmaps in the game never pull dark fringes into edges.
    /// </summary>
    public byte[] ToRgba8(Rgba matte)
    {
        var o = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = Math.Clamp(px[i * 4 + 3], 0f, 1f);
            byte a8 = ToByte(a);
            if (a8 == 0)
            {
                o[i * 4] = ToByte(matte.R); o[i * 4 + 1] = ToByte(matte.G); o[i * 4 + 2] = ToByte(matte.B);
                continue;
            }
            for (int c = 0; c < 3; c++) o[i * 4 + c] = ToByte(px[i * 4 + c] / a);
            o[i * 4 + 3] = a8;
        }
        return o;
    }

    public void Save(string path, Rgba matte) => Png.Write(path, Width, Height, ToRgba8(matte));

    public byte[] EncodePng(Rgba matte) => Png.Encode(Width, Height, ToRgba8(matte));

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    void Clip(RectF b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = (int)Math.Clamp(MathF.Floor(b.X0), 0, Width);
        y0 = (int)Math.Clamp(MathF.Floor(b.Y0), 0, Height);
        x1 = (int)Math.Clamp(MathF.Ceiling(b.X1), 0, Width);
        y1 = (int)Math.Clamp(MathF.Ceiling(b.Y1), 0, Height);
    }
}

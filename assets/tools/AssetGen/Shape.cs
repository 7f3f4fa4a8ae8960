namespace Mergolin.AssetGen;

/// <summary>
/// A 2-D shape as a signed distance function (negative inside) plus a bounding box.
/// Distances are in the same units as the coordinates; the canvas turns the distance
/// in pixels into anti-aliased coverage, so every edge gets a clean one-pixel ramp.
/// </summary>
sealed class Shape(Func<float, float, float> distance, RectF bounds)
{
    public Func<float, float, float> Distance { get; } = distance;
    public RectF Bounds { get; } = bounds;

    public float this[float x, float y] => Distance(x, y);

    // Primitives.

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => Len(x - cx, y - cy) - r, new(cx - r, cy - r, cx + r, cy + r));

    public static Shape Ellipse(float cx, float cy, float rx, float ry, float angleDeg = 0)
    {
        float c = MathF.Cos(angleDeg * MathF.PI / 180), s = MathF.Sin(angleDeg * MathF.PI / 180);
        float m = MathF.Min(rx, ry), e = MathF.Max(rx, ry);
        // Scaled-space approximation: exact on the outline, good enough for a 1 px ramp.
        return new((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = dx * c + dy * s, v = -dx * s + dy * c;
            return (Len(u / rx, v / ry) - 1f) * m;
        }, new(cx - e, cy - e, cx + e, cy + e));
    }

    /// <summary>Axis-aligned rectangle with rounded corners.</summary>
    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float hw = (x1 - x0) / 2, hh = (y1 - y0) / 2;
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        return new((x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, new(x0, y0, x1, y1));
    }

    /// <summary>A rounded box centred on (cx, cy) and rotated by angleDeg.</summary>
    public static Shape RotatedBox(float cx, float cy, float hw, float hh, float radius, float angleDeg)
    {
        float c = MathF.Cos(angleDeg * MathF.PI / 180), s = MathF.Sin(angleDeg * MathF.PI / 180);
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        float e = Len(hw, hh);
        return new((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = dx * c + dy * s, v = -dx * s + dy * c;
            float qx = MathF.Abs(u) - hw + r, qy = MathF.Abs(v) - hh + r;
            return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, new(cx - e, cy - e, cx + e, cy + e));
    }

    /// <summary>A straight stroke with round caps.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float halfWidth) =>
        new((x, y) => SegmentDistance(x, y, ax, ay, bx, by) - halfWidth,
            new RectF(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)).Grow(halfWidth));

    /// <summary>An open polyline stroke with round caps and joins.</summary>
    public static Shape Polyline(float halfWidth, params (float X, float Y)[] points)
    {
        Shape s = Segment(points[0].X, points[0].Y, points[1].X, points[1].Y, halfWidth);
        for (int i = 2; i < points.Length; i++)
            s = s | Segment(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, halfWidth);
        return s;
    }

    /// <summary>
    /// A circular arc stroke with round caps. Angles in degrees, screen convention
    /// (0 = right, 90 = down); the sweep runs clockwise on screen when positive.
    /// </summary>
    public static Shape Arc(float cx, float cy, float radius, float startDeg, float sweepDeg, float halfWidth)
    {
        if (sweepDeg < 0) { startDeg += sweepDeg; sweepDeg = -sweepDeg; }
        float a0 = startDeg * MathF.PI / 180, sweep = sweepDeg * MathF.PI / 180;
        float mid = a0 + sweep / 2;
        float ex0 = cx + radius * MathF.Cos(a0), ey0 = cy + radius * MathF.Sin(a0);
        float ex1 = cx + radius * MathF.Cos(a0 + sweep), ey1 = cy + radius * MathF.Sin(a0 + sweep);
        return new((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            // Angle of the point relative to the arc's middle, wrapped to -pi..pi.
            float rel = MathF.Atan2(dy, dx) - mid;
            rel -= MathF.Round(rel / (2 * MathF.PI)) * 2 * MathF.PI;
            float d = MathF.Abs(rel) <= sweep / 2
                ? MathF.Abs(Len(dx, dy) - radius)
                : MathF.Min(Len(x - ex0, y - ey0), Len(x - ex1, y - ey1));
            return d - halfWidth;
        }, new RectF(cx - radius, cy - radius, cx + radius, cy + radius).Grow(halfWidth));
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params (float X, float Y)[] p)
    {
        var b = new RectF(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var q in p) b = b.Include(q.X, q.Y);
        return new((x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i, i++)
            {
                d = MathF.Min(d, SegmentDistance(x, y, p[j].X, p[j].Y, p[i].X, p[i].Y));
                if ((p[i].Y > y) != (p[j].Y > y) &&
                    x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                    inside = !inside;
            }
            return inside ? -d : d;
        }, b);
    }

    /// <summary>A regular star with the given number of points, first point straight up.</summary>
    public static Shape Star(float cx, float cy, int points, float outer, float inner)
    {
        var p = new (float, float)[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(p);
    }

    // Combinators.

    public static Shape operator |(Shape a, Shape b) =>
        new((x, y) => MathF.Min(a.Distance(x, y), b.Distance(x, y)), a.Bounds.Union(b.Bounds));

    public static Shape operator &(Shape a, Shape b) =>
        new((x, y) => MathF.Max(a.Distance(x, y), b.Distance(x, y)), a.Bounds.Intersect(b.Bounds));

    public static Shape operator -(Shape a, Shape b) =>
        new((x, y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y)), a.Bounds);

    /// <summary>Grows the shape by r (negative shrinks); grows also round the corners.</summary>
    public Shape Offset(float r) => new((x, y) => Distance(x, y) - r, Bounds.Grow(MathF.Max(r, 0)));

    /// <summary>The outline of the shape as a stroke of the given width centred on its edge.</summary>
    public Shape Outline(float width) =>
        new((x, y) => MathF.Abs(Distance(x, y)) - width / 2, Bounds.Grow(width / 2));

    public Shape Translate(float dx, float dy) =>
        new((x, y) => Distance(x - dx, y - dy), Bounds.Move(dx, dy));

    /// <summary>Maps design units to pixels: the shape drawn k times larger, moved by (ox, oy).</summary>
    public Shape Scale(float k, float ox = 0, float oy = 0) =>
        new((x, y) => k * Distance((x - ox) / k, (y - oy) / k),
            new RectF(Bounds.X0 * k + ox, Bounds.Y0 * k + oy, Bounds.X1 * k + ox, Bounds.Y1 * k + oy));

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        float lenSq = vx * vx + vy * vy;
        float t = lenSq > 0 ? Math.Clamp((px * vx + py * vy) / lenSq, 0f, 1f) : 0f;
        return Len(px - vx * t, py - vy * t);
    }
}

readonly record struct RectF(float X0, float Y0, float X1, float Y1)
{
    public static readonly RectF Infinite = new(-1e9f, -1e9f, 1e9f, 1e9f);
    public RectF Grow(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public RectF Move(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
    public RectF Include(float x, float y) => new(MathF.Min(X0, x), MathF.Min(Y0, y), MathF.Max(X1, x), MathF.Max(Y1, y));
    public RectF Union(RectF o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public RectF Intersect(RectF o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
}

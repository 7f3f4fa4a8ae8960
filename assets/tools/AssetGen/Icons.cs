namespace Mergolin.AssetGen;

/// <summary>
/// White icons on a 24-unit design grid, drawn at 8 px per unit (192 px). Line icons
/// share one stroke weight with round caps; solid icons use the same corner rounding.
/// </summary>
static class Icons
{
    public const int PixelSize = 192;
    const float Grid = 24f;
    const float W = 1.15f;   // half the stroke width, in grid units
    const float Round = 0.9f; // corner rounding of solid shapes

    static readonly Dictionary<string, Func<Shape>> All = new()
    {
        ["icon_undo"] = Undo,
        ["icon_restart"] = Restart,
        ["icon_options"] = Gear,
        ["icon_sound_on"] = () => Speaker() | SoundWaves(),
        ["icon_sound_off"] = () => Speaker() | Cross(17.5f, 12f, 3f),
        ["icon_music_on"] = Notes,
        ["icon_music_off"] = () => Slashed(Notes()),
        ["icon_video"] = Video,
        ["icon_leaderboard"] = Podium,
        ["icon_achievements"] = () => Shape.Star(12f, 12.7f, 5, 9.4f - Round, 4.3f - Round * 0.4f).Offset(Round),
        ["icon_share"] = Share,
        ["icon_feedback"] = Envelope,
        ["icon_close"] = () => Cross(12f, 12f, 6f),
        ["icon_back"] = () => Shape.Segment(5f, 12f, 19f, 12f, W) | Shape.Polyline(W, (11f, 5.5f), (4.6f, 12f), (11f, 18.5f)),
        ["icon_play"] = () => Triangle(12.6f, 12f, 7.6f),
        ["icon_tutorial"] = Question,
        ["icon_quit"] = () => Shape.Arc(12f, 13f, 8f, -55f, 290f, W) | Shape.Segment(12f, 3.2f, 12f, 11.5f, W),
        ["icon_tap"] = Tap,
        ["icon_hint"] = Bulb,
        ["icon_autoplay"] = Robot,
        ["icon_stats"] = Chart,
        ["icon_pause"] = () => Shape.RoundRect(6.4f, 5f, 10.2f, 19f, Round) | Shape.RoundRect(13.8f, 5f, 17.6f, 19f, Round),
        ["icon_history"] = History,
        ["icon_step"] = () => Triangle(10.4f, 12f, 6.8f) | Shape.RoundRect(15.6f, 5.4f, 19.4f, 18.6f, Round),
        ["icon_daily"] = Calendar,
        ["icon_step_back"] = () => Shape.RoundRect(4.6f, 5.4f, 8.4f, 18.6f, Round) | Triangle(13.6f, 12f, 6.8f, pointsLeft: true),
        ["icon_to_end"] = () => Triangle(6.4f, 12f, 5.4f) | Triangle(12.4f, 12f, 5.4f) | Shape.RoundRect(17.2f, 6f, 20.6f, 18f, Round),
    };

    /// <summary>The hint's arrow over the board: 800 px (400 canvas units), pointing right.</summary>
    public const int ArrowPixels = 800;

    public static IEnumerable<string> Names => All.Keys;

    /// <summary>An icon's shape in pixels, fitted into a square of the given size at (x, y).</summary>
    public static Shape Get(string name, float x, float y, float size) => All[name]().Scale(size / Grid, x, y);

    public static void Write(string assets, List<string> written)
    {
        foreach (string name in All.Keys)
        {
            var canvas = new Canvas(PixelSize, PixelSize);
            canvas.Fill(Get(name, 0, 0, PixelSize), Rgba.White);
            string path = Path.Combine(assets, "pictures", name + ".png");
            canvas.Save(path, Rgba.White);
            written.Add(path);
        }
        WriteHintArrow(assets, written);
    }

    /// <summary>A broad arrow with a dark rim, so that it reads over light and dark tiles alike; the game draws
    /// it rotated for the other directions.</summary>
    static void WriteHintArrow(string assets, List<string> written)
    {
        Shape arrow = (Shape.RoundRect(3.4f, 9f, 13.6f, 15f, 1.2f) |
                       Shape.Polygon((11.6f, 4.2f), (20.6f, 12f), (11.6f, 19.8f)).Offset(-0.6f).Offset(0.6f))
            .Scale(ArrowPixels / Grid);
        var rim = Rgba.Hex("#0E1124");
        var canvas = new Canvas(ArrowPixels, ArrowPixels);
        canvas.Fill(arrow.Offset(ArrowPixels / Grid * 0.9f), rim, 0.55f);
        canvas.Fill(arrow, Rgba.White);
        string path = Path.Combine(assets, "pictures", "hint_arrow.png");
        canvas.Save(path, rim);
        written.Add(path);
    }

    static Shape Cross(float cx, float cy, float r) =>
        Shape.Segment(cx - r, cy - r, cx + r, cy + r, W) | Shape.Segment(cx + r, cy - r, cx - r, cy + r, W);

    /// <summary>A rounded play triangle pointing right, its centroid at (cx, cy).</summary>
    /// <summary>A rounded triangle pointing right (or left), centred on its circle.</summary>
    static Shape Triangle(float cx, float cy, float r, bool pointsLeft = false)
    {
        float inset = r - Round * 2f;
        var p = new (float, float)[3];
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2f * MathF.PI / 3f + (pointsLeft ? MathF.PI : 0f);
            p[i] = (cx + inset * MathF.Cos(a), cy + inset * MathF.Sin(a));
        }
        return Shape.Polygon(p).Offset(Round * 2f);
    }

    static Shape History()
    {
        // A clock's hands inside a circle arrow turning back (counter-clockwise), its head at the top.
        const float cx = 12f, cy = 13f, r = 7.8f;
        return Shape.Arc(cx, cy, r, -90f, 300f, W) |
               Shape.Polyline(W, (cx + 3f, cy - r - 3.1f), (cx - 0.2f, cy - r), (cx + 3f, cy - r + 3.1f)) |
               Shape.Polyline(W, (cx, cy - 2.6f), (cx, cy + 0.6f), (cx + 2.8f, cy + 2.4f));
    }

    static Shape Calendar() =>
        // A page of a calendar on its two rings, the day marked.
        Shape.RoundRect(3.2f, 5.2f, 20.8f, 20.6f, 2.6f).Outline(W * 2) |
        Shape.Segment(3.6f, 9.6f, 20.4f, 9.6f, W) |
        Shape.Segment(8f, 3.2f, 8f, 6.6f, W) | Shape.Segment(16f, 3.2f, 16f, 6.6f, W) |
        Shape.RoundRect(13.2f, 13f, 17.4f, 17.2f, Round);

    static Shape Undo() =>
        Shape.Polyline(W, (8.8f, 4.8f), (4.6f, 9f), (8.8f, 13.2f)) |
        Shape.Segment(4.6f, 9f, 14f, 9f, W) |
        Shape.Arc(14f, 14f, 5f, -90f, 180f, W) |
        Shape.Segment(14f, 19f, 8f, 19f, W);

    static Shape Restart()
    {
        // A clockwise circle arrow with its head at the top.
        const float cx = 12f, cy = 12.8f, r = 7.6f;
        return Shape.Arc(cx, cy, r, -30f, 300f, W) |
               Shape.Polyline(W, (cx - 3.4f, cy - r - 3.6f), (cx + 0.4f, cy - r), (cx - 3.4f, cy - r + 3.6f));
    }

    static Shape Gear()
    {
        Shape body = Shape.Circle(12f, 12f, 7.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f + 22.5f, rad = a * MathF.PI / 180f;
            body |= Shape.RotatedBox(12f + 8.3f * MathF.Cos(rad), 12f + 8.3f * MathF.Sin(rad), 2.05f, 1.85f, 0.8f, a);
        }
        return body - Shape.Circle(12f, 12f, 3.1f);
    }

    static Shape Speaker() =>
        Shape.Polygon((3.6f + Round, 9f + Round), (7.4f, 9f + Round), (11.8f - Round, 5.4f + Round * 1.6f),
                      (11.8f - Round, 18.6f - Round * 1.6f), (7.4f, 15f - Round), (3.6f + Round, 15f - Round)).Offset(Round);

    static Shape SoundWaves() =>
        Shape.Arc(12.6f, 12f, 3.7f, -48f, 96f, W) | Shape.Arc(12.6f, 12f, 7.6f, -50f, 100f, W);

    static Shape Notes()
    {
        Shape heads = Shape.Ellipse(7.2f, 18f, 3f, 2.3f, -22f) | Shape.Ellipse(16.8f, 16f, 3f, 2.3f, -22f);
        Shape stems = Shape.Segment(9.6f, 17f, 9.6f, 6.6f, W) | Shape.Segment(19.2f, 15f, 19.2f, 4.6f, W);
        Shape beam = Shape.Polygon((9.6f - W, 5.6f), (19.2f + W, 3.6f), (19.2f + W, 7.6f), (9.6f - W, 9.6f)).Offset(0.3f);
        return heads | stems | beam;
    }

    /// <summary>Crosses an icon out with a diagonal bar, leaving a gap around it.</summary>
    static Shape Slashed(Shape icon) =>
        (icon - Shape.Segment(3.5f, 3.5f, 20.5f, 20.5f, W * 2.4f)) | Shape.Segment(3.5f, 3.5f, 20.5f, 20.5f, W);

    static Shape Video() =>
        Shape.RoundRect(2.8f, 5f, 21.2f, 19f, 3.2f).Outline(W * 2) | Triangle(12.5f, 12f, 3.9f);

    /// <summary>A line chart rising over its two axes.</summary>
    static Shape Chart() =>
        Shape.Polyline(W, (4.2f, 3.8f), (4.2f, 19.8f), (20.2f, 19.8f)) |
        Shape.Polyline(W, (7.8f, 15.6f), (11.4f, 11f), (14.6f, 13.8f), (19.4f, 6.6f));

    static Shape Podium() =>
        Shape.RoundRect(2.6f, 11.5f, 8.6f, 20.6f, Round) |
        Shape.RoundRect(9.2f, 4.4f, 14.8f, 20.6f, Round) |
        Shape.RoundRect(15.4f, 14.4f, 21.4f, 20.6f, Round);

    static Shape Share()
    {
        const float r = 2.9f;
        return Shape.Circle(17.6f, 5.6f, r) | Shape.Circle(6.4f, 12f, r) | Shape.Circle(17.6f, 18.4f, r) |
               Shape.Segment(6.4f, 12f, 17.6f, 5.6f, W * 0.85f) | Shape.Segment(6.4f, 12f, 17.6f, 18.4f, W * 0.85f);
    }

    static Shape Envelope() =>
        Shape.RoundRect(2.8f, 5.2f, 21.2f, 18.8f, 2.6f).Outline(W * 2) |
        Shape.Polyline(W, (4.4f, 7.6f), (12f, 13f), (19.6f, 7.6f));

    static Shape Question()
    {
        // Hook, stem and dot of a question mark.
        const float cx = 12f, cy = 8.6f, r = 4.4f;
        float a = 40f * MathF.PI / 180f;
        float ex = cx + r * MathF.Cos(a), ey = cy + r * MathF.Sin(a);
        return Shape.Arc(cx, cy, r, 180f, 220f, W) |
               Shape.Polyline(W, (ex, ey), (12f, 14.2f), (12f, 15.4f)) |
               Shape.Circle(12f, 19.9f, 1.55f);
    }

    static Shape Tap()
    {
        // A hand pointing up, drawn as an outline, with two ripple arcs above the fingertip.
        const float fx = 9.6f, fy = 10.8f;
        Shape finger = Shape.Segment(fx, fy, fx, 17f, 2.1f);
        Shape palm = Shape.RoundRect(fx - 2.1f, 14.4f, 19.6f, 21.6f, 3.4f);
        Shape knuckles = Shape.Segment(13.5f, 14.2f, 13.5f, 16f, 1.9f) | Shape.Segment(17.5f, 15.2f, 17.5f, 16.5f, 1.9f);
        Shape hand = (finger | palm | knuckles).Outline(W * 2);
        Shape ripples = Shape.Arc(fx, fy, 5.2f, 205f, 130f, W * 0.85f) | Shape.Arc(fx, fy, 8.4f, 212f, 116f, W * 0.85f);
        return Shrink(hand | ripples, 0.9f, 0f, -0.4f);
    }

    static Shape Bulb()
    {
        // The glass (a round top narrowing into the neck) as an outline, then the two rings of the base.
        Shape glass = Shape.Circle(12f, 9.4f, 6.3f) | Shape.Polygon((8.2f, 12.6f), (15.8f, 12.6f), (14.5f, 16.2f), (9.5f, 16.2f));
        return glass.Outline(W * 2) |
               Shape.Segment(9.7f, 19f, 14.3f, 19f, W) |
               Shape.Segment(10.8f, 21.6f, 13.2f, 21.6f, W);
    }

    static Shape Robot()
    {
        // A head with two eyes, an antenna and ears: the game playing by itself.
        Shape head = Shape.RoundRect(4.6f, 8.2f, 19.4f, 20f, 3.4f).Outline(W * 2);
        Shape eyes = Shape.Circle(9.4f, 13.6f, 1.7f) | Shape.Circle(14.6f, 13.6f, 1.7f);
        Shape antenna = Shape.Segment(12f, 8.2f, 12f, 5f, W) | Shape.Circle(12f, 3.9f, 1.6f);
        Shape ears = Shape.Segment(2.4f, 12.2f, 2.4f, 16f, W) | Shape.Segment(21.6f, 12.2f, 21.6f, 16f, W);
        return head | eyes | antenna | ears;
    }

    /// <summary>Scales a drawing about the grid centre, then nudges it.</summary>
    static Shape Shrink(Shape s, float k, float dx, float dy) =>
        s.Scale(k, Grid / 2 * (1 - k) + dx, Grid / 2 * (1 - k) + dy);
}

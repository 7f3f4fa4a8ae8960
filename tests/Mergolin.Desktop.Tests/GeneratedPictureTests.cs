using Raylib_cs;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// The generated tile pictures, both sets (the standard colours and the colour-blind safe ones), read back pixel
/// by pixel: the digits stand out of the face by at least 4.5:1 (relative luminance from sRGB), each tile's face
/// is clearly another colour than its neighbours' on the ladder and than any other tile's; in the safe set the
/// neighbours stay apart under simulated protanopia, deuteranopia and tritanopia; the digits stay large enough
/// on the smallest board.
/// </summary>
public class TilePictureTests
{
    private static readonly string _pictures = Path.Combine(AppContext.BaseDirectory, "assets", "pictures");
    private static readonly int[] _values = [.. Enumerable.Range(1, 15).Select(i => 1 << i)];
    private const string Standard = "tile_", Safe = "tile_safe_";

    public static TheoryData<string> Sets => new(Standard, Safe);

    /// <summary>The face and the digits of a tile, told apart by luminance inside the tile's middle (its rim and
    /// lip left out): the larger group is the face. DigitHeight is the digits' ink from top to bottom in pixels.</summary>
    private readonly record struct Tile(double WorstFace, double Digits, (double R, double G, double B) Face, int DigitHeight)
    {
        public (double L, double A, double B) FaceLab => Lab(Face);
    }

    private static Tile Read(int value, string set = Standard)
    {
        var image = Raylib.LoadImage(Path.Combine(_pictures, $"{set}{value}.png"));
        try
        {
            Assert.Equal((432, 432), (image.Width, image.Height));
            var pixels = new List<(double lum, Color c, int y)>();
            for (int y = 52; y < 380; y++)
                for (int x = 52; x < 380; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    Assert.Equal(255, c.A);
                    pixels.Add((Luminance(c), c, y));
                }
            double split = Otsu(pixels.Select(p => p.lum).ToList());
            var low = pixels.Where(p => p.lum < split).ToList();
            var high = pixels.Where(p => p.lum >= split).ToList();
            bool lightDigits = high.Count < low.Count;
            var face = (lightDigits ? low : high).OrderBy(p => p.lum).ToList();
            var digits = (lightDigits ? high : low).OrderBy(p => p.lum).ToList();
            // The face pixel nearest the digits' brightness (its lightest for light digits), against the digits' middle.
            double worstFace = face[lightDigits ? face.Count * 95 / 100 : face.Count * 5 / 100].lum;
            double digitMiddle = digits[digits.Count / 2].lum;
            var mean = (face.Average(p => p.c.R), face.Average(p => p.c.G), face.Average(p => p.c.B));
            // The digits' rows: those holding a good few of their pixels (a stray edge pixel of the face does not count).
            var rows = digits.GroupBy(p => p.y).Where(g => g.Count() >= 3).Select(g => g.Key).ToList();
            return new Tile(worstFace, digitMiddle, mean, rows.Max() - rows.Min() + 1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_tiles_digits_stand_out_of_its_face_by_at_least_4_5_to_1(string set)
    {
        var report = _values.Select(v => (v, t: Read(v, set))).Select(x => (x.v, ratio: Contrast(x.t.WorstFace, x.t.Digits))).ToList();
        var low = report.Where(r => r.ratio < 4.5).ToList();
        Assert.True(low.Count == 0, "digits below 4.5:1: " + string.Join(", ", low.Select(r => $"{r.v} {r.ratio:0.00}:1")));
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_tile_is_clearly_another_colour_than_its_neighbours_and_than_every_other_tile(string set)
    {
        var faces = _values.Select(v => Read(v, set).FaceLab).ToList();
        for (int i = 1; i < faces.Count; i++)
        {
            double neighbours = Distance(faces[i - 1], faces[i]);
            Assert.True(neighbours >= 12, $"{_values[i - 1]} and {_values[i]} are {neighbours:0.0} apart (CIELAB)");
        }
        for (int i = 0; i < faces.Count; i++)
            for (int j = i + 2; j < faces.Count; j++)
            {
                double apart = Distance(faces[i], faces[j]);
                Assert.True(apart >= 10, $"{_values[i]} and {_values[j]} are {apart:0.0} apart (CIELAB)");
            }
    }

    /// <summary>Machado, Oliveira and Fernandes (2009) simulation matrices at severity 1.0, on linear RGB.</summary>
    private static readonly (string Name, double[,] M)[] _deficiencies =
    [
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    ];

    /// <summary>The face as someone with the deficiency sees it, in CIELAB.</summary>
    private static (double L, double A, double B) Simulated((double R, double G, double B) face, double[,] m)
    {
        double r = Linear(face.R), g = Linear(face.G), b = Linear(face.B);
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1);
        return LabOfLinear(Row(0), Row(1), Row(2));
    }

    [Fact]
    public void In_the_colour_blind_safe_set_neighbours_stay_10_CIEDE2000_apart_under_each_simulated_deficiency()
    {
        var faces = _values.Select(v => Read(v, Safe).Face).ToList();
        var close = new List<string>();
        foreach (var (name, m) in _deficiencies)
            for (int i = 1; i < faces.Count; i++)
            {
                double apart = Ciede2000(Simulated(faces[i - 1], m), Simulated(faces[i], m));
                if (apart < 10) close.Add($"{name}: {_values[i - 1]} and {_values[i]} {apart:0.0}");
            }
        Assert.True(close.Count == 0, "neighbours closer than 10 (CIEDE2000): " + string.Join("; ", close));
    }

    /// <summary>An 8 x 8 board in a 540 x 960 window: the canvas at half scale and the tile at half size, so a
    /// 432-pixel picture is drawn 54 pixels across; every tile's digits are still set at 14 pixels or more. The
    /// size is the type size (the em), found from the digits' measured height over the font's cap height (the
    /// digits are lining figures, as tall as the capitals).</summary>
    [Theory]
    [MemberData(nameof(Sets))]
    public void On_an_8_by_8_board_in_a_540_by_960_window_every_tiles_digits_are_set_at_14_pixels_or_more(string set)
    {
        // Window over canvas (540 / 1080), the 8 x 8 tile scale, canvas units per picture pixel (216 / 432).
        double scale = 540.0 / 1080 * Mergolin.Board.Tile.ScaleOf(Mergolin.GameMode.Extreme).X * 216 / 432;
        Assert.Equal(54, 432 * scale, 0.5);
        double capHeight = CapHeightPerEm(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Manrope-Bold.ttf"));
        var small = _values.Select(v => (v, px: Read(v, set).DigitHeight * scale / capHeight)).Where(x => x.px < 14).ToList();
        Assert.True(small.Count == 0, "digits set under 14 px: " + string.Join(", ", small.Select(x => $"{x.v} {x.px:0.0} px")));
    }

    /// <summary>A TrueType font's capital height over its em, from its 'head' and 'OS/2' tables.</summary>
    private static double CapHeightPerEm(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int U16(int at) => (bytes[at] << 8) | bytes[at + 1];
        int Table(string tag)
        {
            for (int i = 0, at = 12; i < U16(4); i++, at += 16)
                if (System.Text.Encoding.ASCII.GetString(bytes, at, 4) == tag) return (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8));
            throw new InvalidDataException($"no '{tag}' table in {path}");
        }
        int os2 = Table("OS/2");
        Assert.True(U16(os2) >= 2, "the OS/2 table has no cap height before version 2");
        return (short)U16(os2 + 88) / (double)U16(Table("head") + 18);
    }

    /// <summary>Pairs from Sharma, Wu and Dalal's CIEDE2000 test data, with their published differences.</summary>
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void The_colour_difference_matches_the_published_test_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, Ciede2000((l1, a1, b1), (l2, a2, b2)), 4);

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Linear(double channel)
    {
        double c = channel / 255;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>CIELAB (D65) of an sRGB colour given as 0..255 channels.</summary>
    private static (double L, double A, double B) Lab((double R, double G, double B) c) => LabOfLinear(Linear(c.R), Linear(c.G), Linear(c.B));

    private static (double L, double A, double B) LabOfLinear(double r, double g, double b)
    {
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * b, z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Distance((double L, double A, double B) p, (double L, double A, double B) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));

    /// <summary>CIEDE2000 colour difference (Sharma, Wu and Dalal's formulation, kL = kC = kH = 1).</summary>
    private static double Ciede2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Deg(double r) => r * 180 / Math.PI;
        static double Rad(double d) => d * Math.PI / 180;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        double gFactor = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + gFactor) * p.A, a2 = (1 + gFactor) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(p.B, a1)) + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(q.B, a2)) + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (p.L + q.L) / 2, cpMean = (c1p + c2p) / 2;
        double hMean = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rC = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double sL = 1 + 0.015 * (lMean - 50) * (lMean - 50) / Math.Sqrt(20 + (lMean - 50) * (lMean - 50));
        double sC = 1 + 0.045 * cpMean, sH = 1 + 0.015 * cpMean * t;
        double rT = -Math.Sin(Rad(2 * dTheta)) * rC;
        return Math.Sqrt(Math.Pow(dL / sL, 2) + Math.Pow(dC / sC, 2) + Math.Pow(dH / sH, 2) + rT * (dC / sC) * (dH / sH));
    }

    /// <summary>The luminance that best splits the values into two groups (Otsu's method over 256 bins).</summary>
    private static double Otsu(List<double> values)
    {
        var bins = new int[256];
        foreach (var v in values) bins[Math.Min(255, (int)(v * 256))]++;
        double total = values.Count, sumAll = 0;
        for (int i = 0; i < 256; i++) sumAll += i * bins[i];
        double sumLow = 0, countLow = 0, best = -1;
        int split = 128;
        for (int i = 0; i < 256; i++)
        {
            countLow += bins[i];
            if (countLow == 0 || countLow == total) continue;
            sumLow += i * bins[i];
            double meanLow = sumLow / countLow, meanHigh = (sumAll - sumLow) / (total - countLow);
            double between = countLow * (total - countLow) * (meanLow - meanHigh) * (meanLow - meanHigh);
            if (between > best)
            {
                best = between;
                split = i + 1;
            }
        }
        return split / 256.0;
    }
}

/// <summary>The house-ad posters are pictures: nothing on them may look like a button, which the picture could
/// never be (the ad panel's own controls are the only ones).</summary>
public class PosterPictureTests
{
    private static readonly string _pictures = Path.Combine(AppContext.BaseDirectory, "assets", "pictures");

    /// <summary>The longest run along a row of bright pixels of one colour: a button's face is one (its label
    /// breaks it only for a moment); glyphs, tiles and glows are far shorter or far dimmer.</summary>
    private static int LongestSolidRun(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            int longest = 0;
            for (int y = 0; y < image.Height; y += 2)
            {
                int run = 0;
                Color start = default;
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    bool bright = (c.R * 3 + c.G * 6 + c.B) / 10 > 110;
                    bool same = run > 0 && Math.Abs(c.R - start.R) + Math.Abs(c.G - start.G) + Math.Abs(c.B - start.B) < 60;
                    if (bright && same) run++;
                    else if (bright)
                    {
                        run = 1;
                        start = c;
                    }
                    else run = 0;
                    longest = Math.Max(longest, run);
                }
            }
            return longest;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData("ad_super")]
    [InlineData("ad_extreme")]
    [InlineData("ad_tutorial")]
    public void A_poster_draws_nothing_that_looks_like_a_button(string poster)
    {
        int run = LongestSolidRun(Path.Combine(_pictures, poster + ".png"));
        // A tile of the illustrations is at most about 110 px across; a button is several times wider.
        Assert.True(run < 160, $"{poster} has a solid bright band {run} px long, like a button's face");
    }
}

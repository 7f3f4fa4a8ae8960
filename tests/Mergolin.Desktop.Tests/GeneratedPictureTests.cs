using Raylib_cs;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// The fifteen generated tile pictures, read back pixel by pixel: the digits stand out of the face by at least
/// 4.5:1 (relative luminance from sRGB), and each tile's face is clearly another colour than its neighbours'
/// on the ladder, and than any other tile's.
/// </summary>
public class TilePictureTests
{
    private static readonly string Pictures = Path.Combine(AppContext.BaseDirectory, "assets", "pictures");
    private static readonly int[] Values = [.. Enumerable.Range(1, 15).Select(i => 1 << i)];

    /// <summary>The face and the digits of a tile, told apart by luminance inside the tile's middle (its rim and
    /// lip left out): the larger group is the face.</summary>
    private readonly record struct Tile(double WorstFace, double Digits, (double L, double A, double B) FaceLab);

    private static Tile Read(int value)
    {
        var image = Raylib.LoadImage(Path.Combine(Pictures, $"tile_{value}.png"));
        try
        {
            Assert.Equal((432, 432), (image.Width, image.Height));
            var pixels = new List<(double lum, Color c)>();
            for (int y = 52; y < 380; y++)
                for (int x = 52; x < 380; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    Assert.Equal(255, c.A);
                    pixels.Add((Luminance(c), c));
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
            return new Tile(worstFace, digitMiddle, Lab(mean));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Every_tiles_digits_stand_out_of_its_face_by_at_least_4_5_to_1()
    {
        var report = Values.Select(v => (v, t: Read(v))).Select(x => (x.v, ratio: Contrast(x.t.WorstFace, x.t.Digits))).ToList();
        var low = report.Where(r => r.ratio < 4.5).ToList();
        Assert.True(low.Count == 0, "digits below 4.5:1: " + string.Join(", ", low.Select(r => $"{r.v} {r.ratio:0.00}:1")));
    }

    [Fact]
    public void Every_tile_is_clearly_another_colour_than_its_neighbours_and_than_every_other_tile()
    {
        var faces = Values.Select(v => Read(v).FaceLab).ToList();
        for (int i = 1; i < faces.Count; i++)
        {
            double neighbours = Distance(faces[i - 1], faces[i]);
            Assert.True(neighbours >= 12, $"{Values[i - 1]} and {Values[i]} are {neighbours:0.0} apart (CIELAB)");
        }
        for (int i = 0; i < faces.Count; i++)
            for (int j = i + 2; j < faces.Count; j++)
            {
                double apart = Distance(faces[i], faces[j]);
                Assert.True(apart >= 10, $"{Values[i]} and {Values[j]} are {apart:0.0} apart (CIELAB)");
            }
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static double Linear(double channel)
    {
        double c = channel / 255;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>CIELAB (D65) of an sRGB colour given as 0..255 channels.</summary>
    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * b, z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Distance((double L, double A, double B) p, (double L, double A, double B) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));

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
    private static readonly string Pictures = Path.Combine(AppContext.BaseDirectory, "assets", "pictures");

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
        int run = LongestSolidRun(Path.Combine(Pictures, poster + ".png"));
        // A tile of the illustrations is at most about 110 px across; a button is several times wider.
        Assert.True(run < 160, $"{poster} has a solid bright band {run} px long, like a button's face");
    }
}

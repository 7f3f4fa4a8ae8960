using Raylib_cs;

namespace Mergolin.Desktop.Tests;

/// <summary>What a PNG screenshot shows, sampled on a grid (raylib decodes it; no window needed).</summary>
internal static class PictureCheck
{
    public readonly record struct Summary(int Width, int Height, int DistinctColours, int BrightnessRange);

    /// <summary>How many pixels of a region are bright (light tiles stand out of the dark board this way).</summary>
    public static int CountBright(string path, int left, int top, int width, int height, int threshold = 200) =>
        Count(path, left, top, width, height, c => (c.R * 3 + c.G * 6 + c.B) / 10 > threshold);

    /// <summary>How many pixels of a region are dark (a tooltip's label on the lighter buttons).</summary>
    public static int CountDark(string path, int left, int top, int width, int height, int threshold = 30) =>
        Count(path, left, top, width, height, c => (c.R * 3 + c.G * 6 + c.B) / 10 < threshold);

    /// <summary>How many pixels of a region are within a tolerance (40 unless told) of a colour on each channel.</summary>
    public static int CountNear(string path, int left, int top, int width, int height, Color colour, int tolerance = 40) =>
        Count(path, left, top, width, height,
            c => Math.Abs(c.R - colour.R) <= tolerance && Math.Abs(c.G - colour.G) <= tolerance && Math.Abs(c.B - colour.B) <= tolerance);

    /// <summary>How many pixels of a region, sampled every other pixel, pass the test.</summary>
    private static int Count(string path, int left, int top, int width, int height, Func<Color, bool> test)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width >= left + width && image.Height >= top + height, $"{path} is smaller than the region");
            int count = 0;
            for (int x = left; x < left + width; x += 2)
                for (int y = top; y < top + height; y += 2)
                    if (test(Raylib.GetImageColor(image, x, y))) count++;
            return count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static Summary Read(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable picture");
            var colours = new HashSet<int>();
            int min = 255, max = 0;
            const int Steps = 40;
            for (int i = 0; i < Steps; i++)
            {
                for (int j = 0; j < Steps; j++)
                {
                    var c = Raylib.GetImageColor(image, (int)((i + 0.5) * image.Width / Steps), (int)((j + 0.5) * image.Height / Steps));
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                    int brightness = (c.R * 3 + c.G * 6 + c.B) / 10;
                    min = Math.Min(min, brightness);
                    max = Math.Max(max, brightness);
                }
            }
            return new Summary(image.Width, image.Height, colours.Count, max - min);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

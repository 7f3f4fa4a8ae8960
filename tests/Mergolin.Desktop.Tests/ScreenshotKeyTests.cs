/*
 * Checks how ScreenshotKey picks a file name: the lowest free number from 000 to 999, or null when
 * none is left. Each test fills a temporary folder with names and asks for the next one.
 */
using Mergolin.Desktop.Input;

namespace Mergolin.Desktop.Tests;

public class ScreenshotKeyTests
{
    [Theory]
    [InlineData("", "screenshot000.png")]
    [InlineData("screenshot000.png", "screenshot001.png")]
    [InlineData("screenshot000.png screenshot002.png", "screenshot001.png")]
    [InlineData("screenshot001.png other.png", "screenshot000.png")]
    [InlineData("screenshot000.png/", "screenshot001.png")]   // a folder takes the name too
    public void The_next_name_is_the_first_free_one(string present, string expected)
    {
        using var temp = new TempFolder();
        // Names are parted by spaces, and one ending in a slash is made as a folder. With 000 and
        // 002 present the answer is 001: the gap is filled, not the number after the highest.
        foreach (var name in present.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (name.EndsWith('/')) Directory.CreateDirectory(temp[name.TrimEnd('/')]);
            else File.WriteAllText(temp[name], "");
        }
        Assert.Equal(expected, ScreenshotKey.NextFreeName(temp.Path));
    }

    [Fact]
    public void With_every_name_taken_there_is_none()
    {
        using var temp = new TempFolder();
        // Three digits give 1000 names, 000 to 999, and the loop takes them all.
        for (int i = 0; i < 1000; i++) File.WriteAllText(temp[$"screenshot{i:000}.png"], "");
        Assert.Null(ScreenshotKey.NextFreeName(temp.Path));
    }
}

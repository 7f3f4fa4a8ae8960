/*
 * Holds the README to PrivateDisplays.All, where each range must appear after the word from in its
 * own text form, and checks that the ranges share no display.
 */
using System.Text.RegularExpressions;

namespace Mergolin.Desktop.Tests;

/// <summary>Where the window tests start X servers of their own, against what the README tells a developer.</summary>
public class PrivateDisplayTests
{
    [SkippableFact]
    public void The_README_names_every_display_range_the_window_tests_start_servers_on()
    {
        Skip.If(Tools.RepositoryRoot == null, "the tests run outside the repository: no README to read");
        // Line breaks become single spaces, so rewrapping the README does not break the match.
        var readme = Regex.Replace(File.ReadAllText(Path.Combine(Tools.RepositoryRoot!, "README.md")), @"\s+", " ");

        Assert.Contains("the window tests never use `DISPLAY`: each test class starts a private virtual X server of its own", readme);
        foreach (var range in PrivateDisplays.All) Assert.Contains($"from {range}", readme);
    }

    [Fact]
    public void The_private_display_ranges_do_not_overlap()
    {
        // Once sorted, comparing neighbours is enough. End is exclusive: 10 to 20 may be followed
        // by 20 to 30.
        var ranges = PrivateDisplays.All.OrderBy(r => r.First).ToArray();
        for (int i = 1; i < ranges.Length; i++) Assert.True(ranges[i - 1].End <= ranges[i].First, $"{ranges[i - 1]} and {ranges[i]}");
    }
}

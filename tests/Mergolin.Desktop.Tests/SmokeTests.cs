/*
 * Runs the built desktop program and the test card as child processes and judges them from
 * outside, by exit code, console output, log and saved screenshot. The drawing tests share the X
 * display of the fixture and are skipped when it has none; the two tests of a start that must fail
 * without a window run as plain facts. Each test works in a folder of its own, so the data, log
 * and pictures of one run never mix with another's.
 */
using System.Text.RegularExpressions;
using Mergolin.Desktop.Resources;

namespace Mergolin.Desktop.Tests;

public partial class SmokeTests : IClassFixture<XvfbFixture>
{
    /// <summary>
    /// Limit for one child process: past it, Tools.Run kills the process tree and throws a
    /// TimeoutException that holds the output so far.
    /// </summary>
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(90);
    private readonly XvfbFixture _x;

    public SmokeTests(XvfbFixture x) => _x = x;

    [SkippableFact]
    public void Smoke_run_writes_a_screenshot_that_is_not_blank()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var shot = temp["shot.png"];
        var (code, output) = Tools.RunGame(["--smoke", "30", "--window", "540x960", "--seed", "1", "--no-ads",
            "--data-dir", temp["data"], "--screenshot", shot], _x.Display, _timeout);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        var picture = PictureCheck.Read(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // An evenly filled picture has one colour and a brightness range of zero. Both floors must
        // be reached, so many colours of nearly the same brightness still count as blank.
        Assert.True(picture.DistinctColours >= 8 && picture.BrightnessRange >= 60, $"screenshot looks blank: {picture}");
        var log = File.ReadAllLines(temp["data/mergolin.log"]);
        Assert.StartsWith($"Mergolin {VersionTests.PropsVersion()} ", log[0]);   // a bug report names its version
        Assert.Contains(log, l => l.StartsWith("Smoke: 30 frames", StringComparison.Ordinal));
    }

    /// <summary>The test card's soft backdrop, drawn into its own smaller texture and scaled up: the band along the
    /// top edge (canvas 540,1890, 1000 x 50, #4FA3F7 at 0.6 over #1B1F3B; see bench/Mergolin.TestCard) is where
    /// it belongs in windows whose sides divide by the reduction or not, margins or none, upright, and in the colour
    /// its blending over the clear colour gives (copied, not blended a second time).</summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(361, 641)]
    [InlineData(700, 1000)]
    public void The_soft_backdrop_is_drawn_in_place_upright_and_in_its_colour(int width, int height)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var shot = temp["shot.png"];
        var (code, output) = Tools.Run(Tools.DotnetHost, ["exec", Tools.TestCardDll, "--smoke", "5", "--window", $"{width}x{height}",
            "--data-dir", temp["data"], "--screenshot", shot], _timeout, _x.Display);
        Assert.True(code == 0, output);
        var view = new CanvasView(width, height);
        // The band's corners follow from its centre and size: 540 ± 500 gives x 40 and 1040, 1890
        // ± 25 gives y 1915 and 1865. The larger y is the top edge, since canvas y grows upward
        // and screen y downward.
        var topLeft = view.ToScreen(new System.Numerics.Vector2(40, 1915));
        var bottomRight = view.ToScreen(new System.Numerics.Vector2(1040, 1865));
        // The band's inside, a few pixels in from its edges (they are smoothed by the scaling).
        int left = (int)topLeft.X + 4, top = (int)topLeft.Y + 4, w = (int)(bottomRight.X - topLeft.X) - 8, h = (int)(bottomRight.Y - topLeft.Y) - 8;
        // The band at 0.6 over the clear colour: red 0.6 * 79 + 0.4 * 27 = 58, green 0.6 * 163 +
        // 0.4 * 31 = 110, blue 0.6 * 247 + 0.4 * 59 = 172. Blending once more at 0.6 would bring
        // red down to about 46, outside the tolerance of 6.
        var blended = new Raylib_cs.Color(58, 110, 172, 255);
        // Size of a grid that takes every second pixel both ways, rounded up: an area of 5 x 3
        // gives 3 * 2 = 6. It has to agree with the step CountNear uses, or the nine tenths asked
        // for below lose their meaning.
        int samples = (w + 1) / 2 * ((h + 1) / 2);
        int inBand = PictureCheck.CountNear(shot, left, top, w, h, blended, tolerance: 6);
        Assert.True(inBand >= samples * 9 / 10, $"{inBand} of {samples} pixels of the band in its colour\n{output}");
        // Upside down it would lie along the bottom edge.
        Assert.Equal(0, PictureCheck.CountNear(shot, left, height - top - h, w, h, blended, tolerance: 6));
    }

    /// <summary>The game's Extreme board and the test card (every kind of thing drawn).</summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Renderer_allocates_nothing_per_frame(bool testCard)
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        string[] args = ["--smoke", "400", "--window", "540x960", "--seed", "3", "--no-ads", .. (testCard ? Array.Empty<string>() : ["--mode=extreme"]),
            "--data-dir", temp["data"], "--screenshot", temp["shot.png"]];
        var (code, output) = Tools.Run(Tools.DotnetHost, ["exec", testCard ? Tools.TestCardDll : Tools.DesktopDll, .. args], _timeout, _x.Display);
        Assert.True(code == 0, output);
        var m = AllocationLine().Match(output);
        Assert.True(m.Success, output);
        // The run lasts 400 frames but the report must cover exactly 300, so a change to either
        // number has to keep the two in step.
        Assert.Equal("300", m.Groups["frames"].Value);
        Assert.Equal("0", m.Groups["renderer"].Value);
        Assert.Equal("0", m.Groups["input"].Value);
    }

    [Fact]
    public void A_missing_asset_is_named_and_stops_the_start()
    {
        using var temp = new TempFolder();
        // A null display leaves the inherited DISPLAY alone, and the asset folder named here is
        // never created. The start has to stop at the first font whether or not a screen exists.
        var (code, output) = Tools.RunGame(["--data-dir", temp["data"]], display: null, _timeout,
            new Dictionary<string, string> { [AssetFolder.FolderVariable] = temp["no-assets"] });
        Assert.Equal(1, code);
        Assert.Contains("missing asset file: " + Path.Combine(temp["no-assets"], "fonts", AssetFolder.BoldFont), output);
        Assert.DoesNotContain("   at ", output);   // no stack trace
    }

    [SkippableFact]
    public void A_damaged_font_file_is_reported_at_start_and_stops_it()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var temp = new TempFolder();
        var assets = temp["assets"];
        // The damage is done to a copy, because the build's own assets serve the other tests too.
        CopyFolder(Path.Combine(Path.GetDirectoryName(Tools.DesktopDll)!, "assets"), assets);
        // The file is present but holds only 4096 zero bytes, so a check for existence alone would
        // let it through.
        File.WriteAllBytes(Path.Combine(assets, "fonts", AssetFolder.BoldFont), new byte[4096]);
        var (code, output) = Tools.RunGame(["--smoke", "5", "--data-dir", temp["data"], "--screenshot", temp["shot.png"]], _x.Display, _timeout,
            new Dictionary<string, string> { [AssetFolder.FolderVariable] = assets });
        Assert.Equal(1, code);
        Assert.Contains("damaged asset file: " + Path.Combine(assets, "fonts", AssetFolder.BoldFont), output);   // checked before raylib reads it
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// Copies a folder with its subfolders, depth first. The target may exist already, but
    /// File.Copy throws if a file of the same name is in it.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [Fact]
    public void Without_a_display_it_says_so_instead_of_crashing()
    {
        using var temp = new TempFolder();
        // A display that is neither null nor empty replaces DISPLAY for the child, so the result
        // does not depend on the screen of the test run.
        var (code, output) = Tools.RunGame(["--data-dir", temp["data"]], display: ":4999", _timeout);
        Assert.Equal(1, code);
        Assert.Contains("cannot open the X display ':4999'", output);
    }

    /// <summary>
    /// Must follow the wording of the program's allocation report. Only plain digits match, so a
    /// negative count fails the test as a missing line does.
    /// </summary>
    [GeneratedRegex(@"over (?<frames>\d+) frames: renderer (?<renderer>\d+) B, input (?<input>\d+) B")]
    private static partial Regex AllocationLine();
}

/*
 * Checks how a window's place is stored and restored. A place holds a monitor index, an offset
 * from that monitor's corner, an unscaled size and a fullscreen flag; a box holds desktop pixels.
 * Fit turns a place into a box, Of goes the other way, and Write and Read carry a place through
 * the settings. The tests cover Fit alone, then Of followed by Fit, then Write followed by Read.
 */
using Mergolin.Engine;
using Mergolin.Engine.Storage;

namespace Mergolin.Desktop.Tests;

/// <summary>The window's kept place, fitted to the monitors of the next start: it always comes back whole on a
/// monitor that exists.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// Arguments are left, top, width and height. The second monitor starts at x 1280, where the
    /// first ends, and 200 higher, so valid window positions on it can have a negative y.
    /// </summary>
    private static readonly MonitorArea _laptop = new(0, 0, 1280, 800);
    private static readonly MonitorArea _rightOfIt = new(1280, -200, 1920, 1080);

    /// <summary>
    /// The scale multiplies the size but not the offset. At scale 2, 700 x 1000 becomes 1400 x 2000
    /// and the height is cut to 1080; x is 1280 + 50 = 1330, while y moves up to -200 so the bottom
    /// edge fits. Off to the right, x becomes 1280 - 600 = 680.
    /// </summary>
    public static TheoryData<string, WindowPlacement, MonitorArea[], float, WindowBox> Cases => new()
    {
        { "on its monitor, as it was", new(0, 100, 40, 600, 700, false), [_laptop], 1, new(0, 100, 40, 600, 700) },
        { "on the second monitor, from its corner", new(1, 300, 100, 600, 700, false), [_laptop, _rightOfIt], 1, new(1, 1580, -100, 600, 700) },
        { "off every screen to the right", new(0, 5000, 40, 600, 700, false), [_laptop], 1, new(0, 680, 40, 600, 700) },
        { "off every screen above and to the left", new(0, -3000, -900, 600, 700, false), [_laptop], 1, new(0, 0, 0, 600, 700) },
        { "half over the bottom edge", new(0, 100, 500, 600, 700, false), [_laptop], 1, new(0, 100, 100, 600, 700) },
        { "its monitor gone: the first, at the same corner", new(1, 300, 100, 600, 700, false), [_laptop], 1, new(0, 300, 100, 600, 700) },
        { "a monitor index below zero", new(-1, 300, 100, 600, 700, false), [_laptop, _rightOfIt], 1, new(0, 300, 100, 600, 700) },
        { "taller than the monitor", new(0, 100, 40, 700, 1000, false), [_laptop], 1, new(0, 100, 0, 700, 800) },
        { "scaled larger than the monitor", new(1, 50, 50, 700, 1000, false), [_laptop, _rightOfIt], 2, new(1, 1330, -200, 1400, 1080) },
        { "scaled, fitting", new(1, 50, 50, 540, 500, false), [_laptop, _rightOfIt], 1.5f, new(1, 1330, -150, 810, 750) },
        { "below the smallest window", new(0, 10, 10, 20, 30, false), [_laptop], 1, new(0, 10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight) },
        { "as large as a settings file can say", new(0, int.MaxValue, int.MinValue, int.MaxValue, int.MaxValue, false), [_laptop], 2, new(0, 0, 0, 1280, 800) },
        { "no monitors known: the size alone", new(0, 100, 40, 600, 700, false), [], 1, new(0, 0, 0, 600, 700) },
        { "a monitor without a size: not clamped", new(0, 100, 40, 600, 700, false), [new(0, 0, 0, 0)], 1, new(0, 100, 40, 600, 700) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_place_comes_back_whole_on_a_monitor_that_exists(string what, WindowPlacement kept, MonitorArea[] monitors, float scale, WindowBox expected)
    {
        Assert.True(expected == kept.Fit(monitors, scale), what);
    }

    /// <summary>
    /// Position 1500, -150 less the corner 1280, -200 gives the offset 220, 50 at both scales. The
    /// box must fit its monitor unclamped, or Fit would not return it unchanged: at scale 2 it ends
    /// at 2700, 650, inside 3200, 880.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_place_of_an_open_window_is_kept_relative_to_its_monitor_and_opens_there_again(float scale)
    {
        MonitorArea[] monitors = [_laptop, _rightOfIt];
        var seen = new WindowBox(1, 1500, -150, (int)(600 * scale), (int)(400 * scale));
        var kept = WindowPlacement.Of(seen, monitors, scale, fullscreen: true);
        Assert.Equal(new WindowPlacement(1, 220, 50, 600, 400, true), kept);
        Assert.Equal(seen, kept.Fit(monitors, scale));
    }

    [Fact]
    public void The_settings_keep_the_place_and_a_missing_or_empty_size_means_none()
    {
        var settings = new StoredSettings(null, new MemoryLog(), new ManualClock(DateTime.UnixEpoch));
        Assert.Null(WindowPlacement.Read(settings));

        // The negative offset must survive, since reading does not clamp it.
        var place = new WindowPlacement(1, -20, 35, 640, 900, true);
        place.Write(settings);
        Assert.Equal(place, WindowPlacement.Read(settings));

        // Height is restored before width is spoiled, so each null comes from one bad size.
        settings.SetInt(WindowPlacement.HeightKey, 0);
        Assert.Null(WindowPlacement.Read(settings));
        settings.SetInt(WindowPlacement.HeightKey, 900);
        settings.SetInt(WindowPlacement.WidthKey, -640);
        Assert.Null(WindowPlacement.Read(settings));
    }
}

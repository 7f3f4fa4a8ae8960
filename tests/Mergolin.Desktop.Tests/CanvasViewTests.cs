using System.Numerics;

namespace Mergolin.Desktop.Tests;

public class CanvasViewTests
{
    /// <summary>Portrait in a window no wider than tall (a square one included), landscape in a wider one;
    /// fitted and centred either way.</summary>
    [Theory]
    [InlineData(540, 960, false, 0.5f, 0, 0)]
    [InlineData(1080, 1920, false, 1f, 0, 0)]
    [InlineData(800, 2000, false, 0.7407407f, 0, 288.8889f)]
    [InlineData(1000, 1000, false, 0.5208333f, 218.75f, 0)]
    [InlineData(1001, 1000, true, 0.5213542f, 0, 218.4688f)]
    [InlineData(1600, 900, true, 0.8333333f, 0, 0)]
    [InlineData(1920, 1080, true, 1f, 0, 0)]
    [InlineData(1280, 1024, true, 0.6666667f, 0, 152)]
    [InlineData(3840, 1080, true, 1f, 960, 0)]
    public void Fits_the_canvas_of_the_windows_shape_and_centres_it(int w, int h, bool landscape, float scale, float ox, float oy)
    {
        var v = new CanvasView(w, h);
        Assert.Equal(landscape, v.Landscape);
        Assert.Equal(landscape ? new Vector2(1920, 1080) : new Vector2(1080, 1920), v.Canvas);
        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(ox, v.OffsetX, 2);
        Assert.Equal(oy, v.OffsetY, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(1280, 1024)]
    public void Canvas_origin_is_bottom_left_and_y_goes_up(int w, int h)
    {
        var v = new CanvasView(w, h);
        var bottomLeft = v.ToScreen(Vector2.Zero);
        var topRight = v.ToScreen(v.Canvas);
        Assert.Equal(v.OffsetX, bottomLeft.X, 3);
        Assert.Equal(h - v.OffsetY, bottomLeft.Y, 3);
        Assert.Equal(w - v.OffsetX, topRight.X, 3);
        Assert.Equal(v.OffsetY, topRight.Y, 3);
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(700, 1000)]
    public void Screen_and_canvas_positions_round_trip(int w, int h)
    {
        var v = new CanvasView(w, h);
        var p = new Vector2(123.5f, 1000.25f);
        var back = v.ToCanvas(v.ToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    /// <summary>What the window shows in canvas units: its corners are the window's corners.</summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1280, 1024)]
    [InlineData(540, 960)]
    public void The_visible_area_is_the_whole_window(int w, int h)
    {
        var v = new CanvasView(w, h);
        var r = v.Visible;
        var lowerLeft = v.ToScreen(new Vector2(r.X, r.Y));
        var upperRight = v.ToScreen(new Vector2(r.Right, r.Top));
        Assert.Equal(0, lowerLeft.X, 2);
        Assert.Equal(h, lowerLeft.Y, 2);
        Assert.Equal(w, upperRight.X, 2);
        Assert.Equal(0, upperRight.Y, 2);
    }

    [Fact]
    public void Pixel_box_covers_the_canvas()
    {
        Assert.Equal((0, 0, 1600, 900), new CanvasView(1600, 900).PixelBox);
        Assert.Equal((219, 0, 562, 1000), new CanvasView(1000, 1000).PixelBox);
        Assert.Equal((0, 0, 540, 960), new CanvasView(540, 960).PixelBox);
    }

    [Theory]
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(1280, 1024, 490, 870)]
    [InlineData(800, 2560, 760, 1351)]
    [InlineData(0, 0, 540, 960)]
    public void Default_window_is_portrait_and_fits_the_monitor(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), Window.FitPortrait(mw, mh));

    /// <summary>The smallest window of each shape: a caption of the type scale, on the smallest screen of that shape
    /// (a card, drawn smaller on the landscape canvas), is then the readable minimum high; times the display
    /// scale, and a smaller window is made that large (no larger than the monitor).</summary>
    [Theory]
    [InlineData(false, 1f, 405, 720)]
    [InlineData(true, 1f, 960, 540)]
    [InlineData(true, 2f, 1920, 1080)]
    [InlineData(false, 1.5f, 608, 1080)]
    public void The_smallest_window_keeps_the_smallest_text_readable(bool landscape, float displayScale, int w, int h)
    {
        Assert.Equal((w, h), CanvasView.Smallest(landscape, displayScale));
        float smallestText = Scene.TypeScale.Caption * (landscape ? Scene.Screen.LandscapeCardScale : 1);
        Assert.True(smallestText * CanvasView.ReadableScale(landscape) >= Scene.TypeScale.MinimumPixels - 1e-4f);
        int smallerWidth = landscape ? w / 2 : w / 3, smallerHeight = landscape ? h / 3 : h / 2;
        Assert.Equal((w, h), CanvasView.Readable(smallerWidth, smallerHeight, displayScale, 0, 0));
        Assert.Equal((w - 10, h - 10), CanvasView.Readable(smallerWidth, smallerHeight, displayScale, w - 10, h - 10));
    }

    /// <summary>The first window: landscape on a landscape monitor (16:9, two thirds of its height, narrowed on a
    /// monitor too narrow for that), the portrait window on a portrait or square one.</summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1600, 900, 1067, 600)]
    [InlineData(2560, 1440, 1707, 960)]
    [InlineData(1280, 1024, 1214, 683)]
    [InlineData(1024, 1000, 973, 547)]
    [InlineData(3440, 1440, 1707, 960)]
    [InlineData(1080, 1920, 918, 1632)]
    [InlineData(1200, 1200, 574, 1020)]
    [InlineData(0, 0, 540, 960)]
    public void The_first_window_takes_the_monitors_shape(int mw, int mh, int w, int h)
    {
        var size = Window.FirstWindow(mw, mh);
        Assert.Equal((w, h), size);
        Assert.Equal(mw > mh, size.Width > size.Height);
    }

    /// <summary>A view for a picture a few times smaller: its size rounded up (so the scaled-up picture covers the
    /// window), and every canvas point lands where the full view puts it, divided down.</summary>
    [Theory]
    [InlineData(540, 960, 3, 180, 320)]
    [InlineData(361, 641, 3, 121, 214)]
    [InlineData(1600, 900, 3, 534, 300)]
    [InlineData(1000, 1000, 2, 500, 500)]
    public void A_reduced_view_is_the_same_view_divided_down(int w, int h, int divisor, int smallWidth, int smallHeight)
    {
        var full = new CanvasView(w, h);
        var small = full.Reduced(divisor);
        Assert.Equal((smallWidth, smallHeight), (small.WindowWidth, small.WindowHeight));
        Assert.Equal(full.Canvas, small.Canvas);
        foreach (var p in new[] { Vector2.Zero, full.Canvas, new Vector2(123.5f, 1000.25f), new Vector2(-50, 2000) })
        {
            var big = full.ToScreen(p);
            var reduced = small.ToScreen(p) * divisor;
            Assert.Equal(big.X, reduced.X, 2);
            Assert.Equal(big.Y, reduced.Y, 2);
        }
    }
}

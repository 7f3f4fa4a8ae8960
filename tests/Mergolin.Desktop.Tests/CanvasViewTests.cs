using System.Numerics;

namespace Mergolin.Desktop.Tests;

public class CanvasViewTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(1600, 900, 0.46875f, 546.875f, 0)]
    [InlineData(800, 2000, 0.7407407f, 0, 288.8889f)]
    public void Fits_the_canvas_and_centres_it(int w, int h, float scale, float ox, float oy)
    {
        var v = new CanvasView(w, h);
        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(ox, v.OffsetX, 2);
        Assert.Equal(oy, v.OffsetY, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void Canvas_origin_is_bottom_left_and_y_goes_up(int w, int h)
    {
        var v = new CanvasView(w, h);
        var bottomLeft = v.ToScreen(Vector2.Zero);
        var topRight = v.ToScreen(new Vector2(1080, 1920));
        Assert.Equal(v.OffsetX, bottomLeft.X, 3);
        Assert.Equal(h - v.OffsetY, bottomLeft.Y, 3);
        Assert.Equal(w - v.OffsetX, topRight.X, 3);
        Assert.Equal(v.OffsetY, topRight.Y, 3);
    }

    [Fact]
    public void Screen_and_canvas_positions_round_trip()
    {
        var v = new CanvasView(1600, 900);
        var p = new Vector2(123.5f, 1700.25f);
        var back = v.ToCanvas(v.ToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Pixel_box_covers_the_canvas()
    {
        Assert.Equal((547, 0, 506, 900), new CanvasView(1600, 900).PixelBox);
        Assert.Equal((0, 0, 540, 960), new CanvasView(540, 960).PixelBox);
    }

    [Theory]
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(1280, 1024, 490, 870)]
    [InlineData(800, 2560, 760, 1351)]
    [InlineData(0, 0, 540, 960)]
    public void Default_window_is_portrait_and_fits_the_monitor(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), Window.FitPortrait(mw, mh));
}

using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Scene;

namespace Mergolin.Desktop;

/// <summary>
/// Where the canvas (origin bottom-left, y up) sits in a window of physical pixels (origin top-left, y down):
/// portrait (1080 x 1920 units) in a window that is not wider than tall, landscape (1920 x 1080) in one that
/// is; scaled to fit and centred. What the window shows beside the canvas is <see cref="Visible"/>, where the
/// background goes on.
/// </summary>
public readonly struct CanvasView
{
    public CanvasView(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Canvas = WindowWidth > WindowHeight ? World.LandscapeCanvas : World.PortraitCanvas;
        Scale = MathF.Min(WindowWidth / Canvas.X, WindowHeight / Canvas.Y);
        OffsetX = (WindowWidth - Canvas.X * Scale) / 2;
        OffsetY = (WindowHeight - Canvas.Y * Scale) / 2;
    }

    private CanvasView(int windowWidth, int windowHeight, Vector2 canvas, float scale, float offsetX, float offsetY)
    {
        (WindowWidth, WindowHeight, Canvas, Scale, OffsetX, OffsetY) = (windowWidth, windowHeight, canvas, scale, offsetX, offsetY);
    }

    /// <summary>The same view in a picture this many times smaller on each side (its size rounded up), for
    /// drawing into a smaller texture that is then scaled up to the window.</summary>
    public CanvasView Reduced(int divisor) =>
        new((WindowWidth + divisor - 1) / divisor, (WindowHeight + divisor - 1) / divisor, Canvas, Scale / divisor, OffsetX / divisor, OffsetY / divisor);

    /// <summary>The smallest window pixels per canvas unit (at display scale 1) in which every label stays readable:
    /// the smallest text, a caption of the type scale drawn at the smallest scale a screen of that shape is drawn
    /// at (a card on the landscape canvas), is then <see cref="TypeScale.MinimumPixels"/> high. 0.375 in portrait,
    /// 0.5 in landscape.</summary>
    public static float ReadableScale(bool landscape) =>
        TypeScale.MinimumPixels / (TypeScale.Caption * (landscape ? Screen.LandscapeCardScale : 1));

    /// <summary>The smallest window of a shape, in pixels: the canvas of that shape at
    /// <see cref="ReadableScale"/> times the display scale (405 x 720 portrait, 960 x 540 landscape at scale 1).</summary>
    public static (int Width, int Height) Smallest(bool landscape, float displayScale)
    {
        var canvas = landscape ? World.LandscapeCanvas : World.PortraitCanvas;
        float s = ReadableScale(landscape) * (displayScale > 0 ? displayScale : 1);
        return ((int)MathF.Ceiling(canvas.X * s), (int)MathF.Ceiling(canvas.Y * s));
    }

    /// <summary>A window size made at least <see cref="Smallest"/> for its shape (a square one is portrait), no larger
    /// on either side than the monitor when its size is known (0 leaves that side unbounded).</summary>
    public static (int Width, int Height) Readable(int width, int height, float displayScale, int monitorWidth, int monitorHeight)
    {
        var (minWidth, minHeight) = Smallest(width > height, displayScale);
        if (monitorWidth > 0) minWidth = Math.Min(minWidth, monitorWidth);
        if (monitorHeight > 0) minHeight = Math.Min(minHeight, monitorHeight);
        return (Math.Max(width, minWidth), Math.Max(height, minHeight));
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    /// <summary>The canvas's size in canvas units: portrait or landscape by the window's shape.</summary>
    public Vector2 Canvas { get; }
    public bool Landscape => Canvas.X > Canvas.Y;
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>The whole window in canvas units (the canvas and the margins beside it).</summary>
    public Rect Visible => new(-OffsetX / Scale, -OffsetY / Scale, WindowWidth / Scale, WindowHeight / Scale);

    public Vector2 ToScreen(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (Canvas.Y - canvas.Y) * Scale);

    public Vector2 ToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale, Canvas.Y - (screen.Y - OffsetY) / Scale);

    /// <summary>The canvas in whole window pixels.</summary>
    public (int X, int Y, int Width, int Height) PixelBox
    {
        get
        {
            int x0 = (int)MathF.Round(OffsetX), y0 = (int)MathF.Round(OffsetY);
            int x1 = (int)MathF.Round(OffsetX + Canvas.X * Scale), y1 = (int)MathF.Round(OffsetY + Canvas.Y * Scale);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }
}

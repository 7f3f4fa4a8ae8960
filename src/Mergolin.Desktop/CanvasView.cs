using System.Numerics;
using Mergolin.Engine;

namespace Mergolin.Desktop;

/// <summary>
/// Where the fixed portrait canvas (1080 x 1920 units, origin bottom-left, y up) sits in a window of
/// physical pixels (origin top-left, y down): scaled to fit, centred, the rest letterboxed.
/// </summary>
public readonly struct CanvasView
{
    public CanvasView(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / World.CanvasWidth, WindowHeight / World.CanvasHeight);
        OffsetX = (WindowWidth - World.CanvasWidth * Scale) / 2;
        OffsetY = (WindowHeight - World.CanvasHeight * Scale) / 2;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    public Vector2 ToScreen(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (World.CanvasHeight - canvas.Y) * Scale);

    public Vector2 ToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale, World.CanvasHeight - (screen.Y - OffsetY) / Scale);

    /// <summary>The canvas in whole window pixels (for the scissor box).</summary>
    public (int X, int Y, int Width, int Height) PixelBox
    {
        get
        {
            int x0 = (int)MathF.Round(OffsetX), y0 = (int)MathF.Round(OffsetY);
            int x1 = (int)MathF.Round(OffsetX + World.CanvasWidth * Scale), y1 = (int)MathF.Round(OffsetY + World.CanvasHeight * Scale);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Mergolin.Desktop;
using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;
using Raylib_cs;

namespace Mergolin.FrameBench;

/// <summary>
/// raylib on its own, no engine and no scene: each frame clears the window and draws as many pictures (the
/// game's textures in turn), rounded rectangles and text lines (the game's loaded font faces in turn) as the
/// game drew per frame on average, each as large on average, inside the same scissor box.
/// </summary>
internal sealed class BareLoop
{
    private const string Letters = "Mergolin0123456789SCOREBESTUndoRestartExtreme";

    private readonly RaylibResources _resources;
    private readonly FontCache _fonts;

    public BareLoop(RaylibResources resources, FontCache fonts)
    {
        _resources = resources;
        _fonts = fonts;
    }

    /// <param name="average">The game's primitives per frame, averaged over its steady frames.</param>
    /// <param name="draw">Begin to end of drawing, per frame.</param>
    /// <param name="calls">The drawing calls alone, per frame.</param>
    public void Run(int frames, int warmup, AverageCounts average, Func<bool> stop, FrameSamples draw, FrameSamples calls)
    {
        int pictures = (int)Math.Round(average.Pictures), shapes = (int)Math.Round(average.Shapes), runs = (int)Math.Round(average.TextRuns);
        int perRun = runs > 0 ? Math.Max(1, (int)Math.Round(average.Glyphs / average.TextRuns)) : 0;
        float pictureSide = MathF.Sqrt((float)average.PictureSide2);
        float shapeSide = MathF.Sqrt((float)average.ShapeSide2);
        var text = new string(Enumerable.Range(0, perRun).Select(i => Letters[i % Letters.Length]).ToArray());
        var faces = _fonts.Faces.ToArray();
        var textures = _resources.Textures.ToArray();
        var tint = new Color(255, 255, 255, 255);
        var veil = new Color(255, 255, 255, 40);

        for (int f = 0; f < frames && !stop(); f++)
        {
            var view = new CanvasView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var box = view.PixelBox;
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            long t1 = Stopwatch.GetTimestamp();
            Raylib.ClearBackground(new Color(24, 26, 38, 255));
            Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
            int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(Math.Max(pictures, Math.Max(shapes, runs)))));
            float cellW = box.Width / (float)columns, cellH = box.Height / (float)columns;
            for (int i = 0; i < shapes; i++)
            {
                var at = Cell(box, i, columns, cellW, cellH);
                Raylib.DrawRectangleRounded(new Rectangle(at.X - shapeSide / 2, at.Y - shapeSide / 2, shapeSide, shapeSide), 0.3f, 0, veil);
            }
            if (textures.Length > 0)
            {
                for (int i = 0; i < pictures; i++)
                {
                    var texture = textures[i % textures.Length];
                    var at = Cell(box, i, columns, cellW, cellH);
                    var src = new Rectangle(0, 0, texture.Width, texture.Height);
                    Raylib.DrawTexturePro(texture, src, new Rectangle(at.X, at.Y, pictureSide, pictureSide), new Vector2(pictureSide / 2, pictureSide / 2), 0, tint);
                }
            }
            if (faces.Length > 0)
            {
                for (int i = 0; i < runs; i++)
                {
                    var face = faces[i % faces.Length];
                    var at = Cell(box, i, columns, cellW, cellH);
                    Raylib.DrawTextEx(face.Font, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), face.PixelSize, 0, tint);
                }
            }
            Raylib.EndScissorMode();
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            if (f < warmup) continue;
            draw.Add(Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds);
            calls.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }
    }

    private static Vector2 Cell((int X, int Y, int Width, int Height) box, int i, int columns, float cellW, float cellH) =>
        new(box.X + (i % columns + 0.5f) * cellW, box.Y + (i / columns % columns + 0.5f) * cellH);
}

/// <summary>The game's primitives per frame, averaged: counts, and the mean area of one (as a side squared) in window pixels.</summary>
internal readonly record struct AverageCounts(double Pictures, double Shapes, double TextRuns, double Glyphs, double PictureSide2, double ShapeSide2);

using System.Numerics;
using Mergolin.Desktop.Resources;
using Mergolin.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Mergolin.Desktop;

/// <summary>
/// A second copy of the game on a data folder another copy holds, when that copy does not answer its front door
/// (an older version, or one still starting): it says so in a window of its own (and on the console) until the player closes it, presses a key or clicks, and exits 0 having touched nothing
/// in the folder. Two copies playing one saved game would each overwrite the other's turns.
/// </summary>
internal static class AlreadyRunning
{
    public const string Message = "Mergolin is already running with this data folder";
    private const string Hint = "Switch to the window that is open, or close it first.";

    public static string Holder(int? holder) => holder is { } pid ? $" (process {pid})" : "";

    public static int Show(HostOptions options, AssetFolder assets, TextWriter errors, int? holder)
    {
        errors.WriteLine($"Mergolin: {Message}{Holder(holder)}: {options.DataDir}");
        var console = new TextLog(TextWriter.Null);
        if (!Window.Open(options, assets, console, kept: null, out _)) return 0;
        try
        {
            var font = Raylib.LoadFontEx(assets.FontPath(AssetFolder.BoldFont), 96, null, 0);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Raylib.SetTargetFPS(30);
            int frame = 0;
            RenderTexture2D target = default;
            while (!Raylib.WindowShouldClose())
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                if (target.Texture.Width != w || target.Texture.Height != h)
                {
                    if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                    target = Raylib.LoadRenderTexture(w, h);
                }
                Raylib.BeginTextureMode(target);
                Draw(font, w, h, options.DataDir);
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
                Raylib.EndDrawing();
                frame++;
                bool done = options.SmokeFrames > 0 ? frame >= options.SmokeFrames : Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);
                if (done && options.SmokeFrames > 0) Save(target, options.ScreenshotPath);
                if (done) break;
            }
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            Raylib.UnloadFont(font);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Draw(Font font, int w, int h, string folder)
    {
        Raylib.ClearBackground(new Color(27, 30, 58, 255));
        float big = MathF.Max(18, w / 15f), small = MathF.Max(12, w / 32f);
        float y = h * 0.36f;
        foreach (var line in Wrap(font, Message, big, w * 0.84f)) y = Centred(font, line, big, w, y, new Color(244, 246, 251, 255));
        y += big * 0.8f;
        foreach (var line in Wrap(font, Hint, small, w * 0.84f)) y = Centred(font, line, small, w, y, new Color(244, 246, 251, 180));
        y += small * 0.6f;
        foreach (var line in Wrap(font, folder, small, w * 0.84f)) y = Centred(font, line, small, w, y, new Color(244, 123, 79, 255));
    }

    private static float Centred(Font font, string line, float size, int width, float y, Color colour)
    {
        var extent = Raylib.MeasureTextEx(font, line, size, 0);
        Raylib.DrawTextEx(font, line, new Vector2((width - extent.X) / 2, y), size, 0, colour);
        return y + size * 1.25f;
    }

    /// <summary>Breaks at spaces (and anywhere in a word too long for a line, as a path may be).</summary>
    private static List<string> Wrap(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureTextEx(font, tried, size, 0).X <= width) { line = tried; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureTextEx(font, line, size, 0).X > width)
            {
                int cut = line.Length - 1;
                while (cut > 1 && Raylib.MeasureTextEx(font, line[..cut], size, 0).X > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static void Save(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}

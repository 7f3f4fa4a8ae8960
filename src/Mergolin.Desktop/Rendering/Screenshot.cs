using Mergolin.Engine;
using Raylib_cs;

namespace Mergolin.Desktop.Rendering;

/// <summary>Draws one frame into an off-screen texture of the window's pixel size and writes it as a PNG
/// (independent of the display's scale, which a capture of the window would not be).</summary>
internal static class Screenshot
{
    /// <summary>Renders the frame off screen (outside the window's own drawing). Returns false if the file could not be written.</summary>
    public static bool Capture(Renderer renderer, FontCache fonts, World world, in CanvasView view, string path)
    {
        renderer.Prepare(world, view);
        var target = Raylib.LoadRenderTexture(view.WindowWidth, view.WindowHeight);
        try
        {
            Raylib.BeginTextureMode(target);
            fonts.Unlimited = true;
            renderer.Draw(world, view);
            fonts.Unlimited = false;
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            // Translucent drawing leaves the alpha channel below 1; the picture is opaque.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            return ok;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}

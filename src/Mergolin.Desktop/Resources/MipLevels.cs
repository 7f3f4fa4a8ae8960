using Mergolin.Engine;
using Raylib_cs;

namespace Mergolin.Desktop.Resources;

/// <summary>
/// How much of a picture a texture needs. Pictures are made at <see cref="Sprite.PixelsPerUnit"/> pixels per
/// canvas unit, for a window four times the size of a 540 x 960 one; a smaller window never samples their
/// finest mipmap levels, so the texture leaves them out (each level left out is three quarters less memory
/// and upload). Picture files stay whole: a window that grows decodes the finer levels again.
/// </summary>
internal static unsafe class MipLevels
{
    /// <summary>Never more levels left out than this.</summary>
    public const int MaxDropped = 4;
    /// <summary>Pictures are drawn at most this much larger than their natural size (the backdrop's shapes are).</summary>
    public const float Headroom = 2;

    /// <summary>Levels to leave out for a picture drawn at this fraction of its full size (1: a texel a pixel), so
    /// that it is never drawn from a level smaller than itself.</summary>
    public static int DroppedFor(double fraction)
    {
        if (fraction <= 0) return MaxDropped;
        return Math.Clamp((int)Math.Floor(Math.Log2(1 / fraction)), 0, MaxDropped);
    }

    /// <summary>Levels to leave out in a window of this many pixels per canvas unit.</summary>
    public static int DroppedForWindow(float pixelsPerUnit) => DroppedFor(Headroom * pixelsPerUnit / Sprite.PixelsPerUnit);

    /// <summary>The image without its <paramref name="drop"/> finest levels (at least one level stays); the image
    /// handed in is unloaded when a copy is made. Any thread.</summary>
    public static Image Drop(Image image, int drop)
    {
        drop = Math.Min(drop, image.Mipmaps - 1);
        if (drop <= 0 || image.Data == null) return image;
        int w = image.Width, h = image.Height;
        long offset = 0;
        for (int level = 0; level < drop; level++)
        {
            offset += Raylib.GetPixelDataSize(w, h, image.Format);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        long total = 0;
        int lw = w, lh = h;
        for (int level = drop; level < image.Mipmaps; level++)
        {
            total += Raylib.GetPixelDataSize(lw, lh, image.Format);
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
        }
        var data = Raylib.MemAlloc((uint)total);   // raylib's allocator: UnloadImage frees it
        Buffer.MemoryCopy((byte*)image.Data + offset, data, total, total);
        var smaller = new Image { Data = data, Width = w, Height = h, Mipmaps = image.Mipmaps - drop, Format = image.Format };
        Raylib.UnloadImage(image);
        return smaller;
    }
}

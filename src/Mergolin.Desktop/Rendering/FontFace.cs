using Raylib_cs;

namespace Mergolin.Desktop.Rendering;

/// <summary>One font loaded at one pixel size, with the advance of each glyph.</summary>
internal sealed class FontFace
{
    public required Font Font { get; init; }
    public required int PixelSize { get; init; }
    public required bool Bold { get; init; }
    public required float[] Advances { get; init; }
    public long Bytes { get; init; }
    public long LastUsedFrame { get; set; }
}

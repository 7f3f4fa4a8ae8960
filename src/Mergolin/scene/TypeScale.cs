namespace Mergolin.Scene;

/// <summary>
/// The sizes text is set in, in canvas units: a few steps instead of a size per label, so that the same kind of
/// text looks the same on every screen. <see cref="Caption"/> is the smallest step; the smallest window is the
/// one where a caption on the smallest drawn screen is still <see cref="MinimumPixels"/> high.
/// </summary>
public static class TypeScale
{
    /// <summary>Captions over figures, tags, key names: the smallest text there is.</summary>
    public const float Caption = 28;
    /// <summary>Small print: status lines, the banner's text, the list of keys.</summary>
    public const float Small = 36;
    /// <summary>Running text: a card's message.</summary>
    public const float Body = 44;
    /// <summary>Figures in the boxes (score, best).</summary>
    public const float Figure = 60;
    /// <summary>A card's title.</summary>
    public const float Heading = 72;
    /// <summary>The game's name over the board.</summary>
    public const float Display = 96;

    /// <summary>How high, in window pixels at display scale 1, the smallest text is at the least: short captions
    /// in a bold face still read at this size.</summary>
    public const float MinimumPixels = 10.5f;
}

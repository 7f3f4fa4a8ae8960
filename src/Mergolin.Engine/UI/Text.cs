namespace Mergolin.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>Text label: drawn with the game font at its shown size, centred vertically on its position;
/// horizontally it starts, centres or ends there.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Height of the font in canvas units.</summary>
    public float fontSize = 48;
    public bool bold;
    public TextAlign align = TextAlign.Center;
    /// <summary>Wraps lines longer than this (canvas units); 0 never wraps.</summary>
    public float wrapWidth;
}

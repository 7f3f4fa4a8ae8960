using Mergolin.Engine;

namespace Mergolin.Scene;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Color Text = Color.Hex("#F4F6FB");
    public static readonly Color TextDim = Color.Hex("#F4F6FB").WithAlpha(0.7f);
    public static readonly Color Primary = Color.Hex("#F47B4F");
    /// <summary>Labels and icons on the primary colour: the tiles' dark ink, about 6:1 against it (white would
    /// be 2.7:1).</summary>
    public static readonly Color OnPrimary = Color.Hex("#1B1F3B");
    public static readonly Color Secondary = new(1, 1, 1, 0.12f);
    public static readonly Color Card = Color.Hex("#232848");
    public static readonly Color CardEdge = new(1, 1, 1, 0.08f);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.62f);
    /// <summary>A lighter dim: the board under it stays readable.</summary>
    public static readonly Color Veil = new(0.02f, 0.03f, 0.08f, 0.38f);
    public static readonly Color BoardFrame = new(1, 1, 1, 0.10f);
    public static readonly Color Cell = new(1, 1, 1, 0.06f);
    public static readonly Color Box = new(1, 1, 1, 0.08f);
    /// <summary>The undo badge: the 1024 tile's crimson, under white digits at 5.3:1.</summary>
    public static readonly Color Badge = Color.Hex("#C92B4B");
    /// <summary>The crown tile's gold: the achievement notice's trophy and rim.</summary>
    public static readonly Color Gold = Color.Hex("#F7D774");
    /// <summary>Behind a tooltip or a notice: darker than any background, nearly opaque.</summary>
    public static readonly Color TooltipBack = Color.Hex("#0E1124").WithAlpha(0.94f);

    /// <summary>Camera colours, one picked per game (night, deep teal, plum, forest, wine).</summary>
    public static readonly (byte r, byte g, byte b, byte a)[] Backgrounds =
    [
        (0x1B, 0x1F, 0x3B, 255),
        (0x14, 0x30, 0x3A, 255),
        (0x2A, 0x1B, 0x3D, 255),
        (0x1E, 0x2B, 0x25, 255),
        (0x3A, 0x1F, 0x2B, 255),
    ];

    /// <summary>The faces of the 8 to 8192 tiles (their generated pictures' colours).</summary>
    public static readonly Color[] Confetti =
    [
        Color.Hex("#7ACFC1"), Color.Hex("#3FAAB8"), Color.Hex("#4654C6"), Color.Hex("#9036B0"),
        Color.Hex("#B52D7E"), Color.Hex("#C92B4B"), Color.Hex("#F47B4F"), Color.Hex("#F5A33B"), Color.Hex("#F1C84B"),
    ];
}

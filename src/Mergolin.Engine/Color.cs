/*
 * Keeps a colour as four floats compared by value; bytes and hex digits are scaled from 0–255 to
 * 0–1, while channels passed directly are not clamped.
 */
using System.Globalization;

namespace Mergolin.Engine;

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        // Counts characters after the '#': in "#FF8000", Part(2) reads "80", 128, which becomes
        // about 0.502.
        byte Part(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Fewer than six digits throw; six or seven give opaque alpha, a lone seventh being
        // ignored.
        return FromBytes(Part(0), Part(2), Part(4), s.Length >= 8 ? Part(6) : (byte)255);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };
}

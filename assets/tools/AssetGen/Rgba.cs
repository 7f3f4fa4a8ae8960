/*
 * Holds a colour as four floats and derives new colours by parsing, shading or blending, without
 * clamping the results.
 */
using System.Globalization;

namespace Mergolin.AssetGen;

/// <summary>A colour with straight (not premultiplied) components in 0..1.</summary>
readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba Hex(string hex)
    {
        // Six digits are read as red, green, blue: "#3FAAB8" gives 63, 170 and 184 over 255, with
        // alpha 1.
        hex = hex.TrimStart('#');
        int v = int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes towards white (positive amount) or black (negative amount).</summary>
    public Rgba Shade(float amount)
    {
        Rgba target = amount >= 0 ? White : Black;
        // The size of the amount is the share of the way to go: at 0.25, a channel of 0.2 becomes
        // 0.4. Alpha is kept.
        float t = MathF.Abs(amount);
        return new(R + (target.R - R) * t, G + (target.G - G) * t, B + (target.B - B) * t, A);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

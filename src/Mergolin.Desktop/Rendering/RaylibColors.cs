using EngineColor = Mergolin.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Mergolin.Desktop.Rendering;

/// <summary>Engine colours (0..1 floats) as raylib's bytes.</summary>
internal static class RaylibColors
{
    public static RayColor ToRaylib(this EngineColor c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    /// <summary>Toward white by the amount, and a see-through fill toward opaque by as much, so that a faint white
    /// button (which white cannot lighten) shows it too.</summary>
    public static EngineColor Lighten(this EngineColor c, float amount) =>
        new(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A + (1 - c.A) * amount);

    public static EngineColor Darken(this EngineColor c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    private static byte Byte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}

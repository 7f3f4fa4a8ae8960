using EngineColor = Mergolin.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Mergolin.Desktop.Rendering;

/// <summary>Engine colours (0..1 floats) as raylib's bytes.</summary>
internal static class RaylibColors
{
    public static RayColor ToRaylib(this EngineColor c, float alpha = 1f) =>
        new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));

    /// <summary>Toward white by the amount, and a see-through fill toward opaque by as much, so that a faint white
    /// button (which white cannot lighten) shows it too.</summary>
    public static EngineColor Lighten(this EngineColor c, float amount) =>
        new(c.r + (1 - c.r) * amount, c.g + (1 - c.g) * amount, c.b + (1 - c.b) * amount, c.a + (1 - c.a) * amount);

    public static EngineColor Darken(this EngineColor c, float factor) => new(c.r * factor, c.g * factor, c.b * factor, c.a);

    private static byte Byte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}

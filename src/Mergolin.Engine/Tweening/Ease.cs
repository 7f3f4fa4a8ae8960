/*
 * Turns linear progress into eased progress with a stateless switch over the curve, which
 * Tween.Seek calls before each Apply.
 */
namespace Mergolin.Engine.Tweening;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, OutBack }

/// <summary>Easing curves: each maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Out-of-range input is clamped, and the ends return exact values free of rounding from
        // the curves below.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return (1 - MathF.Cos(t * MathF.PI)) / 2;
            case Ease.OutBack:
            {
                const float C1 = 1.70158f, C3 = C1 + 1;
                float u = t - 1;
                // Overshoots before settling: t = 0.5 gives u = -0.5 and about 1.088, so callers
                // must accept progress above 1.
                return 1 + C3 * u * u * u + C1 * u * u;
            }
            // Linear lands here.
            default: return t;
        }
    }
}

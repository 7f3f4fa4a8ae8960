using System.Numerics;

namespace Mergolin.Desktop.Rendering;

/// <summary>A uniform scale about a point, in canvas units: how a pressed button shrinks its subtree.</summary>
internal readonly struct Affine
{
    public static readonly Affine Identity = new(1, Vector2.Zero);

    private Affine(float k, Vector2 t)
    {
        K = k;
        T = t;
    }

    public float K { get; }
    public Vector2 T { get; }

    public Vector2 Apply(Vector2 p) => K * p + T;

    /// <summary>First scales by <paramref name="factor"/> about <paramref name="centre"/>, then applies this.</summary>
    public Affine ScaledAbout(Vector2 centre, float factor) => new(K * factor, K * (1 - factor) * centre + T);
}

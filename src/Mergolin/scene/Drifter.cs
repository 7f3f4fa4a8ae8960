using System.Numerics;
using Mergolin.Engine;

namespace Mergolin.Scene;

/// <summary>Moves a background shape slowly around its home on a Lissajous path, turning and breathing; on a
/// still screen it moves in the world's ambient steps.</summary>
public sealed class Drifter : AmbientAnimation
{
    public Vector2 home;
    public Vector2 amplitude = new(120, 90);
    public Vector2 speed = new(0.05f, 0.037f);
    public float phase;
    public float spin;
    public float breathe = 0.08f;
    private float _baseScale = 1;

    protected override void Start() => _baseScale = transform.localScale.X;

    protected override void Update()
    {
        float t = (float)ambientTime;
        transform.localPosition = new Vector3(
            home.X + amplitude.X * MathF.Sin(t * speed.X * MathF.Tau + phase),
            home.Y + amplitude.Y * MathF.Sin(t * speed.Y * MathF.Tau + phase * 1.7f), 0);
        transform.localRotation = spin * t;
        float s = _baseScale * (1 + breathe * MathF.Sin(t * 0.09f * MathF.Tau + phase));
        transform.localScale = new Vector3(s, s, 1);
    }
}

using System.Numerics;
using Mergolin.Engine;

namespace Mergolin.Scene;

/// <summary>Moves a background shape slowly around its home on a Lissajous path, turning and breathing; on a
/// still screen it moves in the world's ambient steps.</summary>
public sealed class Drifter : AmbientAnimation
{
    public Vector2 Home;
    public Vector2 Amplitude = new(120, 90);
    public Vector2 Speed = new(0.05f, 0.037f);
    public float Phase;
    public float Spin;
    public float Breathe = 0.08f;
    private float _baseScale = 1;

    protected override void Start() => _baseScale = Transform.LocalScale.X;

    protected override void Update()
    {
        float t = (float)AmbientTime;
        Transform.LocalPosition = new Vector3(
            Home.X + Amplitude.X * MathF.Sin(t * Speed.X * MathF.Tau + Phase),
            Home.Y + Amplitude.Y * MathF.Sin(t * Speed.Y * MathF.Tau + Phase * 1.7f), 0);
        Transform.LocalRotation = Spin * t;
        float s = _baseScale * (1 + Breathe * MathF.Sin(t * 0.09f * MathF.Tau + Phase));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

namespace Mergolin.Engine.Tweening;

/// <summary>
/// Shakes a transform's z rotation around its start value. The path is a fixed set of key angles drawn when
/// the tween is made (vibrato per second, each with a random spread, fading out if asked), interpolated by
/// time, so the result is the same however the time is split into frames. It ends at the start angle.
/// </summary>
public sealed class ShakeRotationTween : Tween
{
    private readonly Transform _target;
    private readonly float[] _points;   // rest, the swings, rest again
    private float _from;

    internal ShakeRotationTween(Transform target, float duration, float strength, int vibrato, float randomness, bool fadeOut)
        : base(target.GameObject.World, duration)
    {
        _target = target;
        int swings = Math.Max(2, (int)MathF.Round(vibrato * duration));
        _points = new float[swings + 2];
        float sign = 1;
        for (int i = 0; i < swings; i++)
        {
            float fade = fadeOut ? 1f - (float)i / swings : 1f;
            // randomness (degrees) shortens some swings so the wobble is not a plain back-and-forth
            float spread = World.Random.Range(-randomness, randomness) / 180f;
            _points[i + 1] = sign * strength * fade * MathF.Cos(spread * MathF.PI / 2);
            sign = -sign;
        }
    }

    protected override void Capture() => _from = _target.LocalRotation;

    protected override void Apply(float p)
    {
        int segments = _points.Length - 1;
        float pos = Math.Clamp(p, 0, 1) * segments;
        int i = Math.Min((int)pos, segments - 1);
        float f = pos - i;
        // offset first, so the final rest point adds exactly 0 to the start angle
        _target.LocalRotation = _from + (_points[i] + (_points[i + 1] - _points[i]) * f);
    }
}

using System.Numerics;

namespace Mergolin.Engine.Tweening;

/// <summary>Moves a transform's world position to a target.</summary>
public sealed class MoveTween : Tween
{
    private readonly Transform _target;
    private readonly bool _snapping;
    private Vector3 _from;
    private Vector3 _to;

    internal MoveTween(Transform target, Vector3 to, float duration, bool snapping) : base(target.GameObject.World, duration)
    {
        _target = target;
        _to = to;
        _snapping = snapping;
        _from = target.Position;
        _captured = true;
    }

    public Vector3 Target => _to;

    /// <summary>Plays again from the current position to a new target (the same object, no allocation).</summary>
    public MoveTween Replay(Vector3 to, float newDuration, Action? completed)
    {
        _to = to;
        Duration = Math.Max(0, newDuration);
        _from = _target.Position;
        ReplayFromStart(completed);
        return this;
    }

    /// <summary>Moves the whole path by an offset: what the target moves within has moved (a board laid out
    /// anew mid-slide), and the slide goes on from and to the same places in it.</summary>
    public void Shift(Vector3 by)
    {
        _from += by;
        _to += by;
    }

    protected override void Capture() => _from = _target.Position;

    protected override void Apply(float p)
    {
        var v = Vector3.Lerp(_from, _to, p);
        if (_snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        _target.Position = v;
    }
}

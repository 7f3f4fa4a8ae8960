using Mergolin.Engine.UI;

namespace Mergolin.Engine.Tweening;

/// <summary>Fades an opacity group from its current opacity to a target.</summary>
public sealed class FadeTween : Tween
{
    private readonly CanvasGroup _group;
    private float _to;
    private float _from;

    internal FadeTween(CanvasGroup group, float to, float duration, bool captureNow) : base(group.World, duration)
    {
        _group = group;
        _to = to;
        if (captureNow)
        {
            _from = group.Alpha;
            _captured = true;
        }
    }

    /// <summary>Plays again from the current opacity to a new target (the same object, no allocation).</summary>
    public FadeTween Replay(float to, float newDuration)
    {
        _to = to;
        Duration = Math.Max(0, newDuration);
        _from = _group.Alpha;
        ReplayFromStart(null);
        return this;
    }

    protected override void Capture() => _from = _group.Alpha;

    protected override void Apply(float p) => _group.Alpha = _from + (_to - _from) * p;
}

namespace Mergolin.Engine.Tweening;

/// <summary>Tweens played one after another on the sequence's own timeline, which can be eased as a whole.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _items = new();
    private readonly List<double> _starts = new();

    internal Sequence(World world) : base(world, 0) { }

    /// <summary>Adds a tween at the end; the sequence now drives it.</summary>
    public Sequence Append(Tween tween)
    {
        tween.owner = this;   // the runner drops it at its next advance
        tween.isPlaying = true;
        tween.captured = false;   // it starts from where the items before it leave its target
        _starts.Add(duration);
        _items.Add(tween);
        duration += tween.duration;
        return this;
    }

    public override void Restart()
    {
        if (autoKill && isComplete) return;   // dropped when it completed
        // Back to the values first started from, latest first so that earlier tweens win on shared targets.
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].captured) _items[i].Seek(0);
        base.Restart();
    }

    protected override void Capture() { }

    protected override void Apply(float easedProgress)
    {
        double t = easedProgress * duration;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            double local = t - _starts[i];
            if (local < 0) break;   // not reached yet
            item.Seek(Math.Max(0, local));
        }
    }
}

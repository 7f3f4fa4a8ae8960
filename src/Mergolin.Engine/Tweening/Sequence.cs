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
        tween._owner = this;   // the runner drops it at its next advance
        tween.IsPlaying = true;
        tween._captured = false;   // it starts from where the items before it leave its target
        _starts.Add(Duration);
        _items.Add(tween);
        Duration += tween.Duration;
        return this;
    }

    public override void Restart()
    {
        if (AutoKill && IsComplete) return;   // dropped when it completed
        // Back to the values first started from, latest first so that earlier tweens win on shared targets.
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i]._captured) _items[i].Seek(0);
        base.Restart();
    }

    protected override void Capture() { }

    protected override void Apply(float easedProgress)
    {
        double t = easedProgress * Duration;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            double local = t - _starts[i];
            if (local < 0) break;   // not reached yet
            item.Seek(Math.Max(0, local));
        }
    }
}

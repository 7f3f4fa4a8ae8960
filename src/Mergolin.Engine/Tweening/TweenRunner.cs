namespace Mergolin.Engine.Tweening;

/// <summary>Advances the playing tweens once per frame in game time. A tween knows whether it is listed, so
/// adding one costs the same however many play; stopped, completed and sequenced ones leave the list as it
/// is compacted at the end of each advance.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _playing = new();

    internal TweenRunner(World world) => _world = world;

    public int Count => _playing.Count;

    internal void Add(Tween tween)
    {
        if (tween._listed) return;
        tween._listed = true;
        _playing.Add(tween);
    }

    internal void Advance(double dt)
    {
        int count = _playing.Count;
        for (int i = 0; i < count && i < _playing.Count; i++)
        {
            var t = _playing[i];
            // A tween appended to a sequence since it was listed is driven by the sequence from now on.
            if (!t.IsPlaying || t._owner != null || t._startedFrame == _world.FrameCount) continue;
            if (t.Seek(t._elapsed + dt)) t.Complete();
        }
        int kept = 0;
        for (int i = 0; i < _playing.Count; i++)
        {
            var t = _playing[i];
            if (t.IsPlaying && t._owner == null) _playing[kept++] = t;
            else t._listed = false;
        }
        _playing.RemoveRange(kept, _playing.Count - kept);
    }
}

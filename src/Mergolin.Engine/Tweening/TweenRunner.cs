namespace Mergolin.Engine.Tweening;

/// <summary>Advances the playing tweens once per frame in game time.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _playing = new();

    internal TweenRunner(World world) => _world = world;

    public int Count => _playing.Count;

    internal void Add(Tween tween)
    {
        if (!_playing.Contains(tween)) _playing.Add(tween);
    }

    internal void Remove(Tween tween) => _playing.Remove(tween);

    internal void Advance(double dt)
    {
        int count = _playing.Count;
        for (int i = 0; i < count && i < _playing.Count; i++)
        {
            var t = _playing[i];
            if (!t.isPlaying || t.startedFrame == _world.frameCount) continue;
            if (t.Seek(t.elapsed + dt)) t.Complete();
        }
        _playing.RemoveAll(static t => !t.isPlaying);
    }
}

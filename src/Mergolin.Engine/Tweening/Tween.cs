namespace Mergolin.Engine.Tweening;

/// <summary>
/// An animation over game time. A tween plays as soon as it is made, captures the value it starts from
/// when it first plays, and starts advancing in the frame after it was started (or restarted).
/// Unless kept alive it is dropped when it completes.
/// </summary>
public abstract class Tween
{
    private const double EndTolerance = 1e-6;
    private Action? _onComplete;
    internal double _elapsed;
    internal bool _captured;
    internal long _startedFrame;
    internal bool _listed;   // in the tween runner's list
    internal Sequence? _owner;

    protected Tween(World world, float duration)
    {
        this.World = world;
        this.Duration = Math.Max(0, duration);
    }

    public World World { get; }
    public float Duration { get; protected set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public bool AutoKill { get; private set; } = true;
    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }

    public Tween SetEase(Ease value) { Ease = value; return this; }

    /// <summary>Keep (true) or drop (false) the tween after it completes.</summary>
    public Tween SetAutoKill(bool value) { AutoKill = value; return this; }

    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }

    /// <summary>Starts a standalone tween over from its new start values.</summary>
    protected void ReplayFromStart(Action? completed)
    {
        _onComplete = completed;
        _captured = true;
        _elapsed = 0;
        IsComplete = false;
        Play();
    }

    /// <summary>Back to the values first started from, and play again from the beginning.</summary>
    public virtual void Restart()
    {
        if (AutoKill && IsComplete) return;   // dropped when it completed
        if (_captured) Apply(0);
        _elapsed = 0;
        IsComplete = false;
        IsPlaying = true;
        _startedFrame = World.FrameCount;
        if (_owner == null) World.Tweens.Add(this);
    }

    /// <summary>Jumps a playing tween to its end and completes it now (its end callback runs).</summary>
    public void Finish()
    {
        if (!IsPlaying) return;
        Seek(Duration);
        Complete();
    }

    /// <summary>Stops it where it is, without completing.</summary>
    public void Kill() => IsPlaying = false;

    internal void Play()
    {
        IsPlaying = true;
        _startedFrame = World.FrameCount;
        World.Tweens.Add(this);
    }

    /// <summary>Sets the tween to local time t (seconds) and reports whether it has reached its end.</summary>
    internal bool Seek(double t)
    {
        if (!_captured)
        {
            Capture();
            _captured = true;
        }
        _elapsed = Math.Clamp(t, 0, Duration);
        // A float duration and summed frame times land a hair short of the end (0.15 s is 9 frames at 60 fps).
        if (_elapsed >= Duration - EndTolerance) _elapsed = Duration;
        float progress = Duration <= 0 ? 1 : (float)(_elapsed / Duration);
        Apply(Easing.Evaluate(Ease, progress));
        return _elapsed >= Duration;
    }

    internal void Complete()
    {
        IsComplete = true;
        IsPlaying = false;
        _onComplete?.Invoke();
    }

    /// <summary>Records the start values (first play only).</summary>
    protected abstract void Capture();

    /// <summary>Applies the eased progress 0..1.</summary>
    protected abstract void Apply(float easedProgress);
}

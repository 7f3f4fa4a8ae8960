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
    internal double elapsed;
    internal bool captured;
    internal long startedFrame;
    internal bool listed;   // in the tween runner's list
    internal Sequence? owner;

    protected Tween(World world, float duration)
    {
        this.world = world;
        this.duration = Math.Max(0, duration);
    }

    public World world { get; }
    public float duration { get; protected set; }
    public Ease ease { get; private set; } = Ease.Linear;
    public bool autoKill { get; private set; } = true;
    public bool isPlaying { get; internal set; }
    public bool isComplete { get; internal set; }

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Keep (true) or drop (false) the tween after it completes.</summary>
    public Tween SetAutoKill(bool value) { autoKill = value; return this; }

    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }

    /// <summary>Starts a standalone tween over from its new start values.</summary>
    protected void ReplayFromStart(Action? completed)
    {
        _onComplete = completed;
        captured = true;
        elapsed = 0;
        isComplete = false;
        Play();
    }

    /// <summary>Back to the values first started from, and play again from the beginning.</summary>
    public virtual void Restart()
    {
        if (autoKill && isComplete) return;   // dropped when it completed
        if (captured) Apply(0);
        elapsed = 0;
        isComplete = false;
        isPlaying = true;
        startedFrame = world.frameCount;
        if (owner == null) world.Tweens.Add(this);
    }

    /// <summary>Jumps a playing tween to its end and completes it now (its end callback runs).</summary>
    public void Finish()
    {
        if (!isPlaying) return;
        Seek(duration);
        Complete();
    }

    /// <summary>Stops it where it is, without completing.</summary>
    public void Kill() => isPlaying = false;

    internal void Play()
    {
        isPlaying = true;
        startedFrame = world.frameCount;
        world.Tweens.Add(this);
    }

    /// <summary>Sets the tween to local time t (seconds) and reports whether it has reached its end.</summary>
    internal bool Seek(double t)
    {
        if (!captured)
        {
            Capture();
            captured = true;
        }
        elapsed = Math.Clamp(t, 0, duration);
        // A float duration and summed frame times land a hair short of the end (0.15 s is 9 frames at 60 fps).
        if (elapsed >= duration - EndTolerance) elapsed = duration;
        float progress = duration <= 0 ? 1 : (float)(elapsed / duration);
        Apply(Easing.Evaluate(ease, progress));
        return elapsed >= duration;
    }

    internal void Complete()
    {
        isComplete = true;
        isPlaying = false;
        _onComplete?.Invoke();
    }

    /// <summary>Records the start values (first play only).</summary>
    protected abstract void Capture();

    /// <summary>Applies the eased progress 0..1.</summary>
    protected abstract void Apply(float easedProgress);
}

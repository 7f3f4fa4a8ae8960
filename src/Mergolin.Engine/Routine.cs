namespace Mergolin.Engine;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal Component owner = null!;
    internal IEnumerator<Wait> body = null!;
    internal double dueTime;
    internal long dueFrame;
    internal bool waitingFrame;
    internal bool listed;

    public bool isRunning { get; internal set; }

    public void Stop() => isRunning = false;
}

namespace Mergolin.Engine;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal Component owner = null!;
    internal IEnumerator<Wait> body = null!;
    internal double dueTime;
    internal long dueFrame;
    internal bool waitingFrame;
    internal bool listed;              // in the runner's list and in listedOwner's own
    internal Component? listedOwner;
    internal int ownerSlot;            // index in listedOwner.routines

    public bool isRunning { get; internal set; }

    public void Stop() => isRunning = false;
}

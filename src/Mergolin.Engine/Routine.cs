namespace Mergolin.Engine;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal Component _owner = null!;
    internal IEnumerator<Wait> _body = null!;
    internal double _dueTime;
    internal long _dueFrame;
    internal bool _waitingFrame;
    internal bool _listed;              // in the runner's list and in listedOwner's own
    internal Component? _listedOwner;
    internal int _ownerSlot;            // index in listedOwner.routines

    public bool IsRunning { get; internal set; }

    public void Stop() => IsRunning = false;
}

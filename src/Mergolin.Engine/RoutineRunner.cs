namespace Mergolin.Engine;

/// <summary>Runs timed routines between frames in game time. Waits compare with a tiny tolerance so that
/// 0.2 s at 60 frames per second ends on the 12th frame despite rounding. Each component also lists its own
/// routines, so stopping them (deactivation, destruction, StopAllCoroutines) costs what that component has,
/// not what the whole world runs.</summary>
public sealed class RoutineRunner
{
    private const double Tolerance = 1e-7;
    private readonly World _world;
    private readonly List<Routine> _running = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>Starts a routine; passing a finished or stopped handle reuses it (no allocation).</summary>
    public Routine Start(Component owner, IEnumerator<Wait> body, Routine? reuse = null)
    {
        var routine = reuse ?? new Routine();
        routine._owner = owner;
        routine._body = body;
        routine.IsRunning = true;
        if (!owner.GameObject.ActiveInHierarchy || owner.GameObject.IsDestroyed)
        {
            // Like a routine on an inactive object: it never runs.
            routine.IsRunning = false;
            return routine;
        }
        if (!routine._listed)
        {
            routine._listed = true;
            _running.Add(routine);
            routine._listedOwner = owner;
            AddToOwner(routine, owner);
        }
        else if (routine._listedOwner != owner)
        {
            // A reused handle still listed under the component it last ran on.
            RemoveFromOwner(routine);
            routine._listedOwner = owner;
            AddToOwner(routine, owner);
        }
        Advance(routine);
        return routine;
    }

    /// <summary>Stops every routine of this component (also when its object is deactivated or destroyed).</summary>
    public void StopAll(Component owner)
    {
        var list = owner._routines;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i].IsRunning = false;
    }

    internal void Resume()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            bool due = r._waitingFrame
                ? _world.FrameCount >= r._dueFrame
                : _world.FrameCount >= r._dueFrame && _world.Time + Tolerance >= r._dueTime;
            if (due) Advance(r);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning) _running[kept++] = r;
            else
            {
                r._listed = false;
                RemoveFromOwner(r);
                r._listedOwner = null;
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private static void AddToOwner(Routine r, Component owner)
    {
        var list = owner._routines ??= new List<Routine>(2);
        r._ownerSlot = list.Count;
        list.Add(r);
    }

    private static void RemoveFromOwner(Routine r)
    {
        var list = r._listedOwner?._routines;
        if (list == null) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[r._ownerSlot] = moved;
        moved._ownerSlot = r._ownerSlot;
        list.RemoveAt(last);
    }

    private void Advance(Routine r)
    {
        if (!r._body.MoveNext())
        {
            r.IsRunning = false;
            return;
        }
        var wait = r._body.Current;
        r._waitingFrame = wait.UntilNextFrame;
        r._dueFrame = _world.FrameCount + 1;
        r._dueTime = _world.Time + wait.Delay;
    }
}

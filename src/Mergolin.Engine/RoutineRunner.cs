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
        routine.owner = owner;
        routine.body = body;
        routine.isRunning = true;
        if (!owner.gameObject.activeInHierarchy || owner.gameObject.isDestroyed)
        {
            // Like a routine on an inactive object: it never runs.
            routine.isRunning = false;
            return routine;
        }
        if (!routine.listed)
        {
            routine.listed = true;
            _running.Add(routine);
            routine.listedOwner = owner;
            AddToOwner(routine, owner);
        }
        else if (routine.listedOwner != owner)
        {
            // A reused handle still listed under the component it last ran on.
            RemoveFromOwner(routine);
            routine.listedOwner = owner;
            AddToOwner(routine, owner);
        }
        Advance(routine);
        return routine;
    }

    /// <summary>Stops every routine of this component (also when its object is deactivated or destroyed).</summary>
    public void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i].isRunning = false;
    }

    internal void Resume()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.isRunning) continue;
            bool due = r.waitingFrame
                ? _world.frameCount >= r.dueFrame
                : _world.frameCount >= r.dueFrame && _world.time + Tolerance >= r.dueTime;
            if (due) Advance(r);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.isRunning) _running[kept++] = r;
            else
            {
                r.listed = false;
                RemoveFromOwner(r);
                r.listedOwner = null;
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private static void AddToOwner(Routine r, Component owner)
    {
        var list = owner.routines ??= new List<Routine>(2);
        r.ownerSlot = list.Count;
        list.Add(r);
    }

    private static void RemoveFromOwner(Routine r)
    {
        var list = r.listedOwner?.routines;
        if (list == null) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[r.ownerSlot] = moved;
        moved.ownerSlot = r.ownerSlot;
        list.RemoveAt(last);
    }

    private void Advance(Routine r)
    {
        if (!r.body.MoveNext())
        {
            r.isRunning = false;
            return;
        }
        var wait = r.body.Current;
        r.waitingFrame = wait.nextFrame;
        r.dueFrame = _world.frameCount + 1;
        r.dueTime = _world.time + wait.seconds;
    }
}

using System.Collections;

namespace Mergolin.Engine;

/// <summary>
/// A timed routine written as numbered steps, for routines that run again and again on a hot path: the
/// same object is reset and restarted, so running it allocates nothing (an iterator method allocates on
/// every call). Step 0 runs at once when started; each later step runs after the wait the previous one gave.
/// </summary>
public abstract class RoutineSteps : IEnumerator<Wait>
{
    private int _step;
    private Wait _current;

    public Wait Current => _current;
    object IEnumerator.Current => _current;

    public bool MoveNext() => Next(_step++, out _current);

    public void Reset() => _step = 0;

    public void Dispose() { }

    /// <summary>Runs step number <paramref name="step"/>; returns false when the routine ends, else the wait before the next step.</summary>
    protected abstract bool Next(int step, out Wait wait);
}

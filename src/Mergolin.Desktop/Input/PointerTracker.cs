using System.Numerics;
using Mergolin.Engine.Input;

namespace Mergolin.Desktop.Input;

/// <summary>
/// Turns the mouse button's presses and releases, in the order they happened, into one-finger touch
/// phases: Began on a press, Moved or Stationary while held, Ended on the release. At most one
/// press or release is applied per frame, so a click shorter than a frame still shows as Began in
/// one frame and Ended in the next. Each press and release keeps the position where it happened, so a
/// stroke is measured from where the button went down, not from where the pointer is a frame later.
/// </summary>
public sealed class PointerTracker
{
    private const int Capacity = 16;
    private readonly (bool press, Vector2 at)[] _events = new (bool, Vector2)[Capacity];
    private int _head, _count;
    private bool _held;
    private Vector2 _last;

    /// <summary>Whether the game currently sees the button held.</summary>
    public bool Held => _held;

    /// <summary>Records a press (true) or release (false) at a position, in the order it happened.</summary>
    public void Enqueue(bool press, Vector2 at)
    {
        if (_count == Capacity)
        {
            // Far behind (a stalled frame): drop the oldest.
            _head = (_head + 1) % Capacity;
            _count--;
        }
        _events[(_head + _count) % Capacity] = (press, at);
        _count++;
    }

    /// <summary>This frame's pointer state, the pointer being at the given position now.</summary>
    public PointerFrame Next(Vector2 position)
    {
        bool moved = Vector2.DistanceSquared(position, _last) > 1e-4f;
        _last = position;
        while (_count > 0)
        {
            var (press, at) = _events[_head];
            _head = (_head + 1) % Capacity;
            _count--;
            if (press == _held) continue;   // a repeat of the state we already show
            _held = press;
            return press
                ? new PointerFrame(true, TouchPhase.Began, true, true, false, at)
                : new PointerFrame(true, TouchPhase.Ended, false, false, true, at);
        }
        return _held
            ? new PointerFrame(true, moved ? TouchPhase.Moved : TouchPhase.Stationary, true, false, false, position)
            : default;
    }
}

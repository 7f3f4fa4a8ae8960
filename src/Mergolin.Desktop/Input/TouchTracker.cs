using System.Numerics;
using Mergolin.Engine.Input;

namespace Mergolin.Desktop.Input;

/// <summary>
/// Turns the device's touch points of each frame (an id and a position each) into the engine's touches with
/// their phases: Began for a new id, Moved or Stationary for one seen before, Ended (at its last position)
/// for one that is gone. Touches keep their identity: they are listed in the order they began, whatever
/// order the device gives, and a touch that ends keeps its place in that frame. So when the first finger
/// lifts while another stays down, touch 0 of that frame is the first finger's end, and its stroke counts.
/// </summary>
public sealed class TouchTracker
{
    public const int MaxTouches = 10;
    private readonly int[] _ids = new int[MaxTouches];
    private readonly Vector2[] _positions = new Vector2[MaxTouches];
    private readonly int[] _newIds = new int[MaxTouches];
    private readonly Vector2[] _newPositions = new Vector2[MaxTouches];
    private int _count;

    /// <summary>Touches down after the last frame.</summary>
    public int Count => _count;

    /// <summary>Adds this frame's touches to the input, given the device's points in the device's order.</summary>
    public void Next(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions, InputState input)
    {
        int count = Math.Min(ids.Length, MaxTouches);
        int kept = 0;
        // The touches already down, in the order they began: still there (moved or not) or ended.
        for (int i = 0; i < _count; i++)
        {
            int now = IndexOf(ids, count, _ids[i]);
            if (now < 0)
            {
                input.AddTouch(new Touch { FingerId = _ids[i], Phase = TouchPhase.Ended, Position = _positions[i] });
                continue;
            }
            var phase = Vector2.DistanceSquared(_positions[i], positions[now]) > 1e-4f ? TouchPhase.Moved : TouchPhase.Stationary;
            input.AddTouch(new Touch { FingerId = _ids[i], Phase = phase, Position = positions[now] });
            _newIds[kept] = _ids[i];
            _newPositions[kept++] = positions[now];
        }
        // Then the new ones, in the device's order.
        for (int i = 0; i < count; i++)
        {
            if (IndexOf(_ids, _count, ids[i]) >= 0) continue;
            input.AddTouch(new Touch { FingerId = ids[i], Phase = TouchPhase.Began, Position = positions[i] });
            _newIds[kept] = ids[i];
            _newPositions[kept++] = positions[i];
        }
        Array.Copy(_newIds, _ids, kept);
        Array.Copy(_newPositions, _positions, kept);
        _count = kept;
    }

    private static int IndexOf(ReadOnlySpan<int> ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id) return i;
        return -1;
    }
}

using System.Numerics;
using Mergolin.Desktop.Input;
using Mergolin.Engine.Input;

namespace Mergolin.Desktop.Tests;

public class PointerTrackerTests
{
    private static readonly Vector2 A = new(100, 200), B = new(400, 200);

    [Fact]
    public void A_held_drag_is_began_moved_stationary_ended()
    {
        var t = new PointerTracker();
        Assert.False(t.Next(A).HasTouch);
        t.Enqueue(true);
        Assert.Equal(new PointerFrame(true, TouchPhase.Began, true, true, false), t.Next(A));
        Assert.Equal(TouchPhase.Moved, t.Next(B).Phase);
        Assert.Equal(TouchPhase.Stationary, t.Next(B).Phase);
        t.Enqueue(false);
        Assert.Equal(new PointerFrame(true, TouchPhase.Ended, false, false, true), t.Next(B));
        Assert.False(t.Next(B).HasTouch);
    }

    [Fact]
    public void A_click_inside_one_frame_still_shows_over_two_frames()
    {
        var t = new PointerTracker();
        t.Enqueue(true);
        t.Enqueue(false);
        var first = t.Next(A);
        Assert.Equal(TouchPhase.Began, first.Phase);
        Assert.True(first.Pressed && first.Down);
        var second = t.Next(A);
        Assert.Equal(TouchPhase.Ended, second.Phase);
        Assert.True(second.Released && !second.Down);
        Assert.False(t.Next(A).HasTouch);
    }

    [Fact]
    public void A_release_and_new_press_in_one_frame_end_then_begin()
    {
        var t = new PointerTracker();
        t.Enqueue(true);
        t.Next(A);
        t.Enqueue(false);
        t.Enqueue(true);
        Assert.Equal(TouchPhase.Ended, t.Next(A).Phase);
        Assert.Equal(TouchPhase.Began, t.Next(B).Phase);
        Assert.Equal(TouchPhase.Stationary, t.Next(B).Phase);
    }

    [Fact]
    public void Repeated_states_are_ignored()
    {
        var t = new PointerTracker();
        t.Enqueue(false);
        Assert.False(t.Next(A).HasTouch);
        t.Enqueue(true);
        t.Enqueue(true);
        Assert.Equal(TouchPhase.Began, t.Next(A).Phase);
        Assert.Equal(TouchPhase.Stationary, t.Next(A).Phase);
    }
}

/*
 * Plays button events and pointer positions into a PointerTracker and checks the touch phases that
 * come out frame by frame. Enqueue puts in a button change with the place where it happened, and
 * Next takes one frame with the place where the pointer is by then. The order of these calls is
 * the scenario: moving one changes which frame sees which event.
 */
using System.Numerics;
using Mergolin.Desktop.Input;
using Mergolin.Engine.Input;

namespace Mergolin.Desktop.Tests;

public class PointerTrackerTests
{
    /// <summary>
    /// The two points differ only in x, by 300, so going from A to B is a movement and giving B
    /// twice is not.
    /// </summary>
    private static readonly Vector2 A = new(100, 200), B = new(400, 200);

    [Fact]
    public void A_held_drag_is_began_moved_stationary_ended()
    {
        var t = new PointerTracker();
        Assert.False(t.Next(A).HasTouch);
        t.Enqueue(true, A);
        Assert.Equal(new PointerFrame(true, TouchPhase.Began, true, true, false, A), t.Next(A));
        Assert.Equal(TouchPhase.Moved, t.Next(B).Phase);
        Assert.Equal(TouchPhase.Stationary, t.Next(B).Phase);
        t.Enqueue(false, B);
        Assert.Equal(new PointerFrame(true, TouchPhase.Ended, false, false, true, B), t.Next(B));
        Assert.False(t.Next(B).HasTouch);
    }

    /// <summary>
    /// Both events are waiting when the first frame comes, but a frame carries one phase: the press
    /// comes out first and the release is held for the next frame. Merged into one, they would
    /// leave no frame with Down set.
    /// </summary>
    [Fact]
    public void A_click_inside_one_frame_still_shows_over_two_frames()
    {
        var t = new PointerTracker();
        t.Enqueue(true, A);
        t.Enqueue(false, A);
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
        t.Enqueue(true, A);
        t.Next(A);
        t.Enqueue(false, A);
        t.Enqueue(true, A);
        Assert.Equal(TouchPhase.Ended, t.Next(A).Phase);
        // The held-back press comes out here with the pointer at B. The next frame, also at B,
        // counts as no movement although the press was queued at A.
        Assert.Equal(TouchPhase.Began, t.Next(B).Phase);
        Assert.Equal(TouchPhase.Stationary, t.Next(B).Phase);
    }

    [Fact]
    public void A_stroke_is_measured_from_where_the_button_went_down_to_where_it_came_up()
    {
        var t = new PointerTracker();
        var pressedAt = new Vector2(150, 560);
        var releasedAt = new Vector2(255, 560);
        // The button went down at one place, and by the frame that sees it the pointer is already 100 px on.
        t.Enqueue(true, pressedAt);
        var began = t.Next(pressedAt + new Vector2(100, 0));
        Assert.Equal((TouchPhase.Began, pressedAt), (began.Phase, began.Position));
        var moved = t.Next(B);
        Assert.Equal((TouchPhase.Moved, B), (moved.Phase, moved.Position));
        // Released, and the pointer moved on again before the next frame.
        t.Enqueue(false, releasedAt);
        var ended = t.Next(new Vector2(300, 560));
        Assert.Equal((TouchPhase.Ended, releasedAt), (ended.Phase, ended.Position));
    }

    /// <summary>
    /// A release with no press before it starts nothing, and a second press while the button is
    /// down queues no second Began.
    /// </summary>
    [Fact]
    public void Repeated_states_are_ignored()
    {
        var t = new PointerTracker();
        t.Enqueue(false, A);
        Assert.False(t.Next(A).HasTouch);
        t.Enqueue(true, A);
        t.Enqueue(true, A);
        Assert.Equal(TouchPhase.Began, t.Next(A).Phase);
        Assert.Equal(TouchPhase.Stationary, t.Next(A).Phase);
    }
}

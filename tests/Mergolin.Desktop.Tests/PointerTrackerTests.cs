/*
 * Feeds PointerTracker button changes through Enqueue and asks Next for one frame at a time,
 * passing where the pointer is by then. The tests follow the phases that come out: Began, Moved or
 * Stationary while held, Ended, then no touch. Changes queue up between frames and Next uses up at
 * most one real change a frame, so a quick click is not lost.
 */
using System.Numerics;
using Mergolin.Desktop.Input;
using Mergolin.Engine.Input;

namespace Mergolin.Desktop.Tests;

public class PointerTrackerTests
{
    private static readonly Vector2 _a = new(100, 200), _b = new(400, 200);

    [Fact]
    public void A_held_drag_is_began_moved_stationary_ended()
    {
        var t = new PointerTracker();
        Assert.False(t.Next(_a).HasTouch);
        t.Enqueue(true, _a);
        Assert.Equal(new PointerFrame(true, TouchPhase.Began, true, true, false, _a), t.Next(_a));
        Assert.Equal(TouchPhase.Moved, t.Next(_b).Phase);
        Assert.Equal(TouchPhase.Stationary, t.Next(_b).Phase);
        t.Enqueue(false, _b);
        Assert.Equal(new PointerFrame(true, TouchPhase.Ended, false, false, true, _b), t.Next(_b));
        Assert.False(t.Next(_b).HasTouch);
    }

    [Fact]
    public void A_click_inside_one_frame_still_shows_over_two_frames()
    {
        var t = new PointerTracker();
        t.Enqueue(true, _a);
        t.Enqueue(false, _a);
        var first = t.Next(_a);
        Assert.Equal(TouchPhase.Began, first.Phase);
        Assert.True(first.Pressed && first.Down);
        var second = t.Next(_a);
        Assert.Equal(TouchPhase.Ended, second.Phase);
        // The release was queued before the first frame but waits for the second, so one whole
        // frame reports the button down.
        Assert.True(second.Released && !second.Down);
        Assert.False(t.Next(_a).HasTouch);
    }

    [Fact]
    public void A_release_and_new_press_in_one_frame_end_then_begin()
    {
        var t = new PointerTracker();
        t.Enqueue(true, _a);
        t.Next(_a);
        t.Enqueue(false, _a);
        t.Enqueue(true, _a);
        Assert.Equal(TouchPhase.Ended, t.Next(_a).Phase);
        Assert.Equal(TouchPhase.Began, t.Next(_b).Phase);
        // Stationary, because movement is judged against the pointer of the frame before (_b), not
        // against the place where the press was queued (_a).
        Assert.Equal(TouchPhase.Stationary, t.Next(_b).Phase);
    }

    [Fact]
    public void A_stroke_is_measured_from_where_the_button_went_down_to_where_it_came_up()
    {
        var t = new PointerTracker();
        var pressedAt = new Vector2(150, 560);
        var releasedAt = new Vector2(255, 560);
        // The button went down at one place, and by the frame that sees it the pointer is already 100 px on.
        t.Enqueue(true, pressedAt);
        // Began and Ended carry the queued positions, and only the frames between use the pointer.
        // The stroke is thus 255 - 150 = 105 px; the frames' own pointers would make it 300 - 250
        // = 50.
        var began = t.Next(pressedAt + new Vector2(100, 0));
        Assert.Equal((TouchPhase.Began, pressedAt), (began.Phase, began.Position));
        var moved = t.Next(_b);
        Assert.Equal((TouchPhase.Moved, _b), (moved.Phase, moved.Position));
        // Released, and the pointer moved on again before the next frame.
        t.Enqueue(false, releasedAt);
        var ended = t.Next(new Vector2(300, 560));
        Assert.Equal((TouchPhase.Ended, releasedAt), (ended.Phase, ended.Position));
    }

    [Fact]
    public void Repeated_states_are_ignored()
    {
        var t = new PointerTracker();
        // A release with nothing held leaves no touch, and the second press below must not produce
        // a second Began.
        t.Enqueue(false, _a);
        Assert.False(t.Next(_a).HasTouch);
        t.Enqueue(true, _a);
        t.Enqueue(true, _a);
        Assert.Equal(TouchPhase.Began, t.Next(_a).Phase);
        Assert.Equal(TouchPhase.Stationary, t.Next(_a).Phase);
    }
}

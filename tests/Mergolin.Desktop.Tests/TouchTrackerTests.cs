using System.Numerics;
using Mergolin.Desktop.Input;
using Mergolin.Engine.Input;

namespace Mergolin.Desktop.Tests;

public class TouchTrackerTests
{
    private readonly TouchTracker _tracker = new();
    private readonly InputState _input = new();

    /// <summary>One frame with the device's points (id, x) at y = 500, in the device's order; returns the
    /// engine's touches as "id phase x".</summary>
    private string[] Frame(params (int id, float x)[] points)
    {
        _input.BeginFrame();
        _tracker.Next(points.Select(p => p.id).ToArray(), points.Select(p => new Vector2(p.x, 500)).ToArray(), _input);
        return [.. Enumerable.Range(0, _input.TouchCount).Select(i => _input.GetTouch(i)).Select(t => $"{t.FingerId} {t.Phase} {t.Position.X}")];
    }

    [Fact]
    public void Touch_0_lifting_while_another_finger_stays_is_still_touch_0_in_the_frame_it_ends()
    {
        Assert.Equal(["7 Began 100"], Frame((7, 100)));
        Assert.Equal(["7 Moved 250", "9 Began 800"], Frame((7, 250), (9, 800)));
        // The first finger lifts at x = 400 (its last position); the device now lists only the other.
        Assert.Equal(["7 Moved 400", "9 Stationary 800"], Frame((7, 400), (9, 800)));
        Assert.Equal(["7 Ended 400", "9 Stationary 800"], Frame((9, 800)));
        Assert.Equal(["9 Stationary 800"], Frame((9, 800)));
        Assert.Equal(["9 Ended 800"], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void Touches_keep_the_order_they_began_in_whatever_order_the_device_lists_them()
    {
        Frame((3, 100));
        Assert.Equal(["3 Stationary 100", "5 Began 600"], Frame((5, 600), (3, 100)));
        Assert.Equal(["3 Moved 120", "5 Moved 640"], Frame((5, 640), (3, 120)));
        // A new finger comes after the ones already down, also when one of those lifts in the same frame.
        Assert.Equal(["3 Ended 120", "5 Stationary 640", "8 Began 900"], Frame((8, 900), (5, 640)));
        Assert.Equal(["5 Stationary 640", "8 Stationary 900"], Frame((8, 900), (5, 640)));
    }
}

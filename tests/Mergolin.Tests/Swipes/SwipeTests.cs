using System.Numerics;
using Mergolin.Engine.Input;
using Mergolin.Presentation;
using Mergolin.Tests.Engine;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Swipes;

public class SwipeTests
{
    /// <summary>A stroke of this length at this angle, in degrees counter-clockwise from the right (y up).</summary>
    private static Vector2 At(float degrees, float length)
    {
        float r = degrees * MathF.PI / 180;
        return new Vector2(MathF.Cos(r), MathF.Sin(r)) * length;
    }

    /// <summary>The direction for each axis (Right 0, Up 90, Left 180, Down 270 degrees).</summary>
    private static readonly (Swipe swipe, float degrees)[] _axes = [(Swipe.Right, 0), (Swipe.Up, 90), (Swipe.Left, 180), (Swipe.Down, 270)];

    /// <summary>Strokes and what they publish; null means the published value stays as it was.</summary>
    public static TheoryData<string, Vector2, Swipe?> Strokes()
    {
        var data = new TheoryData<string, Vector2, Swipe?> { { "a tap", Vector2.Zero, Swipe.None } };
        foreach (var (swipe, degrees) in _axes)
        {
            data.Add($"{swipe} 199 long", At(degrees, 199), Swipe.None);
            data.Add($"{swipe} exactly 200 long", At(degrees, 200), swipe);
            data.Add($"{swipe} 300 long", At(degrees, 300), swipe);
            // The sector is 30 degrees either side of the axis, strictly.
            data.Add($"{swipe} 29.5 degrees off", At(degrees + 29.5f, 300), swipe);
            data.Add($"{swipe} 29.5 degrees off the other way", At(degrees - 29.5f, 300), swipe);
            data.Add($"{swipe} 30.5 degrees off", At(degrees + 30.5f, 300), null);
            data.Add($"{swipe} at 45 degrees", At(degrees + 45, 300), null);
        }
        // Normalised x (or y) exactly 0.5: 30 degrees off an axis, on the border of no sector.
        data.Add("unit x exactly 0.5, up", new Vector2(150, 259.80762f), null);
        data.Add("unit x exactly -0.5, down", new Vector2(-150, -259.80762f), null);
        data.Add("unit y exactly 0.5, right", new Vector2(259.80762f, 150), null);
        data.Add("unit y exactly -0.5, left", new Vector2(-259.80762f, -150), null);
        return data;
    }

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_finished_stroke_is_classified_by_its_length_and_its_angle(string stroke, Vector2 delta, Swipe? expected)
    {
        if (stroke.Contains("exactly 0.5") || stroke.Contains("exactly -0.5"))
            Assert.Equal(0.5f, MathF.Abs(delta.X) < MathF.Abs(delta.Y) ? MathF.Abs(Vector2.Normalize(delta).X) : MathF.Abs(Vector2.Normalize(delta).Y));
        Assert.Equal(expected, Classify(delta, 200));
    }

    [Fact]
    public void A_configured_length_replaces_the_default()
    {
        Assert.Equal(Swipe.None, Classify(new Vector2(279, 0), 280));
        Assert.Equal(Swipe.Right, Classify(new Vector2(280, 0), 280));
    }

    // ---- the published value, frame by frame ----

    private sealed class Frames
    {
        private readonly TestWorld _world = new();
        public readonly GameContext Context;

        public Frames()
        {
            Context = new GameContext(_world.World);
            _world.Make("Swipes").AddComponent<SwipeManager>().Context = Context;
        }

        /// <summary>The direction published now.</summary>
        public Swipe Published
        {
            get => Context.SwipeDirection;
            set => Context.SwipeDirection = value;
        }

        /// <summary>Runs one frame with these touches (in the engine's list order) and returns what was published.</summary>
        public Swipe Step(params (TouchPhase phase, float x, float y)[] touches)
        {
            for (int i = 0; i < touches.Length; i++)
                _world.World.Input.AddTouch(new Touch { FingerId = i, Phase = touches[i].phase, Position = new Vector2(touches[i].x, touches[i].y) });
            _world.Step();
            return Context.SwipeDirection;
        }
    }

    [Theory]
    [MemberData(nameof(Strokes))]
    public void The_frame_a_stroke_ends_publishes_its_direction_and_a_diagonal_leaves_the_value(string stroke, Vector2 delta, Swipe? expected)
    {
        _ = stroke;
        var frames = new Frames();
        var start = new Vector2(540, 900);
        var end = start + delta;
        Assert.Equal(Swipe.None, frames.Step((TouchPhase.Began, start.X, start.Y)));
        // Whatever was published before the finger lifts stays unless the stroke decides otherwise.
        var before = expected == Swipe.Up ? Swipe.Down : Swipe.Up;
        frames.Published = before;
        Assert.Equal(expected ?? before, frames.Step((TouchPhase.Ended, end.X, end.Y)));
        Assert.Equal(Swipe.None, frames.Step());
    }

    [Fact]
    public void A_frame_without_touches_publishes_None_whatever_was_there()
    {
        var frames = new Frames();
        frames.Published = Swipe.Left;
        Assert.Equal(Swipe.None, frames.Step());
    }

    [Fact]
    public void Nothing_is_published_while_the_finger_is_down_however_far_it_went()
    {
        var frames = new Frames();
        Assert.Equal(Swipe.None, frames.Step((TouchPhase.Began, 100, 900)));
        for (int x = 200; x <= 1000; x += 200)
            Assert.Equal(Swipe.None, frames.Step((TouchPhase.Moved, x, 900)));
        Assert.Equal(Swipe.None, frames.Step((TouchPhase.Stationary, 1000, 900)));
        Assert.Equal(Swipe.Right, frames.Step((TouchPhase.Ended, 1000, 900)));
        Assert.Equal(Swipe.None, frames.Step());
    }

    [Fact]
    public void Touch_0_ending_while_another_finger_stays_publishes_and_the_value_stays_until_the_screen_is_free()
    {
        var frames = new Frames();
        frames.Step((TouchPhase.Began, 540, 500), (TouchPhase.Began, 800, 1500));
        frames.Step((TouchPhase.Moved, 540, 700), (TouchPhase.Stationary, 800, 1500));
        Assert.Equal(Swipe.Up, frames.Step((TouchPhase.Ended, 540, 900), (TouchPhase.Stationary, 800, 1500)));
        // The resting finger is touch 0 now, in a phase other than ended: nothing resets the value.
        Assert.Equal(Swipe.Up, frames.Step((TouchPhase.Stationary, 800, 1500)));
        Assert.Equal(Swipe.Up, frames.Step((TouchPhase.Stationary, 800, 1500)));
        Assert.Equal(Swipe.None, frames.Step());
    }

    [Fact]
    public void A_touch_that_did_not_start_as_touch_0_is_measured_from_the_last_start_seen_as_touch_0()
    {
        var frames = new Frames();
        // Finger A (touch 0) rests and lifts where it began; finger B began as touch 1 at x = 700.
        frames.Step((TouchPhase.Began, 100, 900), (TouchPhase.Began, 700, 900));
        Assert.Equal(Swipe.None, frames.Step((TouchPhase.Ended, 100, 900), (TouchPhase.Stationary, 700, 900)));
        // B is touch 0 now; it ends at x = 400, 300 left of its own start but 300 right of A's.
        frames.Step((TouchPhase.Moved, 400, 900));
        Assert.Equal(Swipe.Right, frames.Step((TouchPhase.Ended, 400, 900)));
    }

    [Fact]
    public void A_second_finger_swiping_while_the_first_rests_publishes_nothing()
    {
        var frames = new Frames();
        frames.Step((TouchPhase.Began, 540, 900), (TouchPhase.Began, 100, 300));
        frames.Step((TouchPhase.Stationary, 540, 900), (TouchPhase.Moved, 300, 300));
        Assert.Equal(Swipe.None, frames.Step((TouchPhase.Stationary, 540, 900), (TouchPhase.Ended, 600, 300)));
        Assert.Equal(Swipe.None, frames.Step((TouchPhase.Stationary, 540, 900)));
    }
}

/*
 * Steps a test world frame by frame and compares positions, angles, completion counts and the
 * number of live tweens with values worked out by hand. A test sets a start value, creates a tween
 * or sequence, calls Step and reads the result from the object that was moved. Step without a
 * frame time advances 1/60 s, and the expected numbers rest on that: 15 frames are 0.25 s, half of
 * a 0.5 s move. The last tests need no frames and check the easing curves as plain functions of a
 * progress from 0 to 1.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Tweening;
using Mergolin.Engine.UI;

namespace Mergolin.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the world starts without
    /// tweens and Tweens.Count can be compared with exact numbers.
    /// </summary>
    private readonly TestWorld _w = new();

    private static readonly Vector3 _a = new(0, 0, 0);
    private static readonly Vector3 _b = new(100, 0, 0);
    private static readonly Vector3 _c = new(100, 300, 0);

    private GameObject At(Vector3 position)
    {
        var go = _w.Make("Moved");
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// The frame count is duration / dt. 0.15f is a little more than 0.15, so nine frames of 1/60 s
    /// add up to slightly less than the duration; the tween must still end on frame 9, not 10.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1 / 60.0, 12)]
    [InlineData(0.15f, 1 / 60.0, 9)]
    [InlineData(0.25f, 1 / 60.0, 15)]
    [InlineData(0.5f, 1 / 30.0, 15)]
    [InlineData(1f, 1 / 60.0, 60)]
    public void A_move_reaches_its_target_on_the_frame_its_duration_ends_and_completes_once(float duration, double dt, int frames)
    {
        var go = At(_a);
        int completions = 0;
        Tweens.Move(go.Transform, _b, duration).OnComplete(() => completions++);

        _w.Step(frames - 1, dt);
        Assert.NotEqual(_b, go.Transform.Position);
        Assert.Equal(0, completions);
        _w.Step(1, dt);
        Assert.Equal(_b, go.Transform.Position);
        Assert.Equal(1, completions);
        // Five more frames would show a second completion, or a finished tween that still sits in
        // the world's list.
        _w.Step(5, dt);
        Assert.Equal(1, completions);
        Assert.Equal(0, _w.World.Tweens.Count);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_advancing_in_the_next_one()
    {
        var go = At(_a);
        // The move is created inside an Update of the first frame. That frame must leave the
        // object at the start; the second one brings it 1/60 of the way, 1.667 of 100.
        _w.World.Build(() => _w.Make("Starter").AddComponent<Recorder>().OnUpdate = _ =>
        {
            if (_w.World.FrameCount == 1) Tweens.Move(go.Transform, _b, 1f);
        });
        _w.Step();
        Assert.Equal(_a, go.Transform.Position);
        _w.Step();
        Assert.Equal(100f / 60, go.Transform.Position.X, 3);
    }

    [Fact]
    public void A_sequence_plays_its_items_one_after_another_each_from_where_the_last_ended()
    {
        var go = At(_a);
        int done = 0;
        // Both moves are created while the object stands at A, so the second must read its start
        // when its turn comes. Had it kept A, its halfway point would be (50, 150) and not the
        // (100, 150) expected below.
        Tweens.Sequence(_w.World)
            .Append(Tweens.Move(go.Transform, _b, 0.5f))
            .Append(Tweens.Move(go.Transform, _c, 0.5f))
            .OnComplete(() => done++);

        _w.Step(15);
        Assert.Equal(new Vector3(50, 0, 0), go.Transform.Position);
        _w.Step(15);
        Assert.Equal(_b, go.Transform.Position);
        _w.Step(15);
        Assert.Equal(new Vector3(100, 150, 0), go.Transform.Position);
        Assert.Equal(0, done);
        _w.Step(15);
        Assert.Equal(_c, go.Transform.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void SetEase_on_a_sequence_eases_its_own_timeline()
    {
        var go = At(_a);
        var seq = Tweens.Sequence(_w.World)
            .Append(Tweens.Move(go.Transform, new Vector3(50, 0, 0), 0.5f))
            .Append(Tweens.Move(go.Transform, _b, 0.5f));
        // The ease bends the sequence's time and the items stay linear within it. At 0.75 s the
        // eased time is 0.75² = 0.5625 s, so the second item is 0.0625 / 0.5 = 12.5 % done and
        // adds 6.25 to the 50 of the first.
        seq.SetEase(Ease.InQuad);

        _w.Step(30);   // half the timeline: InQuad gives a quarter of the way
        Assert.Equal(25f, go.Transform.Position.X, 3);
        _w.Step(15);   // 0.75 s: 0.5625 of the timeline, 0.0625 s into the second item
        Assert.Equal(56.25f, go.Transform.Position.X, 3);
        _w.Step(15);
        Assert.Equal(_b, go.Transform.Position);
    }

    [Fact]
    public void Restart_of_a_kept_sequence_puts_every_item_back_to_where_it_first_started_and_replays()
    {
        var panel = _w.Make("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.1f;
        panel.Transform.LocalRotation = 12.5f;
        int done = 0;
        var seq = Tweens.Sequence(_w.World)
            .Append(Tweens.Fade(group, 1f, 0.2f))
            .Append(Tweens.ShakeRotation(panel.Transform, 0.3f, strength: 30))
            .SetAutoKill(false)
            .OnComplete(() => done++);

        _w.Step(20);   // 0.333 s: shaking
        Assert.NotEqual(12.5f, panel.Transform.LocalRotation);
        // 31 frames are 0.517 s, just past the 0.5 s that fade and shake take together, so both
        // have ended and the angle is back at 12.5.
        _w.Step(11);
        Assert.Equal((1f, 12.5f, 1), (group.Alpha, panel.Transform.LocalRotation, done));

        // The values must be back at once, before another frame runs.
        seq.Restart();
        Assert.Equal((0.1f, 12.5f), (group.Alpha, panel.Transform.LocalRotation));
        // The fade goes from 0.1 to 1, so half of its 0.2 s gives 0.1 + 0.9 / 2 = 0.55. The shake
        // has not begun, which keeps the angle still.
        _w.Step(6);    // 0.1 s: half way up again
        Assert.Equal(0.55f, group.Alpha, 3);
        Assert.Equal(12.5f, panel.Transform.LocalRotation);
        _w.Step(25);
        Assert.Equal((1f, 12.5f, 2), (group.Alpha, panel.Transform.LocalRotation, done));
    }

    [Fact]
    public void Restart_of_a_kept_tween_replays_from_its_first_start_value()
    {
        var go = At(_a);
        var move = Tweens.Move(go.Transform, _b, 0.5f).SetAutoKill(false);
        _w.Step(31);
        go.Transform.Position = _c;   // moved away meanwhile: Restart still goes back to A
        move.Restart();
        Assert.Equal(_a, go.Transform.Position);
        _w.Step(15);
        Assert.Equal(new Vector3(50, 0, 0), go.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_after_an_auto_killed_tween_completed_changes_nothing(bool inSequence)
    {
        var go = At(_a);
        Tween tween = Tweens.Move(go.Transform, _b, 0.2f);
        if (inSequence) tween = Tweens.Sequence(_w.World).Append(tween);
        // The move takes 12 frames; by the 13th it has completed and been dropped, alone or as the
        // item of a sequence.
        _w.Step(13);

        tween.Restart();
        Assert.Equal(_b, go.Transform.Position);
        _w.Step(5);
        Assert.Equal(_b, go.Transform.Position);
        Assert.Equal(0, _w.World.Tweens.Count);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_completion_advances_once_per_frame()
    {
        var go = At(_a);
        Tween tween = null!;
        int completions = 0;
        tween = Tweens.Move(go.Transform, _b, 0.2f).SetAutoKill(false).OnComplete(() =>
        {
            completions++;
            if (completions < 3) tween.Restart();
        });
        _w.Step(12);
        Assert.Equal(1, completions);
        // Six frames are half of the 0.2 s move. A tween entered twice by restarting inside its
        // own callback would already be at 100.
        _w.Step(6);
        Assert.Equal(50f, go.Transform.Position.X, 3);
        Assert.Equal(1, _w.World.Tweens.Count);
        // The runs end on frames 12, 24 and 36, and the third one does not restart. The count then
        // falls to 0 even with auto-kill off.
        _w.Step(6 + 12);
        Assert.Equal(3, completions);
        Assert.Equal(0, _w.World.Tweens.Count);
    }

    /// <summary>
    /// Samples the angle of a shaken object at fixed times, whatever the frame length. Both callers
    /// get the same seed, so differences can come only from dt.
    /// </summary>
    private static float[] ShakeAt(double dt, int samples, double sampleEvery)
    {
        var w = new TestWorld(seed: 99);
        var go = w.Make("Shaken");
        go.Transform.LocalRotation = 17.3f;
        Tweens.ShakeRotation(go.Transform, 0.5f, strength: 40, vibrato: 10, randomness: 90);
        // Rounded, because the quotient of two inexact doubles may fall just under a whole number:
        // (1/30) / (1/120) must give 4 frames, not 3.
        int framesPerSample = (int)Math.Round(sampleEvery / dt);
        var result = new float[samples];
        for (int i = 0; i < samples; i++)
        {
            // Read before stepping, so sample 0 is the start angle and sample 17 lies at 17/30 =
            // 0.567 s, after the 0.5 s shake has ended.
            result[i] = go.Transform.LocalRotation;
            w.Step(framesPerSample, dt);
        }
        return result;
    }

    [Fact]
    public void A_shake_gives_the_same_angles_however_time_is_split_into_frames_and_ends_at_its_start_angle()
    {
        var coarse = ShakeAt(1 / 30.0, 18, 1 / 30.0);
        var fine = ShakeAt(1 / 120.0, 18, 1 / 30.0);

        for (int i = 0; i < coarse.Length; i++) Assert.Equal(coarse[i], fine[i], 3);
        Assert.Contains(coarse, a => Math.Abs(a - 17.3f) > 5);   // it did shake
        Assert.Equal(17.3f, coarse[^1]);
        Assert.Equal(17.3f, fine[^1]);
    }

    /// <summary>
    /// Taken from the enum itself, so a curve added to Ease is checked without a change here.
    /// </summary>
    public static TheoryData<Ease> Curves => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_starts_at_0_ends_at_1_and_joins_both_ends_smoothly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        // A jump near either end would show here; the range leaves room for a slight overshoot.
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Known_midpoints(Ease ease, float atHalf) => Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);

    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InSine, Ease.OutSine)]
    public void An_out_curve_mirrors_its_in_curve(Ease inCurve, Ease outCurve)
    {
        // The rule is out(t) = 1 - in(1 - t). For the quadratic pair at t = 0.1 that is 1 - 0.81 =
        // 0.19.
        for (float t = 0.1f; t < 1; t += 0.1f)
            Assert.Equal(1 - Easing.Evaluate(inCurve, 1 - t), Easing.Evaluate(outCurve, t), 4);
    }
}

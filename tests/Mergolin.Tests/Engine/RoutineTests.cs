/*
 * Checks when coroutines owned by a component begin, resume and stop, with each frame stepped by
 * hand. Steps is the routine under test: it logs "begin" before its first yield and the frame
 * number after each wait, so a test reads the resume frames straight from _steps. Host makes the
 * owning components. Several tests also expect World.Routines.Count to be 0 at the end, because an
 * ended routine has to leave the world's list as well as fall silent.
 */
using Mergolin.Engine;

namespace Mergolin.Tests.Engine;

public class RoutineTests
{
    private readonly TestWorld _w = new();
    private readonly List<string> _log = new();     // lifecycle calls
    private readonly List<string> _steps = new();   // what the routines did

    private Recorder Host(string name = "Host", GameObject? parent = null)
    {
        Recorder r = null!;
        // r is assigned inside the callback, so Build has to run it before returning.
        _w.World.Build(() => r = Recorder.On(_w.Make(name, parent), _log));
        return r;
    }

    /// <summary>
    /// An iterator body does not run until it is first advanced, so "begin" in the log proves that
    /// something advanced it, not just that it was created.
    /// </summary>
    private IEnumerator<Wait> Steps(Wait wait, int times = 1)
    {
        _steps.Add("begin");
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            _steps.Add("resumed " + _w.World.FrameCount);
        }
    }

    [Fact]
    public void The_first_step_runs_inside_StartCoroutine()
    {
        var host = Host();
        // No frame is stepped in this test, so "begin" can only come from the start call itself.
        var routine = host.StartCoroutine(Steps(Wait.NextFrame));
        Assert.Equal(["begin"], _steps);
        Assert.True(routine.IsRunning);
    }

    /// <summary>
    /// The last value is the frame that must resume the routine: 0.1 s at 1/30 s is frame 3, and a
    /// wait of zero still costs one frame. Adding 1/60 twelve times need not give exactly 0.2, so
    /// the comparison has to tolerate rounding.
    /// </summary>
    [Theory]
    [InlineData(0.2, 1 / 60.0, 12)]
    [InlineData(0.5, 1 / 60.0, 30)]
    [InlineData(1.0, 1 / 60.0, 60)]
    [InlineData(0.1, 1 / 30.0, 3)]
    [InlineData(0.25, 1 / 120.0, 30)]
    [InlineData(0.0, 1 / 60.0, 1)]
    public void A_wait_in_seconds_resumes_on_the_frame_that_reaches_it(double seconds, double dt, int frame)
    {
        var host = Host();
        host.StartCoroutine(Steps(Wait.Seconds(seconds)));
        _w.Step(frame - 1, dt);
        Assert.Equal(["begin"], _steps);
        _w.Step(1, dt);
        Assert.Equal(["begin", "resumed " + frame], _steps);
    }

    [Fact]
    public void Waits_count_from_when_the_routine_yielded_and_NextFrame_resumes_each_next_frame()
    {
        var host = Host();
        _w.Step(5);
        host.StartCoroutine(Steps(Wait.NextFrame, times: 3));
        // The routine starts after frame 5 and resumes in 6, 7 and 8. The fourth step, frame 9,
        // shows that nothing follows.
        _w.Step(4);
        Assert.Equal(["begin", "resumed 6", "resumed 7", "resumed 8"], _steps);
        Assert.Equal(0, _w.World.Routines.Count);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("destroy parent")]
    [InlineData("handle")]
    [InlineData("stop all")]
    public void A_stopped_routine_never_resumes_even_when_its_object_comes_back(string how)
    {
        var parent = _w.Make("Parent");
        var host = Host(parent: parent);
        var routine = host.StartCoroutine(Steps(Wait.NextFrame));
        switch (how)
        {
            case "deactivate": host.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": _w.World.Destroy(host.GameObject); break;
            case "destroy parent": _w.World.Destroy(parent); break;
            case "handle": host.StopCoroutine(routine); break;
            case "stop all": host.StopAllCoroutines(); break;
        }
        Assert.False(routine.IsRunning);
        _w.Step(2);
        // Both objects are switched on again in each case, even after a destroy, so these calls
        // must be harmless there and must not revive the routine.
        host.GameObject.SetActive(true);
        parent.SetActive(true);
        _w.Step(2);

        Assert.Equal(["begin"], _steps);
        Assert.Equal(0, _w.World.Routines.Count);
    }

    [Fact]
    public void Deactivation_stops_every_routine_of_its_objects_after_some_of_them_ended()
    {
        // Routines end at different frames, so the component's own list is reordered before the stop.
        var parent = _w.Make("Parent");
        var host = Host(parent: parent);
        var other = Host("Other", parent);
        // The routine of two waits goes to the other host. ToArray matters: Select is lazy, and
        // enumerating it again in Assert.All would start five new routines.
        var routines = new[] { 1, 4, 2, 5, 3 }.Select(n => (n == 2 ? other : host).StartCoroutine(Steps(Wait.NextFrame, n))).ToArray();
        _w.Step(2);
        // After two frames the routines of 1 and 2 waits have ended; those of 4, 5 and 3 are still
        // live on host and must all be stopped here.
        parent.SetActive(false);
        Assert.All(routines, r => Assert.False(r.IsRunning));
        // 14 entries: five "begin", one resume from the single-wait routine and two from each of
        // the other four.
        int resumed = _steps.Count;
        parent.SetActive(true);
        _w.Step(4);
        Assert.Equal(resumed, _steps.Count);
        Assert.Equal(0, _w.World.Routines.Count);
    }

    [Fact]
    public void A_handle_reused_on_another_component_in_the_same_frame_belongs_to_its_new_owner()
    {
        var first = Host("First");
        var second = Host("Second");
        var handle = first.StartCoroutine(Steps(Wait.NextFrame, times: 5));
        first.StopCoroutine(handle);
        second.StartCoroutine(Steps(Wait.NextFrame, times: 5), handle);

        // Neither call on the former owner may touch the handle, although it was started there
        // first.
        first.GameObject.SetActive(false);
        first.StopAllCoroutines();
        Assert.True(handle.IsRunning);
        _w.Step(2);
        Assert.True(handle.IsRunning);
        // Two of the five waits are used up, so it is this stop and not the routine's natural end
        // that clears IsRunning.
        second.StopAllCoroutines();
        Assert.False(handle.IsRunning);
        _w.Step();
        Assert.Equal(0, _w.World.Routines.Count);
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_resumes_no_routine_in_that_frame()
    {
        var host = Host();
        var killer = Host("Killer");
        host.StartCoroutine(Steps(Wait.NextFrame));
        // The destroy happens in Update of the very frame in which the routine is due, so it has
        // to take effect before routines are resumed.
        killer.OnUpdate = _ => _w.World.Destroy(host.GameObject);
        _w.Step();
        Assert.Equal(["begin"], _steps);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_does_nothing()
    {
        var host = Host();
        host.GameObject.SetActive(false);
        // The call still returns a handle, but the iterator is not advanced even to "begin", and
        // activating the object later does not start it.
        var routine = host.StartCoroutine(Steps(Wait.NextFrame));
        host.GameObject.SetActive(true);
        _w.Step(3);
        Assert.Empty(_steps);
        Assert.False(routine.IsRunning);
    }
}

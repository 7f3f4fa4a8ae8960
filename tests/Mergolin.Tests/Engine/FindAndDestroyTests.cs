/*
 * Checks how a world looks objects up by name and what destroying them does, and when. Small
 * scenes are made through the shared `TestWorld`; lookups are asserted directly, while callbacks
 * are read from `_log`, where recorders write "event name" entries in call order. Lists are
 * compared whole, so an extra, missing or misplaced callback fails. xUnit makes a new instance for
 * each case, so neither the world nor the log carries over.
 */
using Mergolin.Engine;

namespace Mergolin.Tests.Engine;

public class FindAndDestroyTests
{
    private readonly TestWorld _w = new();
    private readonly List<string> _log = new();

    [Theory]
    [InlineData("active", true, true)]
    [InlineData("inactive", false, true)]
    [InlineData("under inactive parent", false, true)]
    [InlineData("destroyed", false, false)]
    [InlineData("under destroyed parent", false, false)]
    public void Find_sees_active_objects_only_and_FindAny_inactive_ones_too(string state, bool byFind, bool byFindAny)
    {
        var parent = _w.Make("Parent");
        var target = _w.Make("Target", parent);
        switch (state)
        {
            case "inactive": target.SetActive(false); break;
            case "under inactive parent": parent.SetActive(false); break;
            case "destroyed": _w.World.Destroy(target); break;
            case "under destroyed parent": _w.World.Destroy(parent); break;
        }

        // Comparing with the target, not with null, turns a miss into false, so one expected flag
        // serves both outcomes.
        Assert.Equal(byFind, _w.World.Find("Target") == target);
        Assert.Equal(byFindAny, _w.World.FindAny("Target") == target);
        Assert.Equal(byFindAny ? 1 : 0, _w.World.FindAllNamed("Target").Length);
    }

    [Fact]
    public void Find_skips_an_inactive_namesake_for_a_later_active_one()
    {
        var first = _w.Make("Cell");
        var second = _w.Make("Cell");
        first.SetActive(false);
        // The older namesake comes first in the lookup, so Find must pass over it rather than give
        // up at the first match.
        Assert.Same(second, _w.World.Find("Cell"));
        Assert.Same(first, _w.World.FindAny("Cell"));
    }

    [Fact]
    public void Renaming_reindexes_and_a_destroyed_object_renamed_stays_unfound()
    {
        var go = _w.Make("Before");
        go.Name = "After";
        Assert.Null(_w.World.Find("Before"));
        Assert.Same(go, _w.World.Find("After"));

        _w.World.Destroy(go);
        // Renaming moves an object to a new key in the lookup; for a destroyed one that must not
        // put it back.
        go.Name = "Again";
        Assert.Null(_w.World.FindAny("Again"));
        Assert.Null(_w.World.FindAny("After"));
    }

    [Fact]
    public void Destroy_hides_at_once_but_disables_and_destroys_at_the_end_of_the_frame()
    {
        GameObject doomed = null!;
        _w.World.Build(() =>
        {
            // The killer is made first so that its Update precedes Doomed's, which would otherwise
            // already have run this frame.
            var killer = Recorder.On(_w.Make("Killer"), _log);
            doomed = _w.Make("Doomed");
            Recorder.On(doomed, _log);
            Recorder.On(_w.Make("Child", doomed), _log);
            killer.OnUpdate = _ =>
            {
                if (_w.World.FrameCount != 2) return;
                _w.World.Destroy(doomed);
                // The repeated call must not queue a second OnDisable or OnDestroy.
                _w.World.Destroy(doomed);
                Assert.Null(_w.World.Find("Doomed"));
                Assert.Null(_w.World.FindAny("Child"));
                Assert.True(doomed.IsDestroyed);
                _log.Add("destroy called");
            };
        });
        _w.Step();
        _log.Clear();

        _w.Step();

        // Its own Update is skipped in that frame; OnDisable, then OnDestroy, once each, after the updates.
        Assert.Equal(["Update Killer", "destroy called", "OnDisable Doomed", "OnDisable Child", "OnDestroy Doomed", "OnDestroy Child"], _log);
        Assert.DoesNotContain(doomed, _w.World.Roots);
        _log.Clear();
        _w.Step();
        Assert.Equal(["Update Killer"], _log);
    }

    [Fact]
    public void An_object_destroyed_while_its_build_runs_never_wakes_nor_gets_OnDestroy()
    {
        _w.World.Build(() =>
        {
            var stillborn = _w.Make("Stillborn");
            Recorder.On(stillborn, _log);
            _w.World.Destroy(stillborn);
        });
        _w.Step();
        // Never having woken, it has no OnDisable either.
        Assert.Empty(_log);
        Assert.Empty(_w.World.Roots);
    }
}

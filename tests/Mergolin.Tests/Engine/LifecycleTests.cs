/*
 * Checks when components get Awake, OnEnable, Start, Update, OnDisable and OnDestroy as scenes are
 * built, stepped, switched on and off, and replaced. Recorders append "event name" entries to the
 * shared `_log`, and tests compare the whole list, often clearing it between phases, so both order
 * and absence are checked. Objects made inside a build wake when it returns, while Start and
 * Update need a `Step`. Each case gets its own world and log from xUnit.
 */
using Mergolin.Engine;

namespace Mergolin.Tests.Engine;

public class LifecycleTests
{
    private readonly TestWorld _w = new();
    private readonly List<string> _log = new();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_Awake_of_a_build_runs_before_any_Start_and_Start_once_before_the_first_Update(bool viaLoadScene)
    {
        Action build = () =>
        {
            var a = _w.Make("A");
            Recorder.On(a, _log);
            Recorder.On(_w.Make("B", a), _log);
            Assert.Empty(_log);   // nothing wakes while the scene is half built
        };
        if (viaLoadScene) _w.World.LoadScene(build);
        else _w.World.Build(build);

        // Waking goes object by object, parent before child: A is enabled before B wakes, so an
        // Awake cannot count on later objects being awake.
        Assert.Equal(["Awake A", "OnEnable A", "Awake B", "OnEnable B"], _log);
        _log.Clear();
        _w.Step();
        Assert.Equal(["Start A", "Start B", "Update A", "Update B"], _log);
        _log.Clear();
        _w.Step();
        Assert.Equal(["Update A", "Update B"], _log);
    }

    [Fact]
    public void A_component_made_during_an_Update_starts_in_the_next_frame()
    {
        _w.World.Build(() => Recorder.On(_w.Make("Spawner"), _log).OnUpdate = r =>
        {
            // Acts in the second step only; otherwise each Update would spawn another.
            if (_w.World.FrameCount != 2) return;
            _w.World.Build(() => Recorder.On(_w.Make("Late"), _log));
        });
        _w.Step(2);
        // The inner build wakes Late in the middle of the frame, but this frame's starts are
        // already over, so it gets neither Start nor Update yet.
        Assert.Equal(["Awake Spawner", "OnEnable Spawner", "Start Spawner", "Update Spawner", "Update Spawner", "Awake Late", "OnEnable Late"], _log);
        _log.Clear();
        _w.Step();
        Assert.Equal(["Start Late", "Update Spawner", "Update Late"], _log);
    }

    [Fact]
    public void OnEnable_and_OnDisable_follow_the_active_flags_and_the_enabled_flag()
    {
        GameObject parent = null!, child = null!;
        Recorder r = null!;
        _w.World.Build(() =>
        {
            parent = _w.Make("P");
            child = _w.Make("C", parent);
            r = Recorder.On(child, _log);
        });
        _log.Clear();

        // OnEnable and OnDisable fire only when the combined state (flag, object and ancestors)
        // changes, so these eight calls leave five entries.
        child.SetActive(false);
        child.SetActive(false);
        child.SetActive(true);
        r.Enabled = false;
        parent.SetActive(false);   // already disabled: no second OnDisable
        r.Enabled = true;          // parent inactive: still nothing
        parent.SetActive(true);
        parent.SetActive(false);

        Assert.Equal(["OnDisable C", "OnEnable C", "OnDisable C", "OnEnable C", "OnDisable C"], _log);
    }

    [Fact]
    public void A_disabled_component_wakes_but_starts_and_updates_only_once_enabled()
    {
        Recorder r = null!;
        _w.World.Build(() =>
        {
            r = Recorder.On(_w.Make("X"), _log);
            // Switched off before the build returns, so OnEnable is held back too and not only
            // Start.
            r.Enabled = false;
        });
        _w.Step(2);
        Assert.Equal(["Awake X"], _log);
        r.Enabled = true;
        _w.Step();
        Assert.Equal(["Awake X", "OnEnable X", "Start X", "Update X"], _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_on_an_inactive_object_wakes_with_its_build_but_is_enabled_and_started_only_once_active(bool inactiveParent)
    {
        GameObject switched = null!;
        _w.World.Build(() =>
        {
            var top = _w.Make("Top");
            var x = _w.Make("X", top);
            // Recorder sits on X in both cases; only the level that is switched off differs, and
            // the callbacks must come out the same.
            switched = inactiveParent ? top : x;
            switched.SetActive(false);
            Recorder.On(x, _log);
        });
        _w.Step(3);
        Assert.Equal(["Awake X"], _log);

        switched.SetActive(true);
        Assert.Equal(["Awake X", "OnEnable X"], _log);
        _w.Step();
        // Switching off and on again after the first Start shows that Start is not repeated, while
        // OnEnable is.
        switched.SetActive(false);
        switched.SetActive(true);
        _w.Step();
        Assert.Equal(["Awake X", "OnEnable X", "Start X", "Update X", "OnDisable X", "OnEnable X", "Update X"], _log);
    }

    [Fact]
    public void Instantiate_wakes_after_the_template_returns_so_fields_it_sets_are_seen_in_Awake()
    {
        _w.World.RegisterTemplate("Tile", w =>
        {
            var go = w.CreateObject("Tile");
            var r = Recorder.On(go, _log);
            // Set after the component is added, so Awake sees 7 only if waking waits for the
            // template to return.
            r.SetByTemplate = 7;
            Assert.Empty(_log);
            return go;
        });
        var board = _w.Make("Board");

        var made = _w.World.Instantiate("Tile", board);

        Assert.Same(board, made.Parent);
        Assert.Equal(7, made.GetComponent<Recorder>()!.SeenInAwake);
        Assert.Equal(["Awake Tile", "OnEnable Tile"], _log);
        // An unregistered template name throws rather than giving null.
        Assert.Throws<InvalidOperationException>(() => _w.World.Instantiate("Nope"));
    }

    [Fact]
    public void Instantiate_under_an_inactive_parent_wakes_at_once_and_enables_on_activation()
    {
        _w.World.RegisterTemplate("Tile", w =>
        {
            var go = w.CreateObject("Tile");
            Recorder.On(go, _log).SetByTemplate = 3;
            return go;
        });
        var board = _w.Make("Board");
        board.SetActive(false);

        var made = _w.World.Instantiate("Tile", board);
        // Awake does not wait for the parent to be active; only OnEnable, Start and Update do.
        Assert.Equal(["Awake Tile"], _log);
        Assert.Equal(3, made.GetComponent<Recorder>()!.SeenInAwake);
        _w.Step();
        board.SetActive(true);
        _w.Step();
        Assert.Equal(["Awake Tile", "OnEnable Tile", "Start Tile", "Update Tile"], _log);
    }

    [Fact]
    public void LoadScene_destroys_the_old_roots_first_and_keeps_the_marked_ones_alive_and_started()
    {
        GameObject keptChild = null!;
        _w.World.LoadScene(() =>
        {
            Recorder.On(_w.Make("Old"), _log);
            var music = _w.Make("Music");
            keptChild = _w.Make("Player", music);
            Recorder.On(keptChild, _log);
        });
        _w.World.KeepAcrossLoads(keptChild);   // marks its root
        // Lets Player have its Start now, so that a second one after the load would show up in the
        // last list.
        _w.Step();
        _log.Clear();

        _w.World.LoadScene(() => Recorder.On(_w.Make("New"), _log));

        // The old scene's callbacks finish within the load, without waiting for a frame's end, and
        // before the new objects wake. Player has no entry: being kept neither disables nor wakes
        // it again.
        Assert.Equal(["OnDisable Old", "OnDestroy Old", "Awake New", "OnEnable New"], _log);
        Assert.Null(_w.World.Find("Old"));
        Assert.Equal(["Music", "New"], _w.World.Roots.Select(r => r.Name));
        Assert.True(keptChild.ActiveInHierarchy);
        _log.Clear();
        _w.Step();
        // Only New still needs its Start; Player, the older one, keeps its place ahead of it in
        // the update order.
        Assert.Equal(["Start New", "Update Player", "Update New"], _log);
    }
}

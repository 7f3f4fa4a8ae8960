namespace Mergolin.Engine;

/// <summary>
/// Base of every scene component. Lifecycle, in order:
/// 1. Awake: once, when the component has been made and its object fully built (end of a scene build,
///    return of Instantiate, or at once when added at run time), active or not.
///    All Awakes of one scene build run before any Start.
/// 2. OnEnable: after Awake and whenever the component becomes active and enabled again.
/// 3. Start: once, at the beginning of the first frame step after its first OnEnable, before any Update of that frame.
/// 4. Update: once per frame step while the object is active in the hierarchy and the component is enabled.
/// 5. OnDisable: when it stops being active and enabled (deactivation, disabling, destruction).
/// 6. OnDestroy: at the end of the frame in which its object was destroyed (only if it was awoken).
/// Timed routines started on a component stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    internal bool _awoken;
    internal bool _started;
    internal bool _enabledActive;   // OnEnable has run without a matching OnDisable
    internal List<Routine>? _routines;   // listed routines started on this component (running or just ended)

    /// <summary>Whether this component takes part (Update, OnEnable). Only meaningful while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Changed();
            GameObject.World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    /// <summary>Tells the world that something this component draws changed (nothing shows while its object is inactive).</summary>
    protected void Changed()
    {
        var go = GameObject;
        if (go != null && go.ActiveInHierarchy) go.World.MarkChanged();
    }

    /// <summary>Sets a field that is drawn, reporting a change only when the value differs.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Runs the routine's first step at once; later steps resume between frames after each wait.</summary>
    public Routine StartCoroutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);

    /// <summary>Starts a routine on a handle of its own, reused from run to run (after it ended or was stopped).</summary>
    public Routine StartCoroutine(IEnumerator<Wait> routine, Routine handle) => World.Routines.Start(this, routine, handle);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => World.Routines.StopAll(this);
}

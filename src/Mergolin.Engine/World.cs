using System.Numerics;
using Mergolin.Engine.Audio;
using Mergolin.Engine.Input;
using Mergolin.Engine.Storage;
using Mergolin.Engine.Tweening;
using Mergolin.Engine.UI;

namespace Mergolin.Engine;

/// <summary>
/// The engine: one scene tree, game time and the services the game needs. Nothing here touches a window,
/// a file of the user's machine or the wall clock except through what the host hands in.
///
/// One frame, <see cref="Step"/>, always runs in this order:
/// 1. game time advances by dt;
/// 2. pointer input is dispatched to buttons (clicks);
/// 3. pending Starts run;
/// 4. every Update runs, in tree order;
/// 5. due timed routines resume;
/// 6. tweens advance (a tween starts advancing in the frame after it was started);
/// 7. audio streams are fed;
/// 8. deferred destroys are applied;
/// 9. dirty stores hand their snapshots to the background writer (the frame never waits for the disk).
/// The host fills <see cref="Input"/> before Step and draws after it. Step reports whether anything drawn
/// changed since the last step (what the components draw reports itself as it changes), so a host can skip
/// drawing frames that would look the same. Slow endless backdrop motion (<see cref="AmbientAnimation"/>)
/// counts too, but while nothing else changes it moves only <see cref="AmbientRate"/> times a second.
/// </summary>
public sealed class World
{
    /// <summary>The portrait canvas, the canvas a world starts with.</summary>
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;
    public static readonly Vector2 PortraitCanvas = new(CanvasWidth, CanvasHeight);
    /// <summary>The canvas of a window that is wider than it is tall.</summary>
    public static readonly Vector2 LandscapeCanvas = new(CanvasHeight, CanvasWidth);
    /// <summary>Steps per second of the ambient animations while nothing else on screen changes.</summary>
    public const double AmbientRate = 5;
    private const double AmbientTolerance = 1e-7;

    internal readonly List<GameObject> _roots = new();
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<World, GameObject>> _templates = new(StringComparer.Ordinal);
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<JsonFileStore> _stores = new();
    private readonly StoreWriter _writer;
    private int _buildDepth;
    private Camera? _mainCamera;
    private SoftBackdrop? _backdrop;
    private bool _changed, _ambientChanged, _busy;
    private int _ambientDepth;

    public World(WorldServices services)
    {
        Logger = services.Log;
        Random = services.Random;
        Clock = services.Clock;
        Resources = services.Resources;
        TextMetrics = services.Text ?? TextMetrics.Estimate;
        Audio = services.Audio;
        Settings = services.Settings;
        Saves = services.Saves;
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Ui = new UiEvents(this);
        // One writer for both, the saved game first: the settings' "a game can be continued" never reaches
        // the disk ahead of the game it announces when both change in one frame.
        _writer = services.Writer ?? new StoreWriter();
        _stores.Add(Saves);
        _stores.Add(Settings);
        foreach (var s in _stores) s.UseWriter(_writer);
    }

    private Vector2 _canvasSize = PortraitCanvas;
    private Layout.Rect _viewRect = new(0, 0, CanvasWidth, CanvasHeight);

    /// <summary>The canvas the game lays itself out on, in canvas units: 1080 x 1920 in portrait, 1920 x 1080 in
    /// landscape. Positions are canvas units from its lower-left corner, y up.</summary>
    public Vector2 CanvasSize => _canvasSize;
    public bool IsLandscape => _canvasSize.X > _canvasSize.Y;
    /// <summary>What the window shows, in canvas units: the canvas and the margins beside it (a window of another
    /// shape than the canvas shows more on two sides). Backgrounds fill it.</summary>
    public Layout.Rect ViewRect => _viewRect;
    /// <summary>The canvas or the part of the plane the window shows changed (<see cref="SetView"/>).</summary>
    public event Action? ViewChanged;

    /// <summary>The host sets the canvas and what the window shows of it, before a step; a change is announced at once.</summary>
    public void SetView(Vector2 canvas, Layout.Rect view)
    {
        if (canvas == _canvasSize && view == _viewRect) return;
        _canvasSize = canvas;
        _viewRect = view;
        MarkChanged();
        ViewChanged?.Invoke();
    }

    /// <summary>The fonts' advances (the layout measures text with them).</summary>
    public TextMetrics TextMetrics { get; }

    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>The time ambient animations show: the game time while anything else on screen changes, else
    /// the game time in steps of 1 / <see cref="AmbientRate"/> s.</summary>
    public double AmbientTime { get; private set; }

    public ILog Logger { get; }
    public GameRandom Random { get; }
    public IClock Clock { get; }
    public IResources Resources { get; }
    public IAudioBackend Audio { get; }
    public StoredSettings Settings { get; }
    public SaveStore Saves { get; }
    public InputState Input { get; } = new();
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public UiEvents Ui { get; }
    /// <summary>The camera whose background colour clears the canvas.</summary>
    public Camera? MainCamera
    {
        get => _mainCamera;
        set
        {
            if (_mainCamera == value) return;
            _mainCamera = value;
            MarkChanged();
        }
    }
    /// <summary>The subtree drawn first, behind everything else (see <see cref="SoftBackdrop"/>); null when none.</summary>
    public SoftBackdrop? Backdrop
    {
        get => _backdrop;
        internal set
        {
            if (_backdrop == value) return;
            _backdrop = value;
            MarkChanged();
        }
    }
    public IReadOnlyList<GameObject> Roots => _roots;

    public void Log(string line) => Logger.Log(line);

    /// <summary>A warning or an error: logged, and shown on the console too.</summary>
    public void Warn(string line) => Logger.Warn(line);

    /// <summary>Something drawn has changed (the engine's components report their own changes; a host that
    /// draws other state of the world can report it here).</summary>
    public void MarkChanged()
    {
        if (_ambientDepth > 0) _ambientChanged = true;
        else _changed = true;
    }

    // ---- scene ----

    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    /// <summary>Builds scene content; Awake and OnEnable of everything made inside run when the outermost build ends.</summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushAwake();
        }
    }

    /// <summary>Replaces the scene: every root not kept across loads is destroyed, then the new content is built.</summary>
    public void LoadScene(Action build)
    {
        foreach (var root in _roots.ToArray())
            if (!root.KeepAcrossLoads) Destroy(root);
        ApplyDestroys();
        Build(build);
    }

    public void KeepAcrossLoads(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        root.KeepAcrossLoads = true;
    }

    public void RegisterTemplate(string name, Func<World, GameObject> build) => _templates[name] = build;

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>Makes an object from a named template, under the given parent.</summary>
    public GameObject Instantiate(string template, GameObject? parent = null)
    {
        if (!_templates.TryGetValue(template, out var build))
            throw new InvalidOperationException($"No object template named '{template}'.");
        GameObject made = null!;
        Build(() =>
        {
            made = build(this);
            if (parent != null) made.SetParent(parent);
        });
        return made;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var go in list)
            if (go.ActiveInHierarchy && !go.IsDestroyed) return go;
        return null;
    }

    /// <summary>The first object with this name, active or not, or null.</summary>
    public GameObject? FindAny(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var go in list)
            if (!go.IsDestroyed) return go;
        return null;
    }

    /// <summary>Every object with this name, active or not (a snapshot).</summary>
    public GameObject[] FindAllNamed(string name) =>
        _byName.TryGetValue(name, out var list) ? list.ToArray() : [];

    /// <summary>Destroys an object and its children at the end of the frame; from now on it is not found or drawn.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy) MarkChanged();
        MarkDestroyed(go);
        _destroyQueue.Add(go);
    }

    private void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        Unindex(go);
        StopRoutines(go);   // like deactivation: its routines resume no more, even in this frame
        foreach (var child in go._children) MarkDestroyed(child);
    }

    private void StopRoutines(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) Routines.StopAll(comps[i]);
    }

    // ---- frame ----

    /// <summary>Runs one frame; true when anything drawn changed since the last step.</summary>
    public bool Step(double dt)
    {
        FrameCount++;
        DeltaTime = dt;
        Time += dt;
        if (_busy || Time - AmbientTime >= 1 / AmbientRate - AmbientTolerance) AmbientTime = Time;
        Ui.Process();
        RunStarts();
        for (int i = 0; i < _roots.Count; i++) UpdateTree(_roots[i]);
        Routines.Resume();
        Tweens.Advance(dt);
        Audio.Update();
        ApplyDestroys();
        SubmitStores();
        // Something other than the backdrop changed: the backdrop keeps up with it next frame.
        _busy = _changed;
        bool changed = _changed || _ambientChanged;
        _changed = _ambientChanged = false;
        return changed;
    }

    /// <summary>Hands every changed store to the background writer (the end of every frame).</summary>
    public void SubmitStores()
    {
        foreach (var s in _stores) s.Submit();
    }

    /// <summary>Writes every changed store now and waits until the writer is done or a write failed (quitting,
    /// losing focus, tests); at most the timeout. False when it timed out.</summary>
    public bool FlushStores(TimeSpan? timeout = null)
    {
        SubmitStores();
        _writer.RetryNow();
        bool done = _writer.WaitIdle(timeout ?? JsonFileStore.DefaultWait);
        SubmitStores();
        return done;
    }

    private void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._started || !c.IsActiveAndEnabled) continue;
            c._started = true;
            c.Start();
        }
        _pendingStart.RemoveAll(static c => c._started || c.GameObject.IsDestroyed);
    }

    private void UpdateTree(GameObject go)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._started || !c.Enabled || !go.ActiveInHierarchy || go.IsDestroyed) continue;
            if (c is AmbientAnimation) UpdateAmbient(c);
            else c.Update();
        }
        var kids = go._children;
        for (int i = 0; i < kids.Count; i++) UpdateTree(kids[i]);
    }

    private void UpdateAmbient(Component c)
    {
        _ambientDepth++;
        try { c.Update(); }
        finally { _ambientDepth--; }
    }

    private void ApplyDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var go = _destroyQueue[i];
            DisableTree(go);
            DestroyTree(go);
            if (go.Parent != null) go.Parent._children.Remove(go);
            else _roots.Remove(go);
        }
        _destroyQueue.Clear();
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go._components)
            if (c._enabledActive) { c._enabledActive = false; c.OnDisable(); }
        foreach (var child in go._children) DisableTree(child);
    }

    private static void DestroyTree(GameObject go)
    {
        foreach (var c in go._components)
            if (c._awoken) c.OnDestroy();
        foreach (var child in go._children) DestroyTree(child);
    }

    // ---- lifecycle plumbing ----

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0) _pendingAwake.Add(c);
        else AwakeAndEnable(c);
    }

    private void FlushAwake()
    {
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c._awoken && !c.GameObject.IsDestroyed) AwakeAndEnable(c);
        }
        _pendingAwake.Clear();
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c._awoken)
        {
            c._awoken = true;
            c.Awake();
        }
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c._awoken)
        {
            if (_buildDepth == 0 && !c.GameObject.IsDestroyed) AwakeAndEnable(c);
            return;
        }
        bool should = c.Enabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed;
        if (should == c._enabledActive) return;
        c._enabledActive = should;
        if (should)
        {
            c.OnEnable();
            if (!c._started) _pendingStart.Add(c);
        }
        else
        {
            c.OnDisable();
        }
    }

    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.Parent == null || go.Parent.ActiveInHierarchy;
        SetHierarchyActive(go, parentActive && go.ActiveSelf);
    }

    private void SetHierarchyActive(GameObject go, bool active)
    {
        if (go.ActiveInHierarchy != active)
        {
            go.ActiveInHierarchy = active;
            MarkChanged();
            for (int i = 0; i < go._components.Count; i++) RefreshEnabled(go._components[i]);
            if (!active) StopRoutines(go);
        }
        for (int i = 0; i < go._children.Count; i++)
        {
            var child = go._children[i];
            SetHierarchyActive(child, active && child.ActiveSelf);
        }
    }

    internal void Index(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (!_byName.TryGetValue(go.Name, out var list)) _byName[go.Name] = list = new List<GameObject>(1);
        list.Add(go);
    }

    internal void Unindex(GameObject go)
    {
        if (_byName.TryGetValue(go.Name, out var list)) list.Remove(go);
    }
}

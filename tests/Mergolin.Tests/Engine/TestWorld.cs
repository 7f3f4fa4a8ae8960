/*
 * Supplies what the engine tests share: a world with controlled services, a throwaway folder and a
 * component that logs its lifecycle. Frames advance through TestWorld.Step, and the pointer
 * helpers set the input first and then step, so animations and routines move on during a click as
 * well. Recorder writes into a list handed in by the test, which lets several components share one
 * log and shows their calls in order.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.Storage;

namespace Mergolin.Tests.Engine;

/// <summary>A headless world with a memory log, seeded random, a stopped wall clock and stores
/// that live in memory unless given paths. Steps are 1/60 s unless told.</summary>
internal sealed class TestWorld
{
    public const double Frame = 1 / 60.0;
    public static readonly DateTime Now = new(2024, 5, 6, 7, 8, 9);

    public TestWorld(int seed = 7, string? settingsPath = null, string? savesPath = null, StoreWriter? writer = null)
    {
        // Log and Clock are made first because the world and both stores receive the same
        // instances, so a test sees their messages in one list.
        Log = new MemoryLog();
        Clock = new ManualClock(Now);
        World = new World(new WorldServices
        {
            Log = Log,
            Random = new GameRandom(seed),
            Clock = Clock,
            Resources = new NamedResources(),
            Audio = new SilentAudio(),
            Settings = new StoredSettings(settingsPath, Log, Clock),
            Saves = new SaveStore(savesPath, Log, Clock),
            Writer = writer,
        });
    }

    public World World { get; }
    public MemoryLog Log { get; }
    public ManualClock Clock { get; }

    public GameObject Make(string name, GameObject? parent = null) => World.CreateObject(name, parent);

    /// <summary>Runs frames; what the input held lasts one frame.</summary>
    public void Step(int frames = 1, double dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(dt);
            // Runs after the world's step, so input set before the call is seen by the first
            // frame. The other way round, a press would be cleared before anything saw it.
            World.Input.BeginFrame();
        }
    }

    /// <summary>
    /// Leaves the pointer down, so a Release has to follow to complete a click.
    /// </summary>
    public void Press(Vector2 at)
    {
        World.Input.PointerPosition = at;
        World.Input.PointerDown = true;
        World.Input.PointerPressed = true;
        Step();
    }

    public void Release(Vector2 at)
    {
        World.Input.PointerPosition = at;
        World.Input.PointerDown = false;
        World.Input.PointerReleased = true;
        Step();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release, which is 2/60 s of world time.
    /// </summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }
}

/// <summary>A folder of its own under the temp folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The random name keeps test classes running in parallel out of each other's folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mergolin-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Sorted because the file system promises no order, which makes the result comparable with a
    /// fixed list.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A folder that is still in use or already gone raises an IOException, which must not fail
        // a test that has passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Writes each lifecycle call as "Call tag" into a shared list.</summary>
internal sealed class Recorder : Component
{
    public List<string> Events = new();
    public string Tag = "";
    public int SetByTemplate;
    /// <summary>
    /// Stays -1 until Awake runs, then holds the value SetByTemplate had at that moment, which
    /// shows whether the field was filled before Awake.
    /// </summary>
    public int SeenInAwake = -1;
    public Action<Recorder>? OnUpdate;

    public static Recorder On(GameObject go, List<string> events, string? tag = null)
    {
        var r = go.AddComponent<Recorder>();
        // Set only once AddComponent has returned, so a call noted before that goes to the
        // component's own list with an empty tag.
        r.Events = events;
        r.Tag = tag ?? go.Name;
        return r;
    }

    private void Note(string call) => Events.Add(call + " " + Tag);

    protected internal override void Awake()
    {
        SeenInAwake = SetByTemplate;
        Note("Awake");
    }

    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        // Noted before the callback, so the entry precedes whatever the callback logs or destroys.
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

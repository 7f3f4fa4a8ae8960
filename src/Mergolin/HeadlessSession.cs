using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.Storage;

namespace Mergolin;

/// <summary>The whole game in a world without a window: seeded random, a manual wall clock, silent audio,
/// pictures known by name, and stores in a data folder (or in memory when none is given). For soak runs,
/// benchmarks and tools; a frame is 1/60 s.</summary>
public sealed class HeadlessSession
{
    public const double Frame = 1 / 60.0;

    public HeadlessSession(int seed = 1, string? dataDir = null, GameOptions? options = null, ILog? log = null, Platform.PlatformServices? platform = null)
    {
        Log = log ?? new MemoryLog();
        Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0));
        World = CreateWorld(seed, dataDir, Log, Clock, new SilentAudio());
        Context = GameBoot.Start(World, options, platform);
        Step();
    }

    /// <summary>A world without a window whose stores live in the data folder (in memory when none is given),
    /// loaded and ready for <see cref="GameBoot.Start"/>.</summary>
    public static World CreateWorld(int seed, string? dataDir, ILog log, IClock clock, IAudioBackend audio, StoreWriter? writer = null)
    {
        string? Path(string file) => dataDir == null ? null : System.IO.Path.Combine(dataDir, file);
        var settings = new StoredSettings(Path("settings.json"), log, clock);
        var saves = new SaveStore(Path("savegame.json"), log, clock);
        settings.Load();
        saves.Load();
        return new World(new WorldServices
        {
            Log = log,
            Random = new GameRandom(seed),
            Clock = clock,
            Resources = new NamedResources(),
            Audio = audio,
            Settings = settings,
            Saves = saves,
            Writer = writer,
        });
    }

    public World World { get; }
    /// <summary>The session's game; every call of the session makes it the current one of the calling thread.</summary>
    public GameContext Context { get; }
    public ILog Log { get; }
    public ManualClock Clock { get; }
    public Board.Game Game => Context.Game!;
    public Screens.GameManager Manager => Context.Manager!;

    public void Step(int frames = 1)
    {
        Context.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            World.input.BeginFrame();
            World.Step(Frame);
        }
    }

    /// <summary>Starts a new game of a mode as the mode buttons do, and lets its first two tiles land.</summary>
    public void StartGame(GameMode mode)
    {
        Context.MakeCurrent();
        Manager.mainMenuScreen.Hide(animated: false);
        Screens.MainMenuController.StartMode(mode);
        Step(30);
    }

    /// <summary>Publishes a direction for one frame, as a lifted finger does.</summary>
    public void Swipe(Presentation.SwipeManager.Swipe direction)
    {
        Context.MakeCurrent();
        World.input.BeginFrame();
        Presentation.SwipeManager.swipeDirection = direction;
        World.Step(Frame);
    }
}

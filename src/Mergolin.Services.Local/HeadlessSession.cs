using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.Storage;

namespace Mergolin.Services.Local;

/// <summary>The whole game in a world without a window: seeded random, a manual wall clock, silent audio,
/// pictures known by name, and stores in a data folder (or in memory when none is given). For soak runs,
/// benchmarks and tools; a frame is 1/60 s. With <c>localServices</c> and a data folder it plays with the
/// offline services (<see cref="LocalServices"/>: the local game service, the history, the house
/// advertisements); otherwise with quiet stand-ins, or the services given. <c>install</c> puts a game service of its
/// own in before the scene is built (the online one, in place of the local game service) and the session disposes
/// what it returns.</summary>
public sealed class HeadlessSession : IDisposable
{
    public const double Frame = 1 / 60.0;

    public HeadlessSession(int seed = 1, string? dataDir = null, GameOptions? options = null, ILog? log = null,
        Platform.PlatformServices? platform = null, bool localServices = false, Func<GameContext, IDisposable?>? install = null)
    {
        Log = log ?? new MemoryLog();
        Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0));
        World = CreateWorld(seed, dataDir, Log, Clock, new SilentAudio());
        Context = new GameContext(World, options, platform);
        if (localServices && dataDir != null)
            Services = LocalServices.Install(Context, dataDir, "Player", text => Clipboard = text, gameService: install == null);
        Installed = install?.Invoke(Context);
        GameBoot.Start(Context);
        Step();
    }

    /// <summary>The offline services, when the session plays with them.</summary>
    public LocalServices? Services { get; }
    /// <summary>What <c>install</c> put in.</summary>
    public IDisposable? Installed { get; }
    /// <summary>What sharing last put on the (session's own) clipboard.</summary>
    public string? Clipboard { get; private set; }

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
    /// <summary>The session's game.</summary>
    public GameContext Context { get; }
    public ILog Log { get; }
    public ManualClock Clock { get; }
    public Board.Game Game => Context.Game!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            World.Step(Frame);
        }
    }

    /// <summary>Starts a new game of a mode as the mode buttons do, and lets its first two tiles land.</summary>
    public void StartGame(GameMode mode)
    {
        Context.Navigator!.Get<Views.MainMenuScreen>().Hide(animated: false);
        Context.Navigator!.Get<Views.GameScreen>().StartMode(mode);
        Step(30);
    }

    /// <summary>Writes what is due and closes the services.</summary>
    public void Dispose()
    {
        World.FlushStores();
        Installed?.Dispose();
        Context.Dispose();
        Services?.Dispose();
    }

    /// <summary>Types text in one frame, as the keyboard does.</summary>
    public void Type(string text) => Frame1(input => input.Type(text));

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Engine.Input.Key key)
    {
        Frame1(input => input.PressKey(key));
        World.Input.ReleaseKey(key);
    }

    private void Frame1(Action<Engine.Input.InputState> feed)
    {
        World.Input.BeginFrame();
        feed(World.Input);
        World.Step(Frame);
    }

    /// <summary>A direction for one frame, as a lifted finger gives it: the board plays it if it takes moves now.</summary>
    public void Swipe(Presentation.SwipeManager.Swipe direction)
    {
        World.Input.BeginFrame();
        if (direction != Presentation.SwipeManager.Swipe.None) Context.Game?.Play((Rules.Direction)direction);
        World.Step(Frame);
    }
}

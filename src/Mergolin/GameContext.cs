using Mergolin.Ai;
using Mergolin.Ai.Search;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Scene;
using Mergolin.Services;

namespace Mergolin;

/// <summary>
/// The object graph of one running game. The host (the composition root) makes it with the world and the
/// platform services, and <see cref="GameBoot.Start"/> builds the scene into it: every part of the scene is
/// handed this object as it is made (nothing looks it up), and the scene's singletons are registered here
/// by the builder. Several games can run side by side in one process, as the tests do.
/// </summary>
public sealed class GameContext : IDisposable
{
    public GameContext(World world, GameOptions? options = null, PlatformServices? platform = null)
    {
        World = world;
        Options = options ?? new GameOptions();
        Platform = platform ?? new PlatformServices();
        Settings = new GameSettings(world);
        Switches = new SoundSwitches(world, Settings);
        Advertising = new AdvertisingSwitch(Settings, Options.NoAds);
    }

    public World World { get; }
    public GameOptions Options { get; }
    public PlatformServices Platform { get; }
    /// <summary>The stored settings and counters.</summary>
    public GameSettings Settings { get; }
    /// <summary>The sound and music switches, kept in the stored settings.</summary>
    public SoundSwitches Switches { get; }
    /// <summary>The Advertising switch, kept in the stored settings.</summary>
    public AdvertisingSwitch Advertising { get; }

    // The scene's singletons, registered by the builder.
    public Game? Game { get; set; }
    public AdController? Ads { get; set; }
    public SocialController? Social { get; set; }
    public BackgroundController? Background { get; set; }
    public SoundController? Sound { get; set; }
    public ButtonUndo? UndoButton { get; set; }
    public TileSprites? TileSprites { get; set; }
    public Toast? Toast { get; set; }

    public Assistant? Assistant { get; set; }

    /// <summary>Makes the built-in player that the hints and the autoplay ask (the real one unless the host or a
    /// test puts another in before the first hint).</summary>
    public Func<IMoveAdvisor> MakeAdvisor { get; set; } = () => new MoveAdvisor(AdvisorSettings);

    /// <summary>How the History panel reads a page: on the thread pool (a test may read at once).</summary>
    public Func<Func<Views.HistoryPages.Page>, Task<Views.HistoryPages.Page>> ReadHistory { get; set; } = Views.HistoryPages.OnThreadPool;

    /// <summary>The game's player: the standard search, with a 4 MB transposition table a board size (2^18 entries:
    /// with 2^16 a search of the same depth costs about an eighth more nodes), on the threads that
    /// <see cref="AdvisorThreads"/> gives.</summary>
    public static SearchSettings AdvisorSettings { get; } = new()
    {
        TableBits = 18,
        Threads = AdvisorThreads(Environment.ProcessorCount, Environment.GetEnvironmentVariable(PlayerThreadsVariable)),
    };

    /// <summary>The environment variable that sets how many threads the game's player searches on.</summary>
    public const string PlayerThreadsVariable = "MERGOLIN_PLAYER_THREADS";

    /// <summary>The player's threads: the variable's whole number from 1 to 16 when it holds one, else the
    /// cores but one (the frame's), at least one and at most four.</summary>
    public static int AdvisorThreads(int cores, string? setting) =>
        int.TryParse(setting, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 16
            ? n
            : Math.Clamp(cores - 1, 1, 4);

    /// <summary>The built-in player of this game: one per game, made on first use (its thread and its tables cost
    /// nothing until a hint or the autoplay asks), and disposed with the game.</summary>
    public IMoveAdvisor Advisor => _advisor ??= MakeAdvisor();
    private IMoveAdvisor? _advisor;

    /// <summary>The daily challenge as this computer keeps it (the settings' tries and streak).</summary>
    public DailyProgress DailyProgress => _dailyProgress ??= new DailyProgress(World.Settings);
    private DailyProgress? _dailyProgress;

    /// <summary>The screens and the panels over them.</summary>
    public Navigator? Navigator { get; set; }

    /// <summary>The in-game views of the game service and of the advertisements (the scene's panels).</summary>
    public IServiceViews? ServiceViews { get; set; }
    public IAdViews? AdViews { get; set; }

    /// <summary>The direction published this frame (None when nothing was swiped).</summary>
    public SwipeManager.Swipe SwipeDirection { get; set; } = SwipeManager.Swipe.None;

    /// <summary>Ends what the game owns beyond its world: the built-in player's thread (the host disposes its
    /// services itself).</summary>
    public void Dispose()
    {
        _advisor?.Dispose();
        _advisor = null;
        MakeAdvisor = () => throw new ObjectDisposedException(nameof(GameContext));
    }
}

using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Desktop.Services;

/// <summary>
/// The desktop's stand-ins for the phone's services, put into a game's platform services: the local game
/// service on SQLite, the house advertisements, the machine's model, opening addresses, sharing by the
/// clipboard and quitting. Install before the game's scene is built, so that the scene's components
/// subscribe to these services and the runtime initialiser finds them; the services show what they have
/// to show in the game's own views (<see cref="GameContext.ServiceViews"/>, <see cref="GameContext.AdViews"/>).
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    public const string DatabaseFile = "gameservice.db";

    private DesktopServices(GameContext game, string dataDir)
    {
        var world = game.World;
        GameService = new LocalGameService(world, Path.Combine(dataDir, DatabaseFile), Environment.UserName, () => game.ServiceViews);
        Ads = new HouseAdService(world, game.Options.NoAds, () => game.AdViews);
        Device = new DeviceInfo();
        Urls = new UrlOpener(world.log);
        FrameHook.Attach(world, "UrlOpener", Urls.Poll);
        Share = new ShareSheet(world.log);
        App = new Application(world.log);
        History = GameHistoryStore.Open(Path.Combine(dataDir, GameHistoryStore.FileName), world.clock.Now, world.log);
    }

    public LocalGameService GameService { get; }
    public HouseAdService Ads { get; }
    public DeviceInfo Device { get; }
    public UrlOpener Urls { get; }
    public ShareSheet Share { get; }
    public Application App { get; }
    public GameHistoryStore History { get; }

    /// <summary>The game asked to end (the main menu's Quit); the host's loop stops on it.</summary>
    public bool QuitRequested => App.QuitRequested;

    public static DesktopServices Install(GameContext game, string dataDir)
    {
        var services = new DesktopServices(game, dataDir);
        var platform = game.Platform;
        platform.gameService = services.GameService;
        platform.social = services.GameService;
        platform.advertising = services.Ads;
        platform.device = services.Device;
        platform.urlOpener = services.Urls;
        platform.shareSheet = services.Share;
        platform.application = services.App;
        platform.gameHistory = services.History;
        platform.runtimeInitializer = services.GameService.Open;
        return services;
    }

    public void Dispose()
    {
        GameService.Dispose();
        History.Dispose();
    }
}

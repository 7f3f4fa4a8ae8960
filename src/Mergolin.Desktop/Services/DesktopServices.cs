using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Desktop.Services;

/// <summary>
/// The desktop's stand-ins for the phone's services, installed into the game's platform slots: the local
/// game service on SQLite, the house advertisements, the machine's model, opening addresses, sharing by
/// the clipboard and quitting. Install before the game's scene is built, so that the scene's components
/// subscribe to these services and the runtime initialiser finds them.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    public const string DatabaseFile = "gameservice.db";

    private DesktopServices(World world, string dataDir, GameOptions options)
    {
        GameService = new LocalGameService(world, Path.Combine(dataDir, DatabaseFile), Environment.UserName);
        Ads = new HouseAdService(world, options.NoAds);
        Device = new DeviceInfo();
        Urls = new UrlOpener(world.log);
        FrameHook.Attach(world, "UrlOpener", Urls.Poll);
        Share = new ShareSheet(world.log);
        App = new Application(world.log);
    }

    public LocalGameService GameService { get; }
    public HouseAdService Ads { get; }
    public DeviceInfo Device { get; }
    public UrlOpener Urls { get; }
    public ShareSheet Share { get; }
    public Application App { get; }

    /// <summary>The game asked to end (the main menu's Quit); the host's loop stops on it.</summary>
    public bool QuitRequested => App.QuitRequested;

    public static DesktopServices Install(World world, string dataDir, GameOptions options)
    {
        var services = new DesktopServices(world, dataDir, options);
        PlatformServices.gameService = services.GameService;
        PlatformServices.social = services.GameService;
        PlatformServices.advertising = services.Ads;
        PlatformServices.device = services.Device;
        PlatformServices.urlOpener = services.Urls;
        PlatformServices.shareSheet = services.Share;
        PlatformServices.application = services.App;
        PlatformServices.runtimeInitializer = services.GameService.Open;
        return services;
    }

    public void Dispose() => GameService.Dispose();
}

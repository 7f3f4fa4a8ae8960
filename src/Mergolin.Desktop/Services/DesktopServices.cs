using Mergolin.Services.Local;
using Raylib_cs;

namespace Mergolin.Desktop.Services;

/// <summary>
/// The desktop's stand-ins for the phone's services: the offline ones (<see cref="LocalServices"/>: the local
/// game service, the history, the house advertisements, sharing by the window's clipboard) and the machine's
/// own: its model, opening addresses, quitting. Install before the game's scene is built.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    public const string DatabaseFile = LocalServices.DatabaseFile;

    private DesktopServices(GameContext game, string dataDir)
    {
        var world = game.World;
        Local = LocalServices.Install(game, dataDir, Environment.UserName, Raylib.SetClipboardText);
        Device = new DeviceInfo();
        Urls = new UrlOpener(world.log);
        FrameHook.Attach(world, "UrlOpener", Urls.Poll);
        App = new Application(world.log);
    }

    public LocalServices Local { get; }
    public DeviceInfo Device { get; }
    public UrlOpener Urls { get; }
    public Application App { get; }

    /// <summary>The game asked to end (the main menu's Quit); the host's loop stops on it.</summary>
    public bool QuitRequested => App.QuitRequested;

    public static DesktopServices Install(GameContext game, string dataDir)
    {
        var services = new DesktopServices(game, dataDir);
        var platform = game.Platform;
        platform.device = services.Device;
        platform.urlOpener = services.Urls;
        platform.application = services.App;
        return services;
    }

    public void Dispose() => Local.Dispose();
}

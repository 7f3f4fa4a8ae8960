using Mergolin.Engine;
using Mergolin.Services.Local;
using Mergolin.Services.Remote;
using Raylib_cs;

namespace Mergolin.Desktop.Services;

/// <summary>
/// The desktop's stand-ins for the phone's services: the offline ones (<see cref="LocalServices"/>: the local
/// game service, the history, the house advertisements, sharing by the window's clipboard) and the machine's
/// own: its model, opening addresses, quitting; with the address of an online game service, that one in place of
/// the local game service (<see cref="RemoteServices"/>). Install before the game's scene is built.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    public const string DatabaseFile = LocalServices.DatabaseFile;
    /// <summary>The setting (a string) with the address of the online game service to play with.</summary>
    public const string ServiceUrlSetting = "game_service_url";

    private DesktopServices(GameContext game, string dataDir, Uri? server)
    {
        var world = game.World;
        Local = LocalServices.Install(game, dataDir, Environment.UserName, Raylib.SetClipboardText, gameService: server == null);
        if (server != null)
        {
            Remote = RemoteServices.Install(game, dataDir, server);
            world.Log($"Game service: {server} (online)");
        }
        Device = new DeviceInfo();
        Urls = new UrlOpener(world.Logger, notify: text => game.Toast?.Show(text));
        FrameHook.Attach(world, "UrlOpener", Urls.Poll);
        App = new Application(world.Logger);
    }

    public LocalServices Local { get; }
    /// <summary>The online game service, when the game plays with one.</summary>
    public RemoteServices? Remote { get; }
    public DeviceInfo Device { get; }
    public UrlOpener Urls { get; }
    public Application App { get; }

    /// <summary>The game asked to end (the main menu's Quit); the host's loop stops on it.</summary>
    public bool QuitRequested => App.QuitRequested;

    /// <param name="server">The online game service to play with; null plays with the local one.</param>
    public static DesktopServices Install(GameContext game, string dataDir, Uri? server = null)
    {
        var services = new DesktopServices(game, dataDir, server);
        var platform = game.Platform;
        platform.Device = services.Device;
        platform.UrlOpener = services.Urls;
        platform.Application = services.App;
        return services;
    }

    /// <summary>The online game service the command line or the settings name, checked; null for the local one. A
    /// setting that is no usable address is told to the player (<paramref name="problem"/>) and the local one plays.</summary>
    public static Uri? ChooseService(Uri? fromCommandLine, Engine.Storage.StoredSettings settings, out string? problem)
    {
        problem = null;
        if (fromCommandLine != null) return fromCommandLine;
        var text = settings.GetString(ServiceUrlSetting).Trim();
        if (text.Length == 0) return null;
        if (ServiceAddress.TryParse(text, out var address, out var why)) return address;
        problem = $"The game service address in settings.json (\"{ServiceUrlSetting}\") is not usable: {why}. The leaderboards are kept on this computer.";
        return null;
    }

    public void Dispose()
    {
        Remote?.Dispose();
        Local.Dispose();
    }
}

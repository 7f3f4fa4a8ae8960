using Mergolin.Platform;

namespace Mergolin.Services.Local;

/// <summary>
/// The offline services of a game, put into its platform services: the local game service on SQLite
/// (<c>gameservice.db</c>), the history of finished games (<c>history.db</c>) and the personal records drawn from it
/// (<c>records.json</c>), the house advertisements and the
/// share sheet. They need no window: the desktop adds its own device, address and quit services beside them,
/// and a headless session can play with these alone. Install before the game's scene is built, so that the
/// scene's components subscribe to them and the runtime initialiser finds them; they show what they have to
/// show in the game's own views (<see cref="GameContext.ServiceViews"/>, <see cref="GameContext.AdViews"/>).
/// With an online game service (installed after these) the local game service is left out.
/// </summary>
public sealed class LocalServices : IDisposable
{
    public const string DatabaseFile = "gameservice.db";

    private LocalServices(GameContext game, string dataDir, string playerName, Action<string> copyToClipboard, bool gameService)
    {
        var world = game.World;
        if (gameService) GameService = new LocalGameService(world, Path.Combine(dataDir, DatabaseFile), playerName, () => game.ServiceViews);
        Ads = new HouseAdService(world, game.Options.NoAds, () => game.AdViews);
        Share = new ShareSheet(world.Logger, copyToClipboard, text => game.Toast?.Show(text));
        History = new LocalGameHistory(world, Path.Combine(dataDir, GameHistoryStore.FileName));
        Records = new LocalPersonalRecords(world, Path.Combine(dataDir, LocalPersonalRecords.FileName), History);
        History.Kept += Records.Offer;
    }

    /// <summary>The local game service; null when an online one takes its place.</summary>
    internal LocalGameService? GameService { get; }
    internal HouseAdService Ads { get; }
    internal ShareSheet Share { get; }
    internal LocalGameHistory History { get; }
    internal LocalPersonalRecords Records { get; }

    /// <summary>Makes the services for a game whose data folder is <paramref name="dataDir"/> and puts them into its
    /// platform services.</summary>
    /// <param name="copyToClipboard">What sharing does with the link (the window's clipboard).</param>
    /// <param name="gameService">False leaves the game service out, for an online one.</param>
    public static LocalServices Install(GameContext game, string dataDir, string playerName, Action<string> copyToClipboard, bool gameService = true)
    {
        var services = new LocalServices(game, dataDir, playerName, copyToClipboard, gameService);
        var platform = game.Platform;
        if (services.GameService is { } local)
        {
            platform.GameService = local;
            platform.Social = local;
            platform.RuntimeInitializer = local.Open;
        }
        platform.Advertising = services.Ads;
        platform.ShareSheet = services.Share;
        platform.GameHistory = services.History;
        platform.Records = services.Records;
        return services;
    }

    public void Dispose()
    {
        GameService?.Dispose();
        History.Dispose();
        Records.Dispose();
    }
}

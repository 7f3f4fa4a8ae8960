using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Services.Remote;

/// <summary>
/// Puts the online game service into a game in place of the local one: the game service and the social interface,
/// and a game history that also hands every finished game to the service's outbox (the history itself, the house
/// advertisements and the rest stay the local ones). Install after the local services and before the game's scene
/// is built; its start-up runs with theirs.
/// </summary>
public sealed class RemoteServices : IDisposable
{
    private RemoteServices(RemoteGameService service, RemoteDailyChallenge daily) => (GameService, Daily) = (service, daily);

    public RemoteGameService GameService { get; }
    public RemoteDailyChallenge Daily { get; }

    /// <param name="server">An address checked by <see cref="ServiceAddress.TryParse"/>.</param>
    /// <param name="dataDir">The data folder: remote.db (the player's profile and the outbox) and its queue's journal go there.</param>
    public static RemoteServices Install(GameContext game, string dataDir, Uri server, Backoff? backoff = null, HttpMessageHandler? handler = null)
    {
        var service = new RemoteGameService(game, server, dataDir, backoff, handler);
        var platform = game.Platform;
        platform.GameService = service;
        platform.Social = service;
        platform.GameHistory = new SendingHistory(platform.GameHistory, service);
        var world = game.World;
        var daily = new RemoteDailyChallenge(server, () => service.Profile, () => new DateTimeOffset(world.Clock.Now), handler, world.Logger.Log);
        platform.Daily = daily;
        Engine.FrameHook.Attach(world, "RemoteDailyChallenge", daily.Tick);
        service.UserLoginSucceeded += daily.Refresh;
        service.GameDelivered += daily.Delivered;
        var before = platform.RuntimeInitializer;
        platform.RuntimeInitializer = () =>
        {
            before?.Invoke();
            service.Open();
        };
        return new RemoteServices(service, daily);
    }

    public void Dispose()
    {
        GameService.Dispose();
        Daily.Dispose();
    }

    /// <summary>The game's history, which also gives each game that ended to the online service.</summary>
    private sealed class SendingHistory(IGameHistory history, RemoteGameService service) : IGameHistory
    {
        public void Add(GameRecord record)
        {
            history.Add(record);
            service.Keep(record);
        }

        public int Count => history.Count;
        public IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0) => history.Newest(count, skip);
        public bool TryGet(long id, out GameRecord record, out string problem) => history.TryGet(id, out record, out problem);
    }
}

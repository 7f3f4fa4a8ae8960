using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Services;

/// <summary>Signs in to the game service, opens its views and looks up the player's rank and score on the
/// current mode's leaderboard. A lookup returns what its own record holds when the request returns: the
/// answer if it came at once, else 0.</summary>
public sealed class SocialController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    private sealed class Record
    {
        public int value;
    }

    protected override void Start() => context.Platform.gameService.ManagedInit();

    protected override void OnEnable()
    {
        context.Platform.gameService.UserLoginSucceeded += OnUserLoginSucceeded;
        context.Platform.gameService.UserLoginFailed += OnUserLoginFailed;
    }

    protected override void OnDisable()
    {
        context.Platform.gameService.UserLoginSucceeded -= OnUserLoginSucceeded;
        context.Platform.gameService.UserLoginFailed -= OnUserLoginFailed;
    }

    public void OnUserLoginSucceeded() { }
    public void OnUserLoginFailed() { }

    public void OnClickShowLeaderboardUI()
    {
        var service = context.Platform.gameService;
        if (service.IsInitialized) service.ShowLeaderboardUI();
        else service.Init();
    }

    public void OnClickShowAchievementUI()
    {
        var service = context.Platform.gameService;
        if (service.IsInitialized) service.ShowAchievementsUI();
        else service.Init();
    }

    public int getRank() => Lookup(rank: true);

    public int getScore() => Lookup(rank: false);

    private int Lookup(bool rank)
    {
        var record = new Record();
        if (!context.Platform.gameService.IsInitialized) return 0;
        var social = context.Platform.social;
        social.LoadScores(LeaderboardId(context.Game?.gameMode ?? GameMode.None), entries =>
        {
            if (entries.Count == 0)
            {
                world.Warn("Failed to retrieved score");
                return;
            }
            world.Log("Retrieved " + entries.Count + " scores");
            var me = social.localUser.id;
            foreach (var entry in entries)
            {
                if (rank) world.Log("Score : " + entry.value);
                if (entry.userID == me)
                {
                    record.value = rank ? entry.rank : unchecked((int)entry.value);
                    return;
                }
            }
        });
        return record.value;
    }

    /// <summary>The final score of a game, to the mode's leaderboard.</summary>
    public void ReportFinalScore(int score, GameMode mode) =>
        context.Platform.gameService.ReportScore(score, Const.LeaderboardName(mode));

    /// <summary>The game service's identifier of the mode's leaderboard, "" for a mode without one.</summary>
    public static string LeaderboardId(GameMode mode) => Const.ServiceIds.GetValueOrDefault(Const.LeaderboardName(mode), "");
}

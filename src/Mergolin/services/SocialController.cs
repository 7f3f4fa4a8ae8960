using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Services;

/// <summary>Signs in to the game service, opens its views and looks up the player's rank and score on the
/// current mode's leaderboard. A lookup returns what its own record holds when the request returns: the
/// answer if it came at once, else 0.</summary>
public sealed class SocialController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    private sealed class Record
    {
        public int Value;
    }

    protected override void Start() => Context.Platform.GameService.ManagedInit();

    protected override void OnEnable()
    {
        Context.Platform.GameService.UserLoginSucceeded += OnUserLoginSucceeded;
        Context.Platform.GameService.UserLoginFailed += OnUserLoginFailed;
    }

    protected override void OnDisable()
    {
        Context.Platform.GameService.UserLoginSucceeded -= OnUserLoginSucceeded;
        Context.Platform.GameService.UserLoginFailed -= OnUserLoginFailed;
    }

    public void OnUserLoginSucceeded() { }
    public void OnUserLoginFailed() { }

    public void OnClickShowLeaderboardUI()
    {
        var service = Context.Platform.GameService;
        if (service.IsInitialized) service.ShowLeaderboardUI();
        else service.Init();
    }

    public void OnClickShowAchievementUI()
    {
        var service = Context.Platform.GameService;
        if (service.IsInitialized) service.ShowAchievementsUI();
        else service.Init();
    }

    public int GetRank() => Lookup(rank: true);

    public int GetScore() => Lookup(rank: false);

    private int Lookup(bool rank)
    {
        var record = new Record();
        if (!Context.Platform.GameService.IsInitialized) return 0;
        var social = Context.Platform.Social;
        social.LoadScores(LeaderboardId(Context.Game?.GameMode ?? GameMode.None), entries =>
        {
            if (entries.Count == 0)
            {
                World.Warn("Failed to retrieved score");
                return;
            }
            World.Log("Retrieved " + entries.Count + " scores");
            var me = social.LocalUser.Id;
            foreach (var entry in entries)
            {
                if (rank) World.Log("Score : " + entry.Value);
                if (entry.UserID == me)
                {
                    record.Value = rank ? entry.Rank : unchecked((int)entry.Value);
                    return;
                }
            }
        });
        return record.Value;
    }

    /// <summary>The final score of a game, to the mode's leaderboard.</summary>
    public void ReportFinalScore(int score, GameMode mode) =>
        Context.Platform.GameService.ReportScore(score, Const.LeaderboardName(mode));

    /// <summary>The game service's identifier of the mode's leaderboard, "" for a mode without one.</summary>
    public static string LeaderboardId(GameMode mode) => Const.ServiceIds.GetValueOrDefault(Const.LeaderboardName(mode), "");
}

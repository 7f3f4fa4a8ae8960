using Mergolin.Engine;
using Mergolin.Platform;
using Mergolin.Screens;

namespace Mergolin.Services;

/// <summary>Signs in to the game service, opens its views and looks up the player's rank and score on the
/// current mode's leaderboard. A lookup returns what its own record holds when the request returns: the
/// answer if it came at once, else 0.</summary>
public sealed class SocialController : Component
{
    /// <summary>The registered one of the current game.</summary>
    public static SocialController? instance
    {
        get => GameContext.CurrentOrNull?.Social;
        set => GameContext.Current.Social = value;
    }

    private sealed class Record
    {
        public int value;
    }

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start() => GameContext.Current.Platform.gameService.ManagedInit();

    protected override void OnEnable()
    {
        GameContext.Current.Platform.gameService.UserLoginSucceeded += OnUserLoginSucceeded;
        GameContext.Current.Platform.gameService.UserLoginFailed += OnUserLoginFailed;
    }

    protected override void OnDisable()
    {
        GameContext.Current.Platform.gameService.UserLoginSucceeded -= OnUserLoginSucceeded;
        GameContext.Current.Platform.gameService.UserLoginFailed -= OnUserLoginFailed;
    }

    public void OnUserLoginSucceeded() { }
    public void OnUserLoginFailed() { }

    public void OnClickShowLeaderboardUI()
    {
        var service = GameContext.Current.Platform.gameService;
        if (service.IsInitialized) service.ShowLeaderboardUI();
        else service.Init();
    }

    public void OnClickShowAchievementUI()
    {
        var service = GameContext.Current.Platform.gameService;
        if (service.IsInitialized) service.ShowAchievementsUI();
        else service.Init();
    }

    public int getRank() => Lookup(rank: true);

    public int getScore() => Lookup(rank: false);

    private int Lookup(bool rank)
    {
        var record = new Record();
        if (!GameContext.Current.Platform.gameService.IsInitialized) return 0;
        var social = GameContext.Current.Platform.social;
        social.LoadScores(LeaderboardId(GameManager.instance?.gameMode ?? GameMode.None), entries =>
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
    public static void ReportFinalScore(int score, GameMode mode) =>
        GameContext.Current.Platform.gameService.ReportScore(score, Const.LeaderboardName(mode));

    /// <summary>The game service's identifier of the mode's leaderboard, "" for a mode without one.</summary>
    public static string LeaderboardId(GameMode mode) => Const.ServiceIds.GetValueOrDefault(Const.LeaderboardName(mode), "");
}

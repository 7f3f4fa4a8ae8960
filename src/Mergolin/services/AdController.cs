using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Services;

/// <summary>The game's advertising policy: interstitials at most once per 600 seconds of the device clock
/// (across runs), a rewarded advertisement kept loading, and 2 undo steps for one watched to the end.</summary>
public sealed class AdController : Component
{
    public const string AdsTimerAction = "show_ads_timer";
    public const int InterstitialInterval = 600;
    public const int RewardSteps = 2;

    /// <summary>The registered one of the current game.</summary>
    public static AdController? instance
    {
        get => GameContext.CurrentOrNull?.Ads;
        set => GameContext.Current.Ads = value;
    }

    private Action<string, string>? _skipped, _completed, _interstitialClosed;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        else if (instance != this)
        {
            world.Destroy(gameObject);
            return;
        }
        world.KeepAcrossLoads(gameObject);
    }

    protected override void OnEnable()
    {
        var ads = GameContext.Current.Platform.advertising;
        ads.RewardedSkipped += _skipped ??= OnRewardedAdSkipped;
        ads.RewardedCompleted += _completed ??= OnRewardedAdCompleted;
        ads.InterstitialCompleted += _interstitialClosed ??= OnInterstitialAdCompleted;
    }

    protected override void OnDisable()
    {
        var ads = GameContext.Current.Platform.advertising;
        ads.RewardedSkipped -= _skipped;
        ads.RewardedCompleted -= _completed;
        ads.InterstitialCompleted -= _interstitialClosed;
    }

    protected override void Update()
    {
        var ads = GameContext.Current.Platform.advertising;
        if (ads.IsInterstitialReady()) world.Log("INTERSTITIAL IS READY");
        if (ads.IsRewardedReady()) world.Log("REWARDS IS READY");
        else ads.LoadRewarded();
    }

    public void ShowInterstitialAd()
    {
        if (!ActionTimer.IsAvailable(AdsTimerAction, InterstitialInterval, true)) return;
        var ads = GameContext.Current.Platform.advertising;
        if (!ads.IsInterstitialReady()) return;
        ads.ShowInterstitial();
        ActionTimer.RecordTime(AdsTimerAction);
    }

    public void LoadInterstitialAd() => GameContext.Current.Platform.advertising.LoadInterstitial();

    public void ShowRewardedAd()
    {
        var ads = GameContext.Current.Platform.advertising;
        if (ads.IsRewardedReady()) ads.ShowRewarded();
    }

    public void LoadRewardedAd() => GameContext.Current.Platform.advertising.LoadRewarded();
    public void ShowBannerAd() => GameContext.Current.Platform.advertising.ShowBanner();
    public void HideBannerAd() => GameContext.Current.Platform.advertising.HideBanner();

    public void OnRewardedAdCompleted(string network, string placement)
    {
        StatsManager.AddUndo(RewardSteps);
        // The reward is undo steps: "Hint" names the free hint button, so the message says undos.
        GameContext.Current.Platform.alert.Show("Thank you", $"You got {RewardSteps} more undos for watching the ad.");
        ButtonUndo.instance?.UpdateUI();
    }

    public void OnRewardedAdSkipped(string network, string placement) =>
        GameContext.Current.Platform.alert.Show("Ad Skipped", "The rewarded ad was skipped.");

    public void OnInterstitialAdCompleted(string network, string placement) { }

    public static bool IsRewardedReady => GameContext.Current.Platform.advertising.IsRewardedReady();
}

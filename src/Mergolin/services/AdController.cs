using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Services;

/// <summary>The game's advertising policy: interstitials at most once per 600 seconds of the device clock
/// (across runs), a rewarded advertisement kept loading, and 2 undo steps for one watched to the end.</summary>
public sealed class AdController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public const string AdsTimerAction = "show_ads_timer";
    public const int InterstitialInterval = 600;
    public const int RewardSteps = 2;

    private Action<string, string>? _skipped, _completed, _interstitialClosed;
    private bool _interstitialWasReady, _rewardedWasReady;

    protected override void Awake()
    {
        world.KeepAcrossLoads(gameObject);
    }

    protected override void OnEnable()
    {
        var ads = context.Platform.advertising;
        ads.RewardedSkipped += _skipped ??= OnRewardedAdSkipped;
        ads.RewardedCompleted += _completed ??= OnRewardedAdCompleted;
        ads.InterstitialCompleted += _interstitialClosed ??= OnInterstitialAdCompleted;
    }

    protected override void OnDisable()
    {
        var ads = context.Platform.advertising;
        ads.RewardedSkipped -= _skipped;
        ads.RewardedCompleted -= _completed;
        ads.InterstitialCompleted -= _interstitialClosed;
    }

    protected override void Update()
    {
        var ads = context.Platform.advertising;
        // Readiness is asked every frame; the log gets a line only when it changes.
        bool interstitial = ads.IsInterstitialReady(), rewarded = ads.IsRewardedReady();
        if (interstitial != _interstitialWasReady) world.Log(interstitial ? "INTERSTITIAL IS READY" : "Interstitial not ready");
        if (rewarded != _rewardedWasReady) world.Log(rewarded ? "REWARDS IS READY" : "Rewarded not ready");
        _interstitialWasReady = interstitial;
        _rewardedWasReady = rewarded;
        if (!rewarded) ads.LoadRewarded();
    }

    public void ShowInterstitialAd()
    {
        if (!context.Settings.IsAvailable(AdsTimerAction, InterstitialInterval, true)) return;
        var ads = context.Platform.advertising;
        if (!ads.IsInterstitialReady()) return;
        ads.ShowInterstitial();
        context.Settings.RecordTime(AdsTimerAction);
    }

    public void LoadInterstitialAd() => context.Platform.advertising.LoadInterstitial();

    public void ShowRewardedAd()
    {
        var ads = context.Platform.advertising;
        if (ads.IsRewardedReady()) ads.ShowRewarded();
    }

    public void LoadRewardedAd() => context.Platform.advertising.LoadRewarded();
    public void ShowBannerAd() => context.Platform.advertising.ShowBanner();
    public void HideBannerAd() => context.Platform.advertising.HideBanner();

    public void OnRewardedAdCompleted(string network, string placement)
    {
        context.Settings.AddUndo(RewardSteps);
        // The reward is undo steps: "Hint" names the free hint button, so the message says undos.
        context.Platform.alert.Show("Thank you", $"You got {RewardSteps} more undos for watching the ad.");
        context.UndoButton?.UpdateUI();
    }

    public void OnRewardedAdSkipped(string network, string placement) =>
        context.Platform.alert.Show("Ad Skipped", "The rewarded ad was skipped.");

    public void OnInterstitialAdCompleted(string network, string placement) { }

    public bool IsRewardedReady => context.Platform.advertising.IsRewardedReady();
}

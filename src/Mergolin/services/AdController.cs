using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Platform;

namespace Mergolin.Services;

/// <summary>The game's advertising policy: interstitials at most once per 600 seconds of the device clock
/// (across runs), a rewarded advertisement kept loading, and 2 undo steps for one watched to the end.</summary>
public sealed class AdController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    /// <summary>
    /// ActionTimer stores the time under this name plus "_time"; under a new name the last showing
    /// is forgotten and the next interstitial passes the check.
    /// </summary>
    public const string AdsTimerAction = "show_ads_timer";
    public const int InterstitialInterval = 600;
    public const int RewardSteps = 2;

    private Action<string, string>? _skipped, _completed, _interstitialClosed;
    private bool _interstitialWasReady, _rewardedWasReady;

    protected override void Awake()
    {
        World.KeepAcrossLoads(GameObject);
    }

    protected override void OnEnable()
    {
        var ads = Context.Platform.Advertising;
        ads.RewardedSkipped += _skipped ??= OnRewardedAdSkipped;
        ads.RewardedCompleted += _completed ??= OnRewardedAdCompleted;
        ads.InterstitialCompleted += _interstitialClosed ??= OnInterstitialAdCompleted;
    }

    protected override void OnDisable()
    {
        var ads = Context.Platform.Advertising;
        ads.RewardedSkipped -= _skipped;
        ads.RewardedCompleted -= _completed;
        ads.InterstitialCompleted -= _interstitialClosed;
    }

    protected override void Update()
    {
        var ads = Context.Platform.Advertising;
        // Readiness is asked every frame; the log gets a line only when it changes.
        bool interstitial = ads.IsInterstitialReady(), rewarded = ads.IsRewardedReady();
        if (interstitial != _interstitialWasReady) World.Log(interstitial ? "INTERSTITIAL IS READY" : "Interstitial not ready");
        if (rewarded != _rewardedWasReady) World.Log(rewarded ? "REWARDS IS READY" : "Rewarded not ready");
        _interstitialWasReady = interstitial;
        _rewardedWasReady = rewarded;
        if (!rewarded) ads.LoadRewarded();
    }

    public void ShowInterstitialAd()
    {
        if (!Context.Settings.IsAvailable(AdsTimerAction, InterstitialInterval, true)) return;
        var ads = Context.Platform.Advertising;
        if (!ads.IsInterstitialReady()) return;
        ads.ShowInterstitial();
        Context.Settings.RecordTime(AdsTimerAction);
    }

    public void LoadInterstitialAd() => Context.Platform.Advertising.LoadInterstitial();

    public void ShowRewardedAd()
    {
        var ads = Context.Platform.Advertising;
        if (ads.IsRewardedReady()) ads.ShowRewarded();
    }

    public void LoadRewardedAd() => Context.Platform.Advertising.LoadRewarded();
    public void ShowBannerAd() => Context.Platform.Advertising.ShowBanner();
    public void HideBannerAd() => Context.Platform.Advertising.HideBanner();

    public void OnRewardedAdCompleted(string network, string placement)
    {
        Context.Settings.AddUndo(RewardSteps);
        // The reward is undo steps: "Hint" names the free hint button, so the message says undos.
        Context.Platform.Alert.Show("Thank you", $"You got {RewardSteps} more undos for watching the ad.");
        Context.UndoButton?.UpdateUI();
    }

    public void OnRewardedAdSkipped(string network, string placement) =>
        Context.Platform.Alert.Show("Ad Skipped", "The rewarded ad was skipped.");

    public void OnInterstitialAdCompleted(string network, string placement) { }

    public bool IsRewardedReady => Context.Platform.Advertising.IsRewardedReady();
}

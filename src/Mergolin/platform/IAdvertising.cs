namespace Mergolin.Platform;

/// <summary>The advertising service (default network and placement). Events carry the network and the
/// placement names and are raised on the main loop. A load request while one is loading is ignored.</summary>
public interface IAdvertising
{
    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial();
    bool IsRewardedReady();
    void LoadRewarded();
    void ShowRewarded();
    void ShowBanner();
    void HideBanner();
    event Action<string, string>? RewardedCompleted;
    event Action<string, string>? RewardedSkipped;
    event Action<string, string>? InterstitialCompleted;
}

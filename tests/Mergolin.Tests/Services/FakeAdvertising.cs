/*
 * Lets a test play the advertising side by hand: Install places the fake in the platform services,
 * the game calls it through the interface, and the test decides the outcome. Showing or loading an
 * ad only raises a counter; it neither changes readiness nor raises an event, so a test must set
 * the flags and call Complete, Skip or CloseInterstitial itself.
 */
using Mergolin.Platform;

namespace Mergolin.Tests.Services;

/// <summary>An advertising service whose readiness the test sets; it counts requests and raises events on demand.</summary>
public sealed class FakeAdvertising : IAdvertising
{
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }
    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }
    public int RewardedLoads { get; private set; }
    public int InterstitialLoads { get; private set; }
    public int BannerShows { get; private set; }
    public int BannerHides { get; private set; }

    public bool IsInterstitialReady() => InterstitialReady;
    public void LoadInterstitial() => InterstitialLoads++;
    public void ShowInterstitial() => InterstitialsShown++;
    public bool IsRewardedReady() => RewardedReady;
    public void LoadRewarded() => RewardedLoads++;
    public void ShowRewarded() => RewardedShown++;
    public void ShowBanner() => BannerShows++;
    public void HideBanner() => BannerHides++;

    public event Action<string, string>? RewardedCompleted;
    public event Action<string, string>? RewardedSkipped;
    public event Action<string, string>? InterstitialCompleted;

    /// <summary>
    /// Subscribers run before this returns, so their effects can be checked at once; with no
    /// subscriber nothing happens.
    /// </summary>
    public void Complete() => RewardedCompleted?.Invoke("fake", "default");
    public void Skip() => RewardedSkipped?.Invoke("fake", "default");
    public void CloseInterstitial() => InterstitialCompleted?.Invoke("fake", "default");

    public void Install(PlatformServices platform) => platform.Advertising = this;
}

/*
 * Replaces the advertising and device services with in-memory doubles, so a game under test can
 * ask for an ad, a link, a share or a quit without leaving the process. Requests that matter to
 * assertions end up in counters or in lists kept in call order; the other calls do nothing.
 */
using Mergolin.Platform;

namespace Mergolin.Tests.Support;

/// <summary>An advertising service whose rewarded readiness the test sets; it counts what was asked of it.</summary>
public sealed class FakeAdvertising : IAdvertising
{
    public bool RewardedReady { get; set; }
    public int RewardedShown { get; private set; }

    public bool IsInterstitialReady() => false;
    public void LoadInterstitial() { }
    public void ShowInterstitial() { }
    public bool IsRewardedReady() => RewardedReady;
    public void LoadRewarded() { }
    /// <summary>
    /// Only counts: it neither checks nor clears RewardedReady, and no completed or skipped event
    /// follows.
    /// </summary>
    public void ShowRewarded() => RewardedShown++;
    public void ShowBanner() { }
    public void HideBanner() { }
    /// <summary>
    /// The empty accessors discard the handler, so subscribing is harmless but no callback can ever
    /// arrive through these events.
    /// </summary>
    public event Action<string, string>? RewardedCompleted { add { } remove { } }
    public event Action<string, string>? RewardedSkipped { add { } remove { } }
    public event Action<string, string>? InterstitialCompleted { add { } remove { } }
}

/// <summary>Records the addresses, shares and quits the game asks for, on a device of the test's choosing.</summary>
public sealed class RecordingDevice : IUrlOpener, IDeviceInfo, IShareSheet, IApplication
{
    public RecordingDevice(string model = "Test Phone", string system = "Test OS 1")
    {
        DeviceModel = model;
        OperatingSystem = system;
    }

    public string DeviceModel { get; }
    public string OperatingSystem { get; }
    public List<string> Opened { get; } = new();
    public List<(string text, string subject)> Shared { get; } = new();
    public int Quits { get; private set; }

    public void Open(string url) => Opened.Add(url);
    public void Share(string text, string subject) => Shared.Add((text, subject));
    public void Quit() => Quits++;

    /// <summary>
    /// One instance fills all four roles, replacing whatever the platform held there.
    /// </summary>
    public void Install(PlatformServices platform)
    {
        platform.UrlOpener = this;
        platform.Device = this;
        platform.ShareSheet = this;
        platform.Application = this;
    }
}

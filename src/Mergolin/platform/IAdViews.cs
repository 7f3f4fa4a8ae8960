namespace Mergolin.Platform;

public enum HouseAdKind { Interstitial, Rewarded }

/// <summary>
/// The in-game panels of the house advertisements. The advertising service decides what is shown and for
/// how long; the views only show it and report the player's close presses.
/// </summary>
public interface IAdViews
{
    /// <summary>Covers the screen with a full-screen advertisement showing this picture; <paramref name="closePressed"/>
    /// runs when the player presses its close control (the service decides whether it closes).</summary>
    void OpenAd(HouseAdKind kind, string picture, Action closePressed);
    /// <summary>Seconds left on the open advertisement's countdown; 0 once it has run out.</summary>
    void SetCountdown(double secondsLeft);
    void CloseAd();
    /// <summary>The strip at the bottom of the game screen.</summary>
    void ShowBanner(string picture, string text);
    void HideBanner();
}

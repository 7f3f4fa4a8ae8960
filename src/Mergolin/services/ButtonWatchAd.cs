using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Services;

/// <summary>The watch-ad control is enabled exactly while a rewarded advertisement is ready.</summary>
public sealed class ButtonWatchAd : Component
{
    public Button button = null!;

    protected override void Update() => button.interactable = AdController.IsRewardedReady;
}

using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Services;

/// <summary>The watch-ad control is enabled exactly while a rewarded advertisement is ready.</summary>
public sealed class ButtonWatchAd : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public Button Button = null!;

    protected override void Update() => Button.Interactable = Context.Ads!.IsRewardedReady;
}

using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Services;

namespace Mergolin.Screens;

/// <summary>Fills the win panel with the winning tile of the mode; shows the watch-video offer while a
/// rewarded advertisement is ready.</summary>
public sealed class GameWinController : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public Image tileImage = null!;
    public Sprite image2048 = null!;
    public Sprite image8192 = null!;
    public Sprite image32768 = null!;
    public GameObject watchVideoPanel = null!;

    public void UpdateUI()
    {
        switch (context.Manager?.gameMode)
        {
            case GameMode.Classic: tileImage.sprite = image2048; break;
            case GameMode.Super: tileImage.sprite = image8192; break;
            case GameMode.Extreme: tileImage.sprite = image32768; break;
        }
    }

    protected override void Update() => watchVideoPanel.SetActive(context.Ads!.IsRewardedReady);
}

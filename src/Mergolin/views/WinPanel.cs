using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The win panel: the mode's winning tile, Keep going or a new game, and the watch-video offer while
/// a video is ready. It sits over the board, clear of the header
/// and the banner; in landscape the tile is smaller to fit the board's height.</summary>
public sealed class WinPanel : Screen
{
    private GameObject _card = null!;

    public Image tileImage = null!;
    public Sprite image2048 = null!;
    public Sprite image8192 = null!;
    public Sprite image32768 = null!;
    public GameObject watchVideoPanel = null!;

    public override string ObjectName => "WinPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = _card = Kit.Card(Body, spacing: 30).gameObject;
        var news = card;
        Kit.Title(news, "You did it!", 80);
        tileImage = Kit.Picture(news, "WinTile", "tile_2048", 260);
        image2048 = world.resources.GetSprite("tile_2048");
        image8192 = world.resources.GetSprite("tile_8192");
        image32768 = world.resources.GetSprite("tile_32768");
        Kit.Message(news, "Keep going for an even bigger tile?", 42);

        var buttons = Kit.Column(card, "Buttons", spacing: 26).gameObject;
        var keepGoing = Kit.TextButton(buttons, "Continue", "Keep going", () => Hide(), 640, 130, primary: true, icon: "icon_play");
        Kit.TextButton(buttons, "Restart", "New game", () => Navigator.Get<ConfirmPanel>().Before(Context.Game!.score, () =>
        {
            Hide();
            Context.Game!.restart();
        }), icon: "icon_restart");
        watchVideoPanel = WatchVideoOffer(Kit, buttons, () => Context.Ads?.ShowRewardedAd());
        Primary = keepGoing;
        Back = () => keepGoing.Click();
    }

    protected override void Arrange(bool landscape)
    {
        float tile = landscape ? 190 : 260;
        tileImage.size = new System.Numerics.Vector2(tile, tile);
        CentreIn(_card, Navigator.Get<GameScreen>().CardArea);
    }

    protected internal override void OnOpened() => FitOffer(this, watchVideoPanel);

    /// <summary>A winning turn has played out: the panel over the board (after a paced interstitial).</summary>
    public void Open()
    {
        UpdateUI();
        Context.Ads?.ShowInterstitialAd();
        Show();
    }

    /// <summary>The winning tile of the mode played.</summary>
    public void UpdateUI()
    {
        switch (Context.Game!.gameMode)
        {
            case GameMode.Classic: tileImage.sprite = image2048; break;
            case GameMode.Super: tileImage.sprite = image8192; break;
            case GameMode.Extreme: tileImage.sprite = image32768; break;
        }
    }

    protected override void Update() => watchVideoPanel.SetActive(Context.Ads!.IsRewardedReady);

    /// <summary>The "watch a video" offer of the win and game-over panels; its controller shows it only while one is ready.</summary>
    internal static GameObject WatchVideoOffer(ScreenKit kit, GameObject parent, Action watch)
    {
        var button = kit.TextButton(parent, "WatchVideo", "Watch a video: +2 undos", watch, 640, 100, icon: "icon_video");
        button.gameObject.AddComponent<LayoutItem>();
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    /// <summary>As a panel with the offer opens: while a video can come, the hidden offer keeps its place (the
    /// card does not jump when one is ready); with advertising off it takes none.</summary>
    internal static void FitOffer(Screen panel, GameObject offer)
    {
        var item = offer.GetComponent<LayoutItem>()!;
        bool collapse = !panel.Context.Advertising.advertises;
        if (item.collapse == collapse) return;
        item.collapse = collapse;
        panel.Relayout();
    }
}

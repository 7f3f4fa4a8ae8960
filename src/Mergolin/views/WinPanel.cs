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

    public Image TileImage = null!;
    public Sprite Image2048 = null!;
    public Sprite Image8192 = null!;
    public Sprite Image32768 = null!;
    public GameObject WatchVideoPanel = null!;

    public override string ObjectName => "WinPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = _card = Kit.Card(Body, spacing: 30).GameObject;
        var news = card;
        Kit.Title(news, "You did it!", 80);
        TileImage = Kit.Picture(news, "WinTile", "tile_2048", 260);
        Image2048 = World.Resources.GetSprite("tile_2048");
        Image8192 = World.Resources.GetSprite("tile_8192");
        Image32768 = World.Resources.GetSprite("tile_32768");
        Kit.Message(news, "Keep going for an even bigger tile?", 42);

        var buttons = Kit.Column(card, "Buttons", spacing: 26).GameObject;
        var keepGoing = Kit.TextButton(buttons, "Continue", "Keep going", () => Hide(), 640, 130, primary: true, icon: "icon_play");
        Kit.TextButton(buttons, "Restart", "New game", () => Navigator.Get<ConfirmPanel>().Before(Context.Game!.Score, () =>
        {
            Hide();
            Context.Game!.Restart();
        }), icon: "icon_restart");
        WatchVideoPanel = WatchVideoOffer(Kit, buttons, () => Context.Ads?.ShowRewardedAd());
        Primary = keepGoing;
        Back = () => keepGoing.Click();
    }

    protected override void Arrange(bool landscape)
    {
        float tile = landscape ? 190 : 260;
        TileImage.Size = new System.Numerics.Vector2(tile, tile);
        CentreIn(_card, Navigator.Get<GameScreen>().CardArea);
    }

    protected internal override void OnOpened() => FitOffer(this, WatchVideoPanel);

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
        switch (Context.Game!.GameMode)
        {
            case GameMode.Classic: TileImage.Sprite = Image2048; break;
            case GameMode.Super: TileImage.Sprite = Image8192; break;
            case GameMode.Extreme: TileImage.Sprite = Image32768; break;
        }
    }

    protected override void Update() => WatchVideoPanel.SetActive(Context.Ads!.IsRewardedReady);

    /// <summary>The "watch a video" offer of the win and game-over panels; its controller shows it only while one is ready.</summary>
    internal static GameObject WatchVideoOffer(ScreenKit kit, GameObject parent, Action watch)
    {
        var button = kit.TextButton(parent, "WatchVideo", "Watch a video: +2 undos", watch, 640, 100, icon: "icon_video");
        button.GameObject.AddComponent<LayoutItem>();
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    /// <summary>As a panel with the offer opens: while a video can come, the hidden offer keeps its place (the
    /// card does not jump when one is ready); with advertising off it takes none.</summary>
    internal static void FitOffer(Screen panel, GameObject offer)
    {
        var item = offer.GetComponent<LayoutItem>()!;
        bool collapse = !panel.Context.Advertising.Advertises;
        if (item.Collapse == collapse) return;
        item.Collapse = collapse;
        panel.Relayout();
    }
}

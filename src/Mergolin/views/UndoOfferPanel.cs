using Mergolin.Engine;
using Mergolin.Scene;
using Mergolin.Services;

namespace Mergolin.Views;

/// <summary>The offer of a rewarded video when the undo stock is used up. It holds the board while it is open,
/// as any panel over it does; its watch button is enabled only while a video is ready.</summary>
public sealed class UndoOfferPanel : Screen
{
    public override string ObjectName => "ConfirmWatchAd";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        var card = _card = Kit.Card(Body).GameObject;
        Kit.Title(card, "Out of undos", 68);
        Kit.Message(card, "Watch a short video to get 2 more undos?");
        Kit.Spacer(card, 10, 10);
        var watch = Kit.TextButton(card, "Watch", "Watch video", () =>
        {
            Hide();
            Context.Ads?.ShowRewardedAd();
        }, 640, 130, primary: true, icon: "icon_video");
        var watchAd = watch.GameObject.AddComponent<ButtonWatchAd>();
        watchAd.Button = watch;
        watchAd.Context = Context;
        Primary = watch;
        Kit.TextButton(card, "NoThanks", "No thanks", () => Hide());
        Back = () => Hide();
    }

    private GameObject _card = null!;

    /// <summary>Over the board, clear of the score boxes and the banner.</summary>
    protected override void Arrange(bool landscape) => CentreIn(_card, Navigator.Get<GameScreen>().CardArea);
}

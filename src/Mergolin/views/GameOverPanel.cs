using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;
using Mergolin.Screens;

namespace Mergolin.Views;

/// <summary>The game-over panel: score, best and online rank (<see cref="GameOverController"/> fills them),
/// Play again or the main menu, the watch-video offer, and confetti when it has shown. It sits over the board,
/// clear of the header and the banner; in landscape best and rank stand side by side to fit the board's height.</summary>
public sealed class GameOverPanel : Screen
{
    private Flow _others = null!;
    private Column _figures = null!;
    private Column _card = null!;
    private ParticleEffect _confetti = null!;

    public GameOverController Controller { get; private set; } = null!;

    public override string ObjectName => "GameOverPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        _card = Kit.Card(Body);
        var card = _card.gameObject;
        Controller = card.AddComponent<GameOverController>();
        Kit.Title(card, "No more moves", 76);
        _figures = Kit.Column(card, "Figures", spacing: 28);
        Controller.scoreText = Stat(_figures.gameObject, "Score", "SCORE", 96);
        _others = Kit.Flow(_figures.gameObject, "Others", spacing: 28);
        Controller.highscoreText = Stat(_others.gameObject, "Best", "BEST", 60);
        Controller.onlinerankText = Stat(_others.gameObject, "Rank", "ONLINE RANK", 60);

        var buttons = Kit.Column(card, "Buttons", spacing: 26).gameObject;
        Primary = Kit.TextButton(buttons, "Restart", "Play again", () =>
        {
            Hide();
            Manager.OnClickRestartGame();
        }, 640, 130, primary: true, icon: "icon_restart");
        Kit.TextButton(buttons, "MainMenu", "Main menu", ToMenu, icon: "icon_back");
        Controller.watchVideoPanel = WinPanel.WatchVideoOffer(Kit, buttons, () => Context.Ads?.ShowRewardedAd());

        _confetti = Kit.Node("Confetti", gameObject).AddComponent<ParticleEffect>();
        _confetti.sprite = world.resources.GetSprite("confetti");
        _confetti.colors = Palette.Confetti;
        Controller.gameOverParticle = _confetti;
        Panel.Shown += Controller.RunParticle;
        Back = ToMenu;
    }

    private void ToMenu()
    {
        Hide();
        Manager.gameScreen.Hide();
        Navigator.Get<MainMenuScreen>().Show();
    }

    /// <summary>A figure under its caption, in a slot wide enough for an eight-digit score.</summary>
    private Text Stat(GameObject parent, string name, string caption, float size)
    {
        var stat = Kit.Column(parent, name + "Stat", spacing: 12).gameObject;
        Kit.Item(stat, new System.Numerics.Vector2(StatWidth, 0));
        Kit.Label(stat, name + "Caption", caption, 30, bold: true, color: Palette.TextDim);
        return Kit.Label(stat, name, "0", size, bold: true);
    }

    private const float StatWidth = 340;

    protected override void Arrange(bool landscape)
    {
        _others.direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _others.spacing = landscape ? 60 : 28;
        _card.spacing = landscape ? 30 : 40;
        CentreIn(_card.gameObject, Navigator.Get<GameScreen>().CardArea);
    }

    /// <summary>The confetti bursts from near the bottom of the canvas, in its middle.</summary>
    protected override void AfterLayout() =>
        _confetti.transform.localPosition = new Vector3(world.canvasSize.X / 2, 200, 0);
}

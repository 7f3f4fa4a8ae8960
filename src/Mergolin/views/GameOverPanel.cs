using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;
using Mergolin.Screens;

namespace Mergolin.Views;

/// <summary>The game-over panel: score, best and rank (<see cref="GameOverController"/> fills them),
/// Play again or the main menu, the undo of the last move (Ctrl+Z) or the watch-video offer for the undos to do it
/// with, and confetti when it has shown. It leaves the final
/// board in sight under a light veil: the card takes the room beside the board (over the title, the boxes
/// and the buttons above it in portrait, the column right of it in landscape) and covers that whole.</summary>
public sealed class GameOverPanel : Screen
{
    private const float StatWidth = 300;

    private Flow _figures = null!;
    private Flow _buttons = null!;
    private Column _card = null!;
    private Button _restart = null!;
    private Button _menu = null!;
    private Button _undo = null!;
    private readonly List<Text> _numbers = new();
    private ParticleEffect _confetti = null!;
    private GameOverController.CardOffer _fittedFor = GameOverController.CardOffer.None;

    public GameOverController Controller { get; private set; } = null!;

    public override string ObjectName => "GameOverPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Veil;

    /// <summary>The card (laid over the room beside the board).</summary>
    public GameObject Card => _card.gameObject;

    protected override void Build()
    {
        _card = Kit.Card(Body, spacing: 28);
        _card.justify = Justify.Center;
        var card = _card.gameObject;
        Controller = card.AddComponent<GameOverController>();
        Kit.Title(card, "No more moves", 68);
        _figures = Kit.Flow(card, "Figures", spacing: 20);
        Controller.scoreText = Stat(_figures.gameObject, "Score", "SCORE", out _);
        Controller.highscoreText = Stat(_figures.gameObject, "Best", "BEST", out _);
        Controller.onlinerankText = Stat(_figures.gameObject, "Rank", GameOverController.RankCaption(online: false), out Controller.rankCaption);

        _buttons = Kit.Flow(card, "Buttons", spacing: 26);
        // The undo leads the buttons when the card offers it (beside them in portrait, where the room is short).
        _undo = Kit.TextButton(_buttons.gameObject, "UndoLastMove", "Undo", TakeBack, 280, 120, icon: "icon_undo");
        _undo.tooltip = ButtonUndo.ReadyTooltip;
        _undo.gameObject.AddComponent<LayoutItem>();
        _undo.gameObject.SetActive(false);
        Controller.undoButton = _undo.gameObject;
        _restart = Kit.TextButton(_buttons.gameObject, "Restart", "Play again", () =>
        {
            Hide();
            Manager.OnClickRestartGame();
        }, 440, 120, primary: true, icon: "icon_restart");
        _menu = Kit.TextButton(_buttons.gameObject, "MainMenu", "Main menu", ToMenu, 400, 120, icon: "icon_back");
        Primary = _restart;
        Controller.watchVideoPanel = WinPanel.WatchVideoOffer(Kit, card, () => Context.Ads?.ShowRewardedAd());

        _confetti = Kit.Node("Confetti", gameObject).AddComponent<ParticleEffect>();
        _confetti.sprite = world.resources.GetSprite("confetti");
        _confetti.colors = Palette.Confetti;
        Controller.gameOverParticle = _confetti;
        Panel.Shown += Controller.RunParticle;
        Back = ToMenu;
        Undo = TakeBack;
    }

    /// <summary>The undo button or Ctrl+Z while the card offers it: the last move is taken back with a step of the
    /// stock (as the board's undo does), the card goes and the game goes on.</summary>
    private void TakeBack()
    {
        if (Controller.Offer != GameOverController.CardOffer.Undo) return;
        var game = Manager.game;
        Navigator.Get<GameScreen>().UndoButton.OnClickUndo();
        if (!game.ended) Hide();
    }

    protected internal override void OnOpened() => FitOffers();

    /// <summary>A video watched on the card turns its offer into the undo: the slots follow.</summary>
    protected override void Update()
    {
        if (IsVisible && Controller.Offer != _fittedFor) FitOffers();
    }

    /// <summary>The undo's slot has room while the card offers the undo; else the video's keeps its room while a video
    /// can come (the card does not jump when one is ready), none with advertising off.</summary>
    private void FitOffers()
    {
        _fittedFor = Controller.Offer;
        bool undoOffered = _fittedFor == GameOverController.CardOffer.Undo;
        var undo = Controller.undoButton.GetComponent<LayoutItem>()!;
        var video = Controller.watchVideoPanel.GetComponent<LayoutItem>()!;
        bool videoCollapses = undoOffered || !Context.Advertising.advertises;
        if (undo.collapse != undoOffered && video.collapse == videoCollapses) return;
        undo.collapse = !undoOffered;
        video.collapse = videoCollapses;
        Relayout();
    }

    private void ToMenu()
    {
        Hide();
        Manager.gameScreen.Hide();
        Navigator.Get<MainMenuScreen>().Show();
    }

    /// <summary>A figure under its caption, in a slot wide enough for an eight-digit score.</summary>
    private Text Stat(GameObject parent, string name, string caption, out Text captionLabel)
    {
        var stat = Kit.Column(parent, name + "Stat", spacing: 10).gameObject;
        Kit.Item(stat, new Vector2(StatWidth, 0));
        captionLabel = Kit.Label(stat, name + "Caption", caption, 30, bold: true, color: Palette.TextDim);
        var number = Kit.Label(stat, name, "0", 60, bold: true);
        _numbers.Add(number);
        return number;
    }

    /// <summary>The card is the column beside the board, sized to it: drawn at full size in landscape too.</summary>
    protected override float LandscapeScale => 1;

    protected override void Arrange(bool landscape)
    {
        // Portrait: one row of the three figures and one of the two buttons, in the short room over the board.
        // Landscape: the column right of the board, tall enough for the score large and the buttons stacked.
        _figures.direction = landscape ? Axis.Vertical : Axis.Horizontal;
        _buttons.direction = landscape ? Axis.Vertical : Axis.Horizontal;
        _card.padding = Padding.All(landscape ? ScreenKit.CardPadding : 36);
        _card.spacing = landscape ? 34 : 24;
        _numbers[0].fontSize = landscape ? 96 : 68;
        for (int i = 1; i < _numbers.Count; i++) _numbers[i].fontSize = landscape ? 60 : 52;
        if (landscape)
        {
            _restart.GetComponent<Shape>()!.size = new Vector2(640, 130);
            _menu.GetComponent<Shape>()!.size = new Vector2(640, 120);
            _undo.GetComponent<Shape>()!.size = new Vector2(640, 120);
        }
        else
        {
            // The three buttons share the row when the undo is offered, narrower.
            bool three = _fittedFor == GameOverController.CardOffer.Undo;
            Fit(_restart, new Vector2(three ? 340 : 440, 120), three);
            Fit(_menu, new Vector2(three ? 300 : 400, 120), three);
            Fit(_undo, new Vector2(280, 120), true);
        }

        // Over all of it, so the title, the boxes and the buttons there (the banner in landscape) lie inside.
        var area = Navigator.Get<GameScreen>().BesideBoard;
        _card.minSize = InLayout(area).Size;
        CentreIn(_card.gameObject, area);
    }

    /// <summary>A text button's size, its icon kept where the kit puts it, near the left end; on a narrow one the
    /// label stands in the middle of the room right of the icon, clear of it.</summary>
    private static void Fit(Button button, Vector2 size, bool narrow)
    {
        button.GetComponent<Shape>()!.size = size;
        foreach (var child in button.gameObject.Children)
        {
            float x = child.name switch
            {
                "Icon" => -size.X / 2 + size.Y * 0.62f,
                "Label" => size.Y * (narrow ? 0.425f : 0.18f),
                _ => float.NaN,
            };
            if (!float.IsNaN(x)) child.transform.localPosition = new Vector3(x, child.transform.localPosition.Y, 0);
        }
    }

    /// <summary>The confetti bursts from under the board, in its middle.</summary>
    protected override void AfterLayout()
    {
        var board = Layout.Bounds(Navigator.Get<GameScreen>().Board);
        _confetti.transform.localPosition = new Vector3(board.Center.X, MathF.Max(120, board.Y - 40), 0);
    }
}

using System.Globalization;
using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The game-over panel: score, best and rank (captioned ONLINE RANK only when the rank is the online
/// service's, among other players), Play again or the main menu, the undo of the last move (Ctrl+Z) or the
/// watch-video offer for the undos to do it with (<see cref="OfferOf"/>), and confetti when it has shown. It leaves
/// the final board in sight under a light veil: the card takes the room beside the board (over the title, the boxes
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
    private CardOffer _fittedFor = CardOffer.None;

    public Text ScoreText = null!;
    public Text HighscoreText = null!;
    public Text OnlinerankText = null!;
    /// <summary>The caption over the rank.</summary>
    public Text RankLabel = null!;
    public GameObject WatchVideoPanel = null!;
    /// <summary>The card's "undo the last move" button.</summary>
    public GameObject UndoButton = null!;

    public enum CardOffer { None, Undo, Video }

    /// <summary>What the card offers: while the last move can be taken back, its undo when the stock has a step, else
    /// the video for more steps while one is ready; nothing when no undo could be used here (a video would only
    /// give undos for later).</summary>
    public static CardOffer OfferOf(bool canUndo, int stock, bool videoReady) =>
        !canUndo ? CardOffer.None : stock > 0 ? CardOffer.Undo : videoReady ? CardOffer.Video : CardOffer.None;

    /// <summary>What the card offers now.</summary>
    public CardOffer Offer => OfferOf(Context.Game?.CanUndo ?? false, Context.Settings.Undo, Context.Ads?.IsRewardedReady ?? false);

    public override string ObjectName => "GameOverPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Veil;

    /// <summary>The card (laid over the room beside the board).</summary>
    public GameObject Card => _card.GameObject;

    protected override void Build()
    {
        _card = Kit.Card(Body, spacing: 28);
        _card.Justify = Justify.Center;
        var card = _card.GameObject;
        Kit.Title(card, "No more moves", 68);
        _figures = Kit.Flow(card, "Figures", spacing: 20);
        ScoreText = Stat(_figures.GameObject, "Score", "SCORE", out _);
        HighscoreText = Stat(_figures.GameObject, "Best", "BEST", out _);
        OnlinerankText = Stat(_figures.GameObject, "Rank", RankCaption(online: false), out RankLabel);

        _buttons = Kit.Flow(card, "Buttons", spacing: 26);
        // The undo leads the buttons when the card offers it (beside them in portrait, where the room is short).
        _undo = Kit.TextButton(_buttons.GameObject, "UndoLastMove", "Undo", TakeBack, 280, 120, icon: "icon_undo");
        _undo.Tooltip = ButtonUndo.ReadyTooltip;
        _undo.GameObject.AddComponent<LayoutItem>();
        _undo.GameObject.SetActive(false);
        UndoButton = _undo.GameObject;
        _restart = Kit.TextButton(_buttons.GameObject, "Restart", "Play again", () =>
        {
            Hide();
            Context.Game!.Restart();
        }, 440, 120, primary: true, icon: "icon_restart");
        _menu = Kit.TextButton(_buttons.GameObject, "MainMenu", "Main menu", ToMenu, 400, 120, icon: "icon_back");
        Primary = _restart;
        WatchVideoPanel = WinPanel.WatchVideoOffer(Kit, card, () => Context.Ads?.ShowRewardedAd());

        _confetti = Kit.Node("Confetti", GameObject).AddComponent<ParticleEffect>();
        _confetti.Sprite = World.Resources.GetSprite("confetti");
        _confetti.Colors = Palette.Confetti;
        Panel.Shown += _confetti.Play;
        Back = ToMenu;
        Undo = TakeBack;
    }

    /// <summary>"ONLINE RANK" for the online service's rank; "RANK" for the one kept on this computer.</summary>
    public static string RankCaption(bool online) => online ? "ONLINE RANK" : "RANK";

    /// <summary>The game has ended with this score: nothing is left to continue; the panel over the final board
    /// (after a paced interstitial).</summary>
    public void Open(int score)
    {
        Context.Settings.HasSave = false;
        UpdateUI(score, Context.Settings.HighScoreOf(Context.Game!.GameMode));
        Context.Ads?.ShowInterstitialAd();
        Show();
    }

    public void UpdateUI(int score, int highscore)
    {
        ScoreText.Content = Number(score);
        RankLabel.Content = RankCaption(Context.Platform.GameService.IsOnline);
        HighscoreText.Content = Number(highscore);
        if (Context.Platform.Social.LocalUser.Authenticated)
        {
            Context.Social?.GetScore();
            int rank = Context.Social?.GetRank() ?? 0;
            OnlinerankText.Content = rank <= 0 ? "unranked" : "#" + Number(rank);
        }
        else OnlinerankText.Content = "unranked";
    }

    private static string Number(int value) => value.ToString("n0", CultureInfo.CurrentCulture);

    /// <summary>The undo button or Ctrl+Z while the card offers it: the last move is taken back with a step of the
    /// stock (as the board's undo does), the card goes and the game goes on.</summary>
    private void TakeBack()
    {
        if (Offer != CardOffer.Undo || Context.Game is not { } game) return;
        Navigator.Get<GameScreen>().UndoButton.OnClickUndo();
        if (!game.Ended) Hide();
    }

    protected internal override void OnOpened() => FitOffers();

    /// <summary>The offers follow what the card offers now (a video watched on the card turns its offer into the undo).</summary>
    protected override void Update()
    {
        var offer = Offer;
        UndoButton.SetActive(offer == CardOffer.Undo);
        WatchVideoPanel.SetActive(offer == CardOffer.Video);
        if (IsVisible && offer != _fittedFor) FitOffers();
    }

    /// <summary>The undo's slot has room while the card offers the undo; else the video's keeps its room while a video
    /// can come (the card does not jump when one is ready), none with advertising off.</summary>
    private void FitOffers()
    {
        _fittedFor = Offer;
        bool undoOffered = _fittedFor == CardOffer.Undo;
        var undo = UndoButton.GetComponent<LayoutItem>()!;
        var video = WatchVideoPanel.GetComponent<LayoutItem>()!;
        bool videoCollapses = undoOffered || !Context.Advertising.Advertises;
        if (undo.Collapse != undoOffered && video.Collapse == videoCollapses) return;
        undo.Collapse = !undoOffered;
        video.Collapse = videoCollapses;
        Relayout();
    }

    private void ToMenu()
    {
        Hide();
        Navigator.Get<GameScreen>().Hide();
        Navigator.Get<MainMenuScreen>().Show();
    }

    /// <summary>A figure under its caption, in a slot wide enough for an eight-digit score.</summary>
    private Text Stat(GameObject parent, string name, string caption, out Text captionLabel)
    {
        var stat = Kit.Column(parent, name + "Stat", spacing: 10).GameObject;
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
        _figures.Direction = landscape ? Axis.Vertical : Axis.Horizontal;
        _buttons.Direction = landscape ? Axis.Vertical : Axis.Horizontal;
        _card.Padding = Padding.All(landscape ? ScreenKit.CardPadding : 36);
        _card.Spacing = landscape ? 34 : 24;
        _numbers[0].FontSize = landscape ? 96 : 68;
        for (int i = 1; i < _numbers.Count; i++) _numbers[i].FontSize = landscape ? 60 : 52;
        if (landscape)
        {
            _restart.GetComponent<Shape>()!.Size = new Vector2(640, 130);
            _menu.GetComponent<Shape>()!.Size = new Vector2(640, 120);
            _undo.GetComponent<Shape>()!.Size = new Vector2(640, 120);
        }
        else
        {
            // The three buttons share the row when the undo is offered, narrower.
            bool three = _fittedFor == CardOffer.Undo;
            Fit(_restart, new Vector2(three ? 340 : 440, 120), three);
            Fit(_menu, new Vector2(three ? 300 : 400, 120), three);
            Fit(_undo, new Vector2(280, 120), true);
        }

        // Over all of it, so the title, the boxes and the buttons there (the banner in landscape) lie inside.
        var area = Navigator.Get<GameScreen>().BesideBoard;
        _card.MinSize = InLayout(area).Size;
        CentreIn(_card.GameObject, area);
    }

    /// <summary>A text button's size, its icon kept where the kit puts it, near the left end; on a narrow one the
    /// label stands in the middle of the room right of the icon, clear of it.</summary>
    private static void Fit(Button button, Vector2 size, bool narrow)
    {
        button.GetComponent<Shape>()!.Size = size;
        foreach (var child in button.GameObject.Children)
        {
            float x = child.Name switch
            {
                "Icon" => -size.X / 2 + size.Y * 0.62f,
                "Label" => size.Y * (narrow ? 0.425f : 0.18f),
                _ => float.NaN,
            };
            if (!float.IsNaN(x)) child.Transform.LocalPosition = new Vector3(x, child.Transform.LocalPosition.Y, 0);
        }
    }

    /// <summary>The confetti bursts from under the board, in its middle.</summary>
    protected override void AfterLayout()
    {
        var board = Layout.Bounds(Navigator.Get<GameScreen>().Board);
        _confetti.Transform.LocalPosition = new Vector3(board.Center.X, MathF.Max(120, board.Y - 40), 0);
    }
}

using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The game-over panel: score, best and rank (captioned ONLINE RANK only when the rank is the online
/// service's, among other players), Play again or the main menu, the watch-video offer while a rewarded
/// advertisement is ready, and confetti when it has shown. It leaves the final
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
    private readonly List<Text> _numbers = new();
    private ParticleEffect _confetti = null!;

    public Text scoreText = null!;
    public Text highscoreText = null!;
    public Text onlinerankText = null!;
    /// <summary>The caption over the rank.</summary>
    public Text rankCaption = null!;
    public GameObject watchVideoPanel = null!;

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
        Kit.Title(card, "No more moves", 68);
        _figures = Kit.Flow(card, "Figures", spacing: 20);
        scoreText = Stat(_figures.gameObject, "Score", "SCORE", out _);
        highscoreText = Stat(_figures.gameObject, "Best", "BEST", out _);
        onlinerankText = Stat(_figures.gameObject, "Rank", RankCaption(online: false), out rankCaption);

        _buttons = Kit.Flow(card, "Buttons", spacing: 26);
        _restart = Kit.TextButton(_buttons.gameObject, "Restart", "Play again", () =>
        {
            Hide();
            Context.Game!.restart();
        }, 440, 120, primary: true, icon: "icon_restart");
        _menu = Kit.TextButton(_buttons.gameObject, "MainMenu", "Main menu", ToMenu, 400, 120, icon: "icon_back");
        Primary = _restart;
        watchVideoPanel = WinPanel.WatchVideoOffer(Kit, card, () => Context.Ads?.ShowRewardedAd());

        _confetti = Kit.Node("Confetti", gameObject).AddComponent<ParticleEffect>();
        _confetti.sprite = world.resources.GetSprite("confetti");
        _confetti.colors = Palette.Confetti;
        Panel.Shown += _confetti.Play;
        Back = ToMenu;
    }

    protected internal override void OnOpened() => WinPanel.FitOffer(this, watchVideoPanel);

    /// <summary>"ONLINE RANK" for the online service's rank; "RANK" for the one kept on this computer.</summary>
    public static string RankCaption(bool online) => online ? "ONLINE RANK" : "RANK";

    /// <summary>The game has ended with this score: nothing is left to continue; the panel over the final board
    /// (after a paced interstitial).</summary>
    public void Open(int score)
    {
        Context.Settings.HasSave = false;
        UpdateUI(score, Context.Settings.HighScoreOf(Context.Game!.gameMode));
        Context.Ads?.ShowInterstitialAd();
        Show();
    }

    public void UpdateUI(int score, int highscore)
    {
        scoreText.text = Number(score);
        rankCaption.text = RankCaption(Context.Platform.gameService.IsOnline);
        highscoreText.text = Number(highscore);
        if (Context.Platform.social.localUser.authenticated)
        {
            Context.Social?.getScore();
            int rank = Context.Social?.getRank() ?? 0;
            onlinerankText.text = rank <= 0 ? "unranked" : "#" + Number(rank);
        }
        else onlinerankText.text = "unranked";
    }

    protected override void Update() => watchVideoPanel.SetActive(Context.Ads!.IsRewardedReady);

    private static string Number(int value) => value.ToString("n0", CultureInfo.CurrentCulture);

    private void ToMenu()
    {
        Hide();
        Navigator.Get<GameScreen>().Hide();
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
        var size = landscape ? new Vector2(640, 130) : new Vector2(440, 120);
        _restart.GetComponent<Shape>()!.size = size;
        _menu.GetComponent<Shape>()!.size = landscape ? new Vector2(640, 120) : new Vector2(400, 120);

        // Over all of it, so the title, the boxes and the buttons there (the banner in landscape) lie inside.
        var area = Navigator.Get<GameScreen>().BesideBoard;
        _card.minSize = area.Size;
        CentreIn(_card.gameObject, area);
    }

    /// <summary>The confetti bursts from under the board, in its middle.</summary>
    protected override void AfterLayout()
    {
        var board = Layout.Bounds(Navigator.Get<GameScreen>().Board);
        _confetti.transform.localPosition = new Vector3(board.Center.X, MathF.Max(120, board.Y - 40), 0);
    }
}

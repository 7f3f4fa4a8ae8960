using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Scene;
using Mergolin.Services;

namespace Mergolin.Views;

/// <summary>The main menu: the logo and title, Play, the lesson, the service views, the history of games, the
/// switches, feedback, sharing and Quit. A column in portrait; in landscape the title stands left of the buttons.</summary>
public sealed class MainMenuScreen : Screen
{
    private Flow _layout = null!;

    public override string ObjectName => "MainMenu";
    public override ScreenLayer Layer => ScreenLayer.Screen;
    protected override Backdrop Behind => Backdrop.Shield;

    protected override void Build()
    {
        _layout = Kit.Flow(Body, "Layout");
        var header = Kit.Column(_layout.gameObject, "Header", spacing: 30).gameObject;
        // A little row of tiles as the logo.
        var logo = Kit.Row(header, "Logo", spacing: 22).gameObject;
        string[] tiles = ["tile_2", "tile_8", "tile_64", "tile_2048"];
        for (int i = 0; i < tiles.Length; i++) Kit.Picture(logo, "Logo" + i, tiles[i], 128);
        Kit.Label(header, "Title", "Mergolin", 150, bold: true);
        Kit.Label(header, "Tagline", "Slide. Merge. Climb.", 48, color: Palette.TextDim);

        var buttons = Kit.Column(_layout.gameObject, "Buttons", spacing: 20).gameObject;
        ButtonColumn = buttons;
        Primary = Kit.TextButton(buttons, "Play", "Play", Play, 640, 150, primary: true, icon: "icon_play");
        Kit.TextButton(buttons, "Tutorial", "How to play", OpenTutorial, icon: "icon_tutorial");
        Kit.TextButton(buttons, "Leaderboards", "Leaderboards", () => Context.Social?.OnClickShowLeaderboardUI(), icon: "icon_leaderboard");
        Kit.TextButton(buttons, "Achievements", "Achievements", () => Context.Social?.OnClickShowAchievementUI(), icon: "icon_achievements");
        Kit.TextButton(buttons, "History", "History", () => Navigator.Get<HistoryPanel>().Show(), icon: "icon_history");
        var icons = Kit.Row(buttons, "Icons", spacing: 28).gameObject;
        Kit.Spacer(buttons, 10, 10);
        SwitchButtons.Add(Context, Kit, icons);
        Kit.IconButton(icons, "Feedback", "icon_feedback", "Send feedback", () => Screens.Feedback.Send(Context.Platform), 120);
        Kit.IconButton(icons, "Share", "icon_share", "Share the game", Share, 120);
        Kit.IconButton(icons, "Statistics", "icon_stats", "Statistics", () => Navigator.Get<StatisticsPanel>().Open(), 120);
        Kit.TextButton(buttons, "Quit", "Quit", () => Context.Platform.application.Quit(), 360, 104, icon: "icon_quit");
    }

    /// <summary>S opens the statistics (on the board S moves down).</summary>
    protected internal override bool Shortcut(Engine.Input.Key key)
    {
        if (key != Engine.Input.Key.S) return false;
        Navigator.Get<StatisticsPanel>().Open();
        return true;
    }

    /// <summary>The column of buttons (a card over the menu covers it whole or stays clear of it).</summary>
    public GameObject ButtonColumn { get; private set; } = null!;

    /// <summary>Where the menu's content lies on the canvas.</summary>
    public Rect Area => Layout.Bounds(_layout.gameObject);

    /// <summary>Lays a card opened from the menu over the whole of it (at least <paramref name="width"/> wide),
    /// so that no edge of the card runs through the menu; the card's content is centred in it.</summary>
    public void CoverWith(Column card, float width)
    {
        var area = Area;
        card.minSize = new System.Numerics.Vector2(Math.Max(width, area.Width + 2 * GameScreen.CardClearance), area.Height + 2 * GameScreen.CardClearance);
        card.justify = Justify.Center;
        Kit.Pin(card.gameObject, Anchor.BottomLeft, Anchor.Center, area.Center);
    }

    protected override void Arrange(bool landscape)
    {
        _layout.direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _layout.spacing = landscape ? 140 : 90;
        // The column of buttons stands at the canvas's full height in landscape: closer together there.
        ButtonColumn.GetComponent<Column>()!.spacing = landscape ? 12 : 20;
    }

    /// <summary>"How to play": the menu gives way to the lesson, which starts from its first step.</summary>
    private void OpenTutorial()
    {
        Hide();
        var tutorial = Navigator.Get<TutorialScreen>();
        tutorial.Open();
        tutorial.Controller.init();
    }

    /// <summary>Play: the first run asks about the lesson; then a saved game is offered, or the modes.</summary>
    private void Play()
    {
        if (Context.Settings.IsFirstRun())
        {
            Hide();
            Navigator.Get<TutorialQuestionPanel>().Show();
            Context.Settings.EndFirstRun();
            return;
        }
        bool hasSave = Context.Settings.HasSave;
        Hide();
        if (hasSave) SavedGameRecovery.Offered(world);
        if (hasSave) Navigator.Get<SavedGamePanel>().Show();
        else Navigator.Get<ModeChoicePanel>().Show();
    }

    /// <summary>The game's store link, to share.</summary>
    public void Share() => Context.Platform.shareSheet.Share(Const.SHARE_URL, "");
}

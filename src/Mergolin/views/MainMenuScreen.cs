using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;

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
        Primary = Kit.TextButton(buttons, "Play", "Play", () => Menu.OnClickPlay(), 640, 150, primary: true, icon: "icon_play");
        Kit.TextButton(buttons, "Tutorial", "How to play", OpenTutorial, icon: "icon_tutorial");
        Kit.TextButton(buttons, "Leaderboards", "Leaderboards", () => Context.Social?.OnClickShowLeaderboardUI(), icon: "icon_leaderboard");
        Kit.TextButton(buttons, "Achievements", "Achievements", () => Context.Social?.OnClickShowAchievementUI(), icon: "icon_achievements");
        Kit.TextButton(buttons, "History", "History", () => Navigator.Get<HistoryPanel>().Show(), icon: "icon_history");
        var icons = Kit.Row(buttons, "Icons", spacing: 28).gameObject;
        Kit.Spacer(buttons, 10, 10);
        SwitchButtons.Add(Kit, icons);
        Kit.IconButton(icons, "Feedback", "icon_feedback", "Send feedback", () => Menu.OnClickFeedback(), 120);
        Kit.IconButton(icons, "Share", "icon_share", "Share the game", () => Menu.OnClickShare(), 120);
        Kit.IconButton(icons, "Statistics", "icon_stats", "Statistics", () => Navigator.Get<StatisticsPanel>().Open(), 120);
        Kit.TextButton(buttons, "Quit", "Quit", () => Menu.OnClickQuit(), 360, 104, icon: "icon_quit");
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

    /// <summary>Lays a card of a screen (its own scale) opened from the menu over the whole of it (at least <paramref name="width"/> wide),
    /// so that no edge of the card runs through the menu; the card's content is centred in it.</summary>
    public void CoverWith(Screen screen, Column card, float width)
    {
        var area = screen.InLayout(Area);
        card.minSize = new System.Numerics.Vector2(Math.Max(width, area.Width + 2 * GameScreen.CardClearance), area.Height + 2 * GameScreen.CardClearance);
        card.justify = Justify.Center;
        Kit.Pin(card.gameObject, Anchor.BottomLeft, Anchor.Center, area.Center);
    }

    protected override void Arrange(bool landscape)
    {
        _layout.direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _layout.spacing = landscape ? 160 : 90;
        // On the landscape canvas (a monitor) the buttons are a desktop's size, not a phone's: smaller, a
        // little closer together; the portrait sizes are the ones they were built with.
        ButtonColumn.GetComponent<Column>()!.spacing = landscape ? 16 : 20;
        float scale = landscape ? 0.75f : 1;
        foreach (var child in ButtonColumn.Children)
        {
            if (child.GetComponent<Button>() is { } button)
            {
                var (w, h) = child.name switch { "Play" => (640f, 150f), "Quit" => (360f, 104f), _ => (640f, 120f) };
                ScreenKit.Resize(button, w * scale, h * scale);
            }
            else if (child.name == "Icons")
            {
                child.GetComponent<Row>()!.spacing = 28 * scale;
                foreach (var icon in child.Children)
                    if (icon.GetComponent<Button>() is { } round) ScreenKit.Resize(round, 120 * scale, 120 * scale);
            }
        }
    }

    /// <summary>"How to play": the menu gives way to the lesson, which starts from its first step.</summary>
    private void OpenTutorial()
    {
        Hide();
        Menu.OnClickTutorial();
        Navigator.Get<TutorialScreen>().Controller.init();
    }
}

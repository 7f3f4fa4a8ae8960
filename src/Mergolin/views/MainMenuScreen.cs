using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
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
        var header = Kit.Column(_layout.GameObject, "Header", spacing: 30).GameObject;
        // A little row of tiles as the logo.
        var logo = Kit.Row(header, "Logo", spacing: 22).GameObject;
        string[] tiles = ["tile_2", "tile_8", "tile_64", "tile_2048"];
        for (int i = 0; i < tiles.Length; i++) Kit.Picture(logo, "Logo" + i, tiles[i], 128);
        Kit.Label(header, "Title", "Mergolin", 150, bold: true);
        Kit.Label(header, "Tagline", "Slide. Merge. Climb.", 48, color: Palette.TextDim);
        _header = header;

        var buttons = Kit.Column(_layout.GameObject, "Buttons", spacing: 20).GameObject;
        ButtonColumn = buttons;
        Primary = Kit.TextButton(buttons, "Play", "Play", Play, 640, 150, primary: true, icon: "icon_play");
        DailyButton = Kit.TextButton(buttons, "Daily", "Daily challenge", () => Navigator.Get<DailyPanel>().Show(), icon: "icon_daily");
        // The streak running, a gold pill at the button's right end.
        _streakBadge = Kit.Box(DailyButton.GameObject, "Streak", 226, 0, 144, 58, Palette.Gold, 29).GameObject;
        StreakText = Kit.Label(_streakBadge, "Days", "", 30, bold: true, color: Palette.OnPrimary);
        _streakBadge.SetActive(false);
        Kit.TextButton(buttons, "Tutorial", "How to play", OpenTutorial, icon: "icon_tutorial");
        Kit.TextButton(buttons, "Leaderboards", "Leaderboards", () => Context.Social?.OnClickShowLeaderboardUI(), icon: "icon_leaderboard");
        Kit.TextButton(buttons, "Achievements", "Achievements", () => Context.Social?.OnClickShowAchievementUI(), icon: "icon_achievements");
        Kit.TextButton(buttons, "History", "History", () => Navigator.Get<HistoryPanel>().Show(), icon: "icon_history");
        var icons = Kit.Row(buttons, "Icons", spacing: 28).GameObject;
        Kit.Spacer(buttons, 10, 10);
        SwitchButtons.Add(Context, Kit, icons);
        Kit.IconButton(icons, "Feedback", "icon_feedback", "Send feedback", () => Screens.Feedback.Send(Context.Platform), 120);
        Kit.IconButton(icons, "Share", "icon_share", "Share the game", Share, 120);
        Kit.IconButton(icons, "Statistics", "icon_stats", "Statistics", () => Navigator.Get<StatisticsPanel>().Open(), 120);
        Kit.TextButton(buttons, "Quit", "Quit", () => Context.Platform.Application.Quit(), 360, 104, icon: "icon_quit");
        _belowDaily.AddRange(buttons.Children.SkipWhile(c => c != DailyButton.GameObject).Skip(1));
    }

    /// <summary>S opens the statistics (on the board S moves down).</summary>
    protected internal override bool Shortcut(Engine.Input.Key key)
    {
        if (key != Engine.Input.Key.S) return false;
        Navigator.Get<StatisticsPanel>().Open();
        return true;
    }

    private GameObject _header = null!;
    private readonly List<GameObject> _belowDaily = new();

    /// <summary>"Daily challenge", after Play in portrait; in landscape, where the column of buttons fills the
    /// height, under the title.</summary>
    public Engine.UI.Button DailyButton { get; private set; } = null!;

    /// <summary>The daily challenge's streak on its button ("3 days"), shown while one runs.</summary>
    public Engine.UI.Text StreakText { get; private set; } = null!;
    private GameObject _streakBadge = null!;

    /// <summary>Tab goes from Play to the daily challenge, wherever it stands, then down the column.</summary>
    public override void CollectFocus(List<Engine.UI.Button> into)
    {
        base.CollectFocus(into);
        if (!into.Remove(DailyButton)) return;
        into.Insert(Primary != null && into.IndexOf(Primary) is >= 0 and var at ? at + 1 : 0, DailyButton);
    }

    private Platform.IDailyChallenge? _listening;

    /// <summary>The day's seeds are asked for as the menu first shows; the streak follows what the service says.</summary>
    protected internal override void OnOpened()
    {
        Navigator.Get<DailyPanel>().RefreshOncePerDay();
        _listening = Context.Platform.Daily;
        _listening.Changed += ShowStreak;
        ShowStreak();
    }

    protected internal override void OnClosed()
    {
        if (_listening != null) _listening.Changed -= ShowStreak;
        _listening = null;
    }

    protected internal override void OnUncovered() => ShowStreak();

    /// <summary>The streak as the daily challenge shows it today (this computer's or the server's).</summary>
    public void ShowStreak()
    {
        var daily = Context.Platform.Daily;
        var streak = Services.DailyProgress.Shown(Context.DailyProgress.Streak, daily.ServerStreak, daily.Today(Rules.Mode.Classic).Day);
        _streakBadge.SetActive(streak.Current > 0);
        StreakText.Content = DailyPanel.Days(streak.Current);
    }

    /// <summary>The column of buttons (a card over the menu covers it whole or stays clear of it).</summary>
    public GameObject ButtonColumn { get; private set; } = null!;

    /// <summary>Where the menu's content lies on the canvas.</summary>
    public Rect Area => Layout.Bounds(_layout.GameObject);

    /// <summary>Lays a card of a screen (its own scale) opened from the menu over the whole of it (at least <paramref name="width"/> wide),
    /// so that no edge of the card runs through the menu; the card's content is centred in it.</summary>
    public void CoverWith(Screen screen, Column card, float width)
    {
        var area = screen.InLayout(Area);
        card.MinSize = new System.Numerics.Vector2(Math.Max(width, area.Width + 2 * GameScreen.CardClearance), area.Height + 2 * GameScreen.CardClearance);
        card.Justify = Justify.Center;
        Kit.Pin(card.GameObject, Anchor.BottomLeft, Anchor.Center, area.Center);
    }

    protected override void Arrange(bool landscape)
    {
        _layout.Direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _layout.Spacing = landscape ? 160 : 60;
        // On the landscape canvas (a monitor) the buttons are a desktop's size, not a phone's: smaller, a
        // little closer together; the portrait sizes are the ones they were built with. In portrait the column
        // closes up since the daily challenge came, so a notice still finds room above or below it.
        ButtonColumn.GetComponent<Column>()!.Spacing = landscape ? 16 : 12;
        _header.GetComponent<Column>()!.Spacing = landscape ? 30 : 22;
        var daily = DailyButton.GameObject;
        daily.SetParent(landscape ? _header : ButtonColumn);
        float scale = landscape ? 0.75f : 1;
        ScreenKit.Resize(DailyButton, 640 * scale, 120 * scale);
        foreach (var child in ButtonColumn.Children)
        {
            if (child.GetComponent<Button>() is { } button)
            {
                var (w, h) = child.Name switch { "Play" => (640f, 150f), "Quit" => (360f, 104f), _ => (640f, 120f) };
                ScreenKit.Resize(button, w * scale, h * scale);
            }
            else if (child.Name == "Icons")
            {
                child.GetComponent<Row>()!.Spacing = 28 * scale;
                foreach (var icon in child.Children)
                    if (icon.GetComponent<Button>() is { } round) ScreenKit.Resize(round, 120 * scale, 120 * scale);
            }
        }
        if (landscape) return;
        // Back after Play: what came after it in the column goes after it again.
        for (int i = 0; i < _belowDaily.Count; i++) _belowDaily[i].SetAsLastSibling();
    }

    /// <summary>"How to play": the menu gives way to the lesson, which starts from its first step.</summary>
    private void OpenTutorial()
    {
        Hide();
        var tutorial = Navigator.Get<TutorialScreen>();
        tutorial.Open();
        tutorial.Controller.Init();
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
        if (hasSave) SavedGameRecovery.Offered(World);
        if (hasSave) Navigator.Get<SavedGamePanel>().Show();
        else Navigator.Get<ModeChoicePanel>().Show();
    }

    /// <summary>The game's store link, to share.</summary>
    public void Share() => Context.Platform.ShareSheet.Share(Const.ShareUrl, "");
}

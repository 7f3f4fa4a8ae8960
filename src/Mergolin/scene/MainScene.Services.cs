/*
 * Builds and runs the leaderboards card, the achievements card, the full-screen advertisement and
 * the banner. MainScene creates the objects and stores them in two components on the canvas,
 * ServicePanels and HouseAdPanels, which later fill them from the data they are handed.
 * BuildServiceViews reads the undo offer, the game screen and _keys, so those must exist first; it
 * publishes both components through _context. An advertisement goes from OpenAd through
 * SetCountdown to CloseAd, and the board is paused meanwhile.
 */
using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Screens;
using Mergolin.Services;

namespace Mergolin.Scene;

/// <summary>The game service's views (leaderboards, achievements) and the house advertisements: a
/// full-screen panel for interstitials and rewarded videos, and the banner at the bottom of the game screen.</summary>
public sealed partial class MainScene
{
    /// <summary>Builds the service panels over the others and returns them in layering order (for the keyboard).</summary>
    private Panel[] BuildServiceViews()
    {
        var views = _canvas.AddComponent<ServicePanels>();
        var leaderboards = BuildLeaderboards(views);
        var achievements = BuildAchievements(views);
        var ads = BuildHouseAds();
        _context.ServiceViews = views;
        _context.AdViews = ads;

        // The undo offer's watch button follows the rewarded advertisement's readiness.
        var watchButton = FindButton(_confirmWatchAd.gameObject, "Watch");
        if (watchButton != null) watchButton.gameObject.AddComponent<ButtonWatchAd>().button = watchButton;

        return [leaderboards, achievements, ads.adPanel];
    }

    /// <summary>
    /// Searches depth first and tests a child before its own children, so the first match in that
    /// order wins. A match needs both the name and a Button component; a child with the name alone
    /// is still searched inside. root itself is not tested, and null means nothing was found.
    /// </summary>
    private static Button? FindButton(GameObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.name == name && child.GetComponent<Button>() is { } b) return b;
            if (FindButton(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    // ---- leaderboards ----

    private Panel BuildLeaderboards(ServicePanels views)
    {
        // As tall as the achievements card: it covers the main menu's logo whole instead of cutting through it.
        var (panel, card) = _kit.CardPanel(_screens, "LeaderboardsPanel", 1640, 940);
        views.leaderboardsPanel = panel;
        _kit.Label(card, "Title", "Leaderboards", 0, 730, 72, bold: true);

        for (int i = 0; i < ServicePanels.TabCount; i++)
        {
            // A fresh copy for each turn of the loop: a lambda keeps the variable, not its value,
            // so with i itself every tab would ask for board 3.
            int index = i;
            var tab = _kit.TextButton(card, "Tab" + i, "", (i - 1) * 280, 590, () => views.SelectBoard(index), 260, 96);
            views.tabs.Add(tab);
            views.tabShapes.Add(tab.GetComponent<Shape>()!);
            // Child 0 is the label because a tab has no icon. The advertisement's action button
            // has one, so there child 0 is the icon and child 1 the label.
            views.tabLabels.Add(tab.gameObject.GetChild(0).GetComponent<Text>()!);
        }

        // The captions use the same x as the row texts below (-400, -250, 400). Rows are centred
        // on the card, so the two sets of coordinates agree; move a caption and its column
        // together.
        _kit.Label(card, "RankCaption", "RANK", -400, 480, 28, bold: true, color: Palette.TextDim, align: TextAlign.Left);
        _kit.Label(card, "PlayerCaption", "PLAYER", -250, 480, 28, bold: true, color: Palette.TextDim, align: TextAlign.Left);
        _kit.Label(card, "BestCaption", "BEST", 400, 480, 28, bold: true, color: Palette.TextDim, align: TextAlign.Right);
        for (int i = 0; i < ServicePanels.RowCount; i++)
        {
            // Eight rows from 390 down to -366, 94 high in steps of 108. The last ends at -413 and
            // the Close button begins at -675, which is the room left for a larger RowCount.
            float y = 390 - i * 108;
            var back = _kit.Box(card, "Row" + i, 0, y, 860, 94, Palette.Box, 26);
            var row = new ServicePanels.Row
            {
                back = back,
                rank = _kit.Label(back.gameObject, "Rank", "", -400, 0, 40, bold: true, align: TextAlign.Left),
                name = _kit.Label(back.gameObject, "Name", "", -250, 0, 40, align: TextAlign.Left),
                score = _kit.Label(back.gameObject, "Score", "", 400, 0, 40, bold: true, align: TextAlign.Right),
            };
            views.rows.Add(row);
            back.gameObject.SetActive(false);
        }
        views.emptyText = _kit.Label(card, "Empty", "No scores yet. Finish a game to get on the board.", 0, 0, 42, color: Palette.TextDim, wrap: 760);
        views.emptyText.gameObject.SetActive(false);

        var close = _kit.TextButton(card, "Close", "Close", 0, -730, () => panel.Hide(), 400, 110, primary: true, icon: "icon_close");
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = close;
        keys.back = () => panel.Hide();
        return panel;
    }

    // ---- achievements ----

    private Panel BuildAchievements(ServicePanels views)
    {
        var (panel, card) = _kit.CardPanel(_screens, "AchievementsPanel", 1640, 940);
        views.achievementsPanel = panel;
        _kit.Label(card, "Title", "Achievements", 0, 730, 72, bold: true);
        views.achievementsCount = _kit.Label(card, "Count", "", 0, 650, 36, color: Palette.TextDim);
        for (int i = 0; i < ServicePanels.AchievementCount; i++)
        {
            // Nine rows from 545 down to -535, 122 high in steps of 135. The last ends at -596 and
            // the Close button begins at -675, so a tenth row, at -670, would run into it.
            float y = 545 - i * 135;
            var back = _kit.Box(card, "Achievement" + i, 0, y, 860, 122, Palette.Box, 30);
            var row = new ServicePanels.AchievementRow
            {
                back = back,
                icon = _kit.Picture(back.gameObject, "Icon", "icon_achievements", -372, 0, 76),
                name = _kit.Label(back.gameObject, "Name", "", -318, 22, 40, bold: true, align: TextAlign.Left),
                detail = _kit.Label(back.gameObject, "Detail", "", -318, -26, 28, color: Palette.TextDim, align: TextAlign.Left),
                status = _kit.Label(back.gameObject, "Status", "", 408, 0, 30, bold: true, align: TextAlign.Right),
            };
            views.achievementRows.Add(row);
            back.gameObject.SetActive(false);
        }
        var close = _kit.TextButton(card, "Close", "Close", 0, -730, () => panel.Hide(), 400, 110, primary: true, icon: "icon_close");
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = close;
        keys.back = () => panel.Hide();
        return panel;
    }

    // ---- house advertisements ----

    private HouseAdPanels BuildHouseAds()
    {
        // On the canvas object itself, so its run-flag guard runs before the board's frame.
        var ads = _canvas.AddComponent<HouseAdPanels>();

        var (panel, body) = _kit.ScreenPanel(_screens, "HouseAd", shield: true);
        ads.adPanel = panel;
        // Three canvases wide and high around the middle, so it reaches a whole canvas past each
        // edge and still covers the view in a window of another shape.
        _kit.Box(body, "Backdrop", CenterX, World.CanvasHeight / 2, World.CanvasWidth * 3, World.CanvasHeight * 3, Color.Hex("#0B0E1F"), 0, ShapeKind.Rectangle);
        _kit.Label(body, "Tag", "Advertisement", 70, 1840, 32, bold: true, color: Palette.TextDim, align: TextAlign.Left);
        ads.closeIcon = _kit.IconButton(body, "CloseIcon", "icon_close", 990, 1840, ads.OnClickClose, 100);
        // The poster is given when an advertisement opens: the posters load on first use, not at start.
        ads.picture = _kit.Node("Poster", body, CenterX, 1110).AddComponent<Image>();
        ads.picture.size = new System.Numerics.Vector2(810, 1080);
        ads.countdown = _kit.Label(body, "Countdown", "", CenterX, 470, 40, color: Palette.TextDim);
        _kit.Box(body, "ProgressTrack", CenterX, 400, HouseAdPanels.ProgressWidth, 14, Palette.Box, 7);
        ads.progress = _kit.Box(body, "Progress", CenterX, 400, HouseAdPanels.ProgressWidth, 14, Palette.Primary, 7);
        ads.action = _kit.TextButton(body, "Action", "Close", CenterX, 270, ads.OnClickClose, 560, 130, icon: "icon_close");
        ads.actionShape = ads.action.GetComponent<Shape>()!;
        ads.actionIcon = ads.action.gameObject.GetChild(0).GetComponent<Image>()!;
        ads.actionLabel = ads.action.gameObject.GetChild(1).GetComponent<Text>()!;
        ads.closeSprite = _world.resources.GetSprite("icon_close");
        ads.collectSprite = _world.resources.GetSprite("icon_play");
        var keys = panel.gameObject.AddComponent<PanelKeys>();
        keys.primary = ads.action;
        keys.back = ads.OnClickClose;

        // The banner lies on the game screen, under every panel, in the room below the board. It takes no
        // press, so it looks like a strip of print, not like a control: flat, no rim, plain text.
        var gameBody = _manager.gameScreen.content?.gameObject ?? _manager.gameScreen.gameObject;
        var banner = _kit.Box(gameBody, "Banner", CenterX, 190, 960, 150, Color.Hex("#0E1124").WithAlpha(0.6f), 30);
        ads.bannerPicture = _kit.Picture(banner.gameObject, "Picture", "tile_8192", -400, 0, 96, 96);
        ads.bannerText = _kit.Label(banner.gameObject, "Text", "", -328, 0, 38, color: Palette.TextDim, align: TextAlign.Left, wrap: 640);
        var badge = _kit.Box(banner.gameObject, "AdBadge", 420, 44, 70, 38, Palette.Box, 12);
        _kit.Label(badge.gameObject, "Text", "AD", 0, 0, 24, bold: true, color: Palette.TextDim);
        ads.banner = banner.gameObject;
        banner.gameObject.SetActive(false);

        // CloseAd looks for the front panel in the keyboard's panel list, so no second list has to
        // be kept in step.
        ads.panels = _keys.panels;
        ads.gameScreen = _manager.gameScreen;
        return ads;
    }
}

/// <summary>The in-game leaderboards and achievements views, filled with the plain data the game service hands over.</summary>
public sealed class ServicePanels : Component, IServiceViews
{
    /// <summary>
    /// These counts limit what is built, not what may be handed over: boards, lines and
    /// achievements beyond them get no tab or row of their own.
    /// </summary>
    public const int TabCount = 3;
    public const int RowCount = 8;
    public const int AchievementCount = 9;

    public sealed class Row
    {
        public Shape back = null!;
        public Text rank = null!;
        public Text name = null!;
        public Text score = null!;
    }

    public sealed class AchievementRow
    {
        public Shape back = null!;
        public Image icon = null!;
        public Text name = null!;
        public Text detail = null!;
        public Text status = null!;
    }

    public Panel leaderboardsPanel = null!;
    public Panel achievementsPanel = null!;
    /// <summary>
    /// tabs, tabShapes and tabLabels run in parallel: one index means the same tab in all three, so
    /// they must be filled together.
    /// </summary>
    public readonly List<Button> tabs = new();
    public readonly List<Shape> tabShapes = new();
    public readonly List<Text> tabLabels = new();
    public readonly List<Row> rows = new();
    public Text emptyText = null!;
    public Text achievementsCount = null!;
    public readonly List<AchievementRow> achievementRows = new();

    /// <summary>
    /// Kept from the last ShowLeaderboards, so that a press on a tab can redraw without asking the
    /// service again.
    /// </summary>
    private IReadOnlyList<LeaderboardPage> _boards = [];
    private int _selected;

    /// <summary>The board on show (its index in the last list handed over).</summary>
    public int selectedBoard => _selected;

    /// <summary>
    /// The order of boards matters: index 0 is taken as Classic, 1 as Super and 2 as Extreme. In
    /// another mode, or with no GameManager, the board last selected is kept.
    /// </summary>
    public void ShowLeaderboards(IReadOnlyList<LeaderboardPage> boards)
    {
        _boards = boards;
        // Open on the board of the mode being played, else on the one last looked at.
        int current = (GameManager.instance?.gameMode ?? GameMode.None) switch
        {
            GameMode.Classic => 0,
            GameMode.Super => 1,
            GameMode.Extreme => 2,
            _ => _selected,
        };
        for (int i = 0; i < tabs.Count; i++)
        {
            bool present = i < boards.Count;
            tabs[i].gameObject.SetActive(present);
            if (present) tabLabels[i].text = boards[i].title;
        }
        // Clamps to the boards that came: Extreme (2) with two boards gives 1. With none, the
        // upper bound becomes 0 instead of -1, and SelectBoard(0) shows the empty text.
        SelectBoard(Math.Clamp(current, 0, Math.Max(0, boards.Count - 1)));
        leaderboardsPanel.Show();
    }

    /// <summary>
    /// Redraws tabs and rows from _boards, for a tab press as well as for ShowLeaderboards. index
    /// must be 0 or more; one past the end gives no lines and so the empty text.
    /// </summary>
    public void SelectBoard(int index)
    {
        _selected = index;
        for (int i = 0; i < tabShapes.Count; i++) tabShapes[i].color = i == index ? Palette.Primary : Palette.Secondary;
        var lines = index < _boards.Count ? _boards[index].lines : [];
        // The top lines; when the local player ranks below them, the last row shows the player instead.
        int local = -1;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].isLocalPlayer) { local = i; break; }
        for (int r = 0; r < rows.Count; r++)
        {
            int source = r == rows.Count - 1 && local >= rows.Count ? local : r;
            var row = rows[r];
            bool present = source < lines.Count;
            row.back.gameObject.SetActive(present);
            if (!present) continue;
            var line = lines[source];
            // Uses the line's own rank, not the row number, so a player moved up into the last row
            // keeps the true rank.
            row.rank.text = "#" + line.rank.ToString(CultureInfo.InvariantCulture);
            row.name.text = line.playerName;
            row.score.text = line.score.ToString("n0", CultureInfo.CurrentCulture);
            row.back.color = line.isLocalPlayer ? Palette.Primary.WithAlpha(0.32f) : Palette.Box;
            row.name.bold = line.isLocalPlayer;
        }
        emptyText.gameObject.SetActive(lines.Count == 0);
    }

    public void ShowAchievements(IReadOnlyList<AchievementLine> achievements)
    {
        int unlocked = 0;
        for (int i = 0; i < achievementRows.Count; i++)
        {
            var row = achievementRows[i];
            bool present = i < achievements.Count;
            row.back.gameObject.SetActive(present);
            if (!present) continue;
            var a = achievements[i];
            row.name.text = a.name;
            row.detail.text = a.detail;
            if (a.unlockedAt is { } at)
            {
                unlocked++;
                row.status.text = at.ToString("d MMM yyyy", CultureInfo.CurrentCulture);
                row.status.color = Palette.Text;
                row.icon.color = Color.White;
                row.back.color = Palette.Primary.WithAlpha(0.22f);
            }
            else
            {
                // Both branches set the same four properties, because a row keeps its last look
                // from one showing to the next.
                row.status.text = "Locked";
                row.status.color = Palette.TextDim;
                row.icon.color = Color.White.WithAlpha(0.3f);
                row.back.color = Palette.Box;
            }
        }
        achievementsCount.text = unlocked.ToString(CultureInfo.InvariantCulture) + " of "
            + achievements.Count.ToString(CultureInfo.InvariantCulture) + " unlocked";
        achievementsPanel.Show();
    }
}

/// <summary>
/// The house advertisements' panels. While a full-screen advertisement covers the board the run flag stays
/// off (the RunFlagGuard sees it as the front panel); closing turns it on again when the game screen is the
/// front screen.
/// </summary>
public sealed class HouseAdPanels : Component, IAdViews
{
    public const float ProgressWidth = 720;

    public Panel adPanel = null!;
    public Image picture = null!;
    public Text countdown = null!;
    public Shape progress = null!;
    public Button action = null!;
    public Shape actionShape = null!;
    public Text actionLabel = null!;
    public Image actionIcon = null!;
    public Sprite closeSprite = null!;
    public Sprite collectSprite = null!;
    public Button closeIcon = null!;
    public GameObject banner = null!;
    public Image bannerPicture = null!;
    public Text bannerText = null!;
    public List<Panel> panels = new();
    public Panel gameScreen = null!;

    private HouseAdKind _kind;
    private Action? _closePressed;
    /// <summary>
    /// The longest time left seen since OpenAd, taken as the full length of the countdown.
    /// </summary>
    private double _total;
    /// <summary>
    /// The last whole second drawn. OpenAd resets it to -1 so that a new advertisement draws its
    /// texts even when the one before stopped on the same second.
    /// </summary>
    private int _shownSeconds = -1;

    public bool isOpen { get; private set; }
    public HouseAdKind kind => _kind;

    public void OpenAd(HouseAdKind kind, string pictureName, Action closePressed)
    {
        _kind = kind;
        _closePressed = closePressed;
        _total = 0;
        _shownSeconds = -1;
        // Must be true before SetCountdown, which does nothing while no advertisement is open.
        isOpen = true;
        picture.sprite = world.resources.GetSprite(pictureName);
        // Draws an unfinished state before a real time is reported. 0.001 rounds up to 1 second,
        // so an interstitial opens with its close controls off and the bar at its shortest. A
        // first real time of, say, 5 then replaces 0.001 as _total. Passing 0 would draw the
        // finished state at once.
        SetCountdown(0.001);
        adPanel.Show();
        GameManager.instance?.pauseGame();
    }

    public void SetCountdown(double secondsLeft)
    {
        if (!isOpen) return;
        // Callers pass just the time left, and the largest value so far stands for the whole. With
        // a total of 10 and 4 left, done is 0.6.
        _total = Math.Max(_total, secondsLeft);
        float done = _total <= 0 ? 1 : (float)Math.Clamp(1 - secondsLeft / _total, 0, 1);
        progress.size = progress.size with { X = Math.Max(14, ProgressWidth * done) };
        // The bar is placed by its centre, so the centre must move as the bar grows. At 0.6 the
        // width is 432 and the centre is CenterX - 360 + 216, which keeps the left end at CenterX
        // - 360.
        progress.transform.localPosition = progress.transform.localPosition with { X = MainScene.CenterX - ProgressWidth / 2 + progress.size.X / 2 };

        // Rounding up holds the count at 1 until the time is fully gone: 0.3 gives 1, and over is
        // true just at 0 or below. The bar has already moved by now; the texts and controls below
        // change only when the second does.
        int seconds = (int)Math.Ceiling(secondsLeft);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        bool over = seconds <= 0;
        if (_kind == HouseAdKind.Interstitial)
        {
            countdown.text = over ? "Thanks for watching" : "You can close this in " + n;
            actionLabel.text = "Close";
            actionIcon.sprite = closeSprite;
            action.interactable = over;
            closeIcon.interactable = over;
            actionShape.color = over ? Palette.Primary : Palette.Secondary;
        }
        else
        {
            countdown.text = over ? "Reward earned!" : "Reward in " + n + " s";
            actionLabel.text = over ? "Collect reward" : "Skip";
            actionIcon.sprite = over ? collectSprite : closeSprite;
            // A rewarded video can be left at any time, unlike an interstitial; what an early Skip
            // leads to is up to the _closePressed callback.
            action.interactable = true;
            closeIcon.interactable = true;
            actionShape.color = over ? Palette.Primary : Palette.Secondary;
        }
    }

    public void CloseAd()
    {
        if (!isOpen) return;
        isOpen = false;
        // Dropped so that a late press on a close control calls nothing.
        _closePressed = null;
        adPanel.Hide();
        // Resumes only with the game screen in front. After a video started from the win or
        // game-over card, that card is in front and the board stays paused.
        if (FrontPanel() == gameScreen) GameManager.instance?.resumeGame();
    }

    public void ShowBanner(string pictureName, string text)
    {
        bannerPicture.sprite = world.resources.GetSprite(pictureName);
        bannerText.text = text;
        banner.SetActive(true);
    }

    public void HideBanner() => banner.SetActive(false);

    /// <summary>The close control and Escape: the service decides whether the advertisement may close now.</summary>
    public void OnClickClose() => _closePressed?.Invoke();

    /// <summary>
    /// Skips the advertisement's own panel, so the answer is what lies under it, whether or not
    /// Hide has already taken it away. A null result is not the game screen, so CloseAd then
    /// resumes nothing.
    /// </summary>
    private Panel? FrontPanel() => PanelStack.Front(panels, skip: adPanel);
}

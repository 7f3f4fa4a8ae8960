using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Scene;
using Mergolin.Services;

namespace Mergolin.Views;

/// <summary>
/// The board screen: the title, the mode and the move count, the SCORE, BEST and RANK boxes, the row of round
/// buttons (undo with its badge or video icon, restart, options, and any tool added with <see cref="AddTool"/>),
/// the board with its three grids of cell anchors, and the banner's strip. In portrait they stand top to
/// bottom; in landscape the board is on the left at full height and the rest, with a list of the main keys,
/// fills the column on the right. Text sizes come from the <see cref="TypeScale"/>. The board takes swipes
/// while this screen is in front; in front again after a panel over it closes, play resumes.
/// </summary>
public sealed class GameScreen : Screen
{
    public const float BoardSize = BoardFrame.BoardSize;
    public const float FrameSize = BoardFrame.FrameSize;
    private const float BannerHeight = 150;

    private Column _header = null!;
    private Text _title = null!;
    private static readonly Vector2 _assistedTagSize = new(176, 50);
    private Row _tools = null!;
    private readonly List<Shape> _scoreBoxes = new();
    private Shape _banner = null!;
    private Image _bannerPicture = null!;
    private Text _bannerText = null!;
    private Shape _bannerBadge = null!;
    private readonly TilesFollow _boardPlace = new();

    /// <summary>The board's object: the frame of reference of the anchors and the pooled tiles (an overlay
    /// over the board goes under it).</summary>
    public GameObject Board { get; private set; } = null!;
    public Game Game { get; private set; } = null!;
    public ButtonUndo UndoButton { get; private set; } = null!;
    public Button HintButton { get; private set; } = null!;
    /// <summary>The small ASSISTED mark beside the title, shown while the game in progress is assisted.</summary>
    public GameObject AssistedTag { get; private set; } = null!;
    public Button AutoplayButton { get; private set; } = null!;
    public AssistView AssistView { get; private set; } = null!;
    private const string AutoplayIcon = "icon_autoplay";
    public ScorePopups Popups { get; private set; } = null!;

    public override string ObjectName => "GameScreen";
    public override ScreenLayer Layer => ScreenLayer.Screen;
    public override bool BoardInFront => true;

    protected override void Build()
    {
        _header = Kit.Column(Body, "Header", spacing: HeaderSpacing);
        var header = _header.GameObject;
        _title = Kit.Label(header, "Title", "Mergolin", TypeScale.Display, bold: true);
        // Beside the title while the game in progress has had help (a hint shown, the autoplay moved).
        AssistedTag = Kit.Box(_title.GameObject, "AssistedTag", 0, 0, _assistedTagSize.X, _assistedTagSize.Y, Palette.Badge, 14).GameObject;
        Kit.Label(AssistedTag, "Text", "ASSISTED", TypeScale.Caption, bold: true);
        AssistedTag.SetActive(false);
        BuildStatus(header);
        BuildDailyLine(header);
        var scores = Kit.Row(header, "Scores", spacing: ScoreSpacing).GameObject;
        var score = ScoreBox(scores, "ScoreBox", "SCORE");
        var best = ScoreBox(scores, "BestBox", "BEST");
        var rank = ScoreBox(scores, "RankBox", "RANK");
        rank.Content = "-";

        _tools = Kit.Row(header, "Buttons", spacing: ToolSpacing);
        var undo = Kit.IconButton(_tools.GameObject, "UndoButton", "icon_undo", ButtonUndo.ReadyTooltip, () => UndoButton.OnClickUndo());
        UndoButton = undo.GameObject.AddComponent<ButtonUndo>();
        UndoButton.Context = Context;
        Context.UndoButton = UndoButton;
        var badge = Kit.Box(undo.GameObject, "UndoCounter", 48, 48, 60, 60, Palette.Badge, 30, ShapeKind.Circle);
        UndoButton.UndoCounter = badge.GameObject;
        UndoButton.TextUndo = Kit.Label(badge.GameObject, "Count", "5", TypeScale.Small, bold: true);
        var video = Kit.Box(undo.GameObject, "VideoIcon", 48, 48, 60, 60, Palette.Primary, 30, ShapeKind.Circle);
        Kit.Picture(video.GameObject, "Icon", "icon_video", 40, tint: Palette.OnPrimary);
        UndoButton.VideoIcon = video.GameObject;
        video.GameObject.SetActive(false);
        Kit.IconButton(_tools.GameObject, "RestartButton", "icon_restart", "Restart",
            AskNewGame);
        Kit.IconButton(_tools.GameObject, "OptionsButton", "icon_options", "Options (Esc)", OpenOptions);
        HintButton = Kit.IconButton(_tools.GameObject, "HintButton", "icon_hint", "Hint (H)", AskHint);
        AutoplayButton = Kit.IconButton(_tools.GameObject, "AutoplayButton", AutoplayIcon, AssistView.StartTooltip, AskAutoplay);

        // The board: the Game object is the frame of reference of the anchors and of the pooled tiles.
        Board = Kit.Node("Game", Body);
        var grids = BoardFrame.Build(Kit, Board, "GameGrid", AnchorNames.Of);
        Game = Board.AddComponent<Game>();
        Game.Context = Context;
        Context.Game = Game;
        Game.ClassicGameGrid = grids[0];
        Game.SuperGameGrid = grids[1];
        Game.ExtremeGameGrid = grids[2];
        Game.ScoreText = score;
        Game.HighScoreText = best;
        Game.NewBestMark = NewBestMark(best.GameObject.Parent!);
        Game.RankingText = rank;
        // Over the tiles: the hint's arrow and note, the autoplay's tab.
        AssistView = Kit.Node("Assist", Board).AddComponent<AssistView>();
        AssistView.Context = Context;
        AssistView.Build(Kit, FrameSize, AutoplayButton, AutoplayIcon, "icon_pause");

        // The keys before the banner: in landscape the banner is placed under them.
        BuildKeys();
        BuildBanner();

        // Over everything else of the screen: the "+N" of each scoring turn, rising from the score box.
        Popups = Kit.Node("ScorePopups", Body).AddComponent<ScorePopups>();
        Popups.Build(Kit);
        Game.TurnScored += Popups.Show;

        ArrowsPlay = true;
        Back = OpenOptions;
        WindowLeft = () =>
        {
            if (Context.Settings.PauseOnFocusLoss) OpenOptions();
        };
        Undo = undo.Click;
        Panel.Shown += () => Context.Ads?.ShowBannerAd();
        Panel.Hidden += () => Context.Ads?.HideBannerAd();
    }

    /// <summary>Adds a round button to the row beside undo, restart and options (a tool of the board), with the
    /// tooltip that says what it does.</summary>
    public Button AddTool(string name, string icon, string tooltip, Action onClick)
    {
        var button = Kit.IconButton(_tools.GameObject, name, icon, tooltip, onClick);
        Relayout();
        return button;
    }

    protected override void Update()
    {
        AssistedTag.SetActive(Game.Assisted);
        ShowDaily(Game.Daily);
        ShowStatus(Game.GameMode, Game.MoveCount);
    }

    // ---- the daily challenge's line under the title: a DAILY tag, its day, ranked try or practice ----

    private DailyGame? _shownDaily;

    /// <summary>Under the title in a daily challenge's game (it takes no room in any other game).</summary>
    public GameObject DailyLine { get; private set; } = null!;
    /// <summary>The day and whether the game is the ranked try or practice.</summary>
    public Text DailyText { get; private set; } = null!;

    private void BuildDailyLine(GameObject header)
    {
        DailyLine = Kit.Row(header, "DailyLine", spacing: 18).GameObject;
        Kit.Item(DailyLine).Collapse = true;
        var tag = Kit.Box(DailyLine, "DailyTag", 130, 46, Palette.Primary, 14);
        Kit.Label(tag.GameObject, "Text", "DAILY", TypeScale.Caption, bold: true, color: Palette.OnPrimary);
        DailyText = Kit.Label(DailyLine, "DailyText", "", 36, color: Palette.TextDim);
        DailyLine.SetActive(false);
    }

    /// <summary>What the line says of a daily game ("Mon 4 Jan 2027 · ranked try"); the day is the UTC one it began on.</summary>
    public static string DailyCaption(DailyGame daily) =>
        daily.Day.ToString("ddd d MMM yyyy", System.Globalization.CultureInfo.CurrentCulture) + " · " + (daily.RankedTry ? "ranked try" : "practice");

    private void ShowDaily(DailyGame? daily)
    {
        if (daily == _shownDaily) return;
        _shownDaily = daily;
        if (daily is { } d) DailyText.Content = DailyCaption(d);
        if (DailyLine.ActiveSelf == (daily != null)) return;
        // The line takes room under the title only while it shows.
        DailyLine.SetActive(daily != null);
        Relayout();
    }


    // ---- the mode and the move count, under the title ----

    /// <summary>The mode of the game on the board, as its chip shows it ("CLASSIC · 4 x 4").</summary>
    public Text ModeText { get; private set; } = null!;
    private GameMode _modeShown = GameMode.None;
    private static readonly Vector2 _chipSize = new(264, 56);

    /// <summary>The mode's chip ("CLASSIC · 4 x 4") and the move counter's ("MOVES 123"), side by side; both of
    /// a fixed size, so a count that grows moves nothing.</summary>
    private void BuildStatus(GameObject header)
    {
        var status = Kit.Row(header, "Status", spacing: 24).GameObject;
        var mode = Kit.Box(status, "ModeChip", _chipSize.X, _chipSize.Y, Palette.Box, _chipSize.Y / 2);
        ModeText = Kit.Label(mode.GameObject, "Mode", "", TypeScale.Caption, bold: true);
        var moves = Kit.Box(status, "MovesChip", _chipSize.X, _chipSize.Y, Palette.Box, _chipSize.Y / 2);
        float inset = _chipSize.X / 2 - 28;
        Kit.Label(moves.GameObject, "Caption", "MOVES", TypeScale.Caption, bold: true, color: Palette.TextDim, align: TextAlign.Left, x: -inset);
        MovesText = Kit.Label(moves.GameObject, "Value", "0", TypeScale.Small, bold: true, align: TextAlign.Right, x: inset);
    }

    /// <summary>The number of moves of the game on the board, as the MOVES chip shows it.</summary>
    public Text MovesText { get; private set; } = null!;

    /// <summary>The mode's name only when the mode changes (a string then, none per frame); the count through the
    /// label's own buffer, which keeps the text when the number is the same.</summary>
    private void ShowStatus(GameMode mode, int moves)
    {
        if (mode != _modeShown)
        {
            _modeShown = mode;
            ModeText.Content = ModeNames.IsPlaying(mode)
                ? FormattableString.Invariant($"{ModeNames.Of(mode).ToUpperInvariant()} · {Mergolin.Board.Game.SideOf(mode)} x {Mergolin.Board.Game.SideOf(mode)}")
                : "";
        }
        MovesText.SetNumber(moves, "n0", System.Globalization.CultureInfo.CurrentCulture);
    }

    // ---- the keys, beside the board in landscape ----

    private GameObject _keys = null!;

    private static readonly (string Key, string Does)[] _keyList =
    [
        ("Arrows or W A S D", "slide the tiles"),
        ("Ctrl+Z", "undo"),
        ("N", "new game"),
        ("F1", "every key"),
    ];

    /// <summary>The main keys in two columns (the key right-aligned, what it does left-aligned), under the buttons
    /// in landscape, where the column beside the board has the room; hidden in portrait.</summary>
    private void BuildKeys()
    {
        var keys = Kit.Column(Body, "Keys", spacing: 2, padding: Padding.Symmetric(0, 20));
        _keys = keys.GameObject;
        keys.MinSize = new Vector2(KeysWidth, 0);
        var back = _keys.AddComponent<Shape>();
        back.Color = Palette.Box.WithAlpha(Palette.Box.A * 0.5f);
        back.CornerRadius = 28;
        const float Half = KeysWidth / 2 - 36, Line = 32;
        foreach (var (key, does) in _keyList)
        {
            var row = Kit.Row(_keys, "Key", spacing: 24).GameObject;
            var left = Kit.Node("Name", row);
            Kit.Item(left, new Vector2(Half, Line));
            Kit.Label(left, "Text", key, TypeScale.Caption, bold: true, color: Palette.Text, align: TextAlign.Right, x: Half / 2);
            var right = Kit.Node("Does", row);
            Kit.Item(right, new Vector2(Half, Line));
            Kit.Label(right, "Text", does, TypeScale.Caption, color: Palette.TextDim, align: TextAlign.Left, x: -Half / 2);
        }
    }

    private const float KeysWidth = 780;

    public override Rect? BoardArea => Layout.Bounds(Board);

    /// <summary>A move goes to the board (played now if it takes moves); a hint or the autoplay is asked for.</summary>
    protected internal override bool Act(in PlayerAction action)
    {
        switch (action.Kind)
        {
            case PlayerActionKind.Move:
                Game.Play(action.Direction);
                return true;
            case PlayerActionKind.Hint:
                AskHint();
                return true;
            case PlayerActionKind.Autoplay:
                AskAutoplay();
                return true;
            case PlayerActionKind.NewGame:
                AskNewGame();
                return true;
            case PlayerActionKind.Options:
                OpenOptions();
                return true;
            default:
                return base.Act(action);
        }
    }

    /// <summary>A new game of the same mode, asked first when it would throw points away (the restart button, N).</summary>
    private void AskNewGame() => Navigator.Get<ConfirmPanel>().Before(Game.Score, () => Game.Restart());

    /// <summary>A hint, or the autoplay started or stopped, once the player has agreed that help marks the game.</summary>
    private void AskHint() => Navigator.Get<AssistQuestionPanel>().Before(Help.Hint, () => Context.Assistant?.Hint());

    private void AskAutoplay() => Navigator.Get<AssistQuestionPanel>().Before(Help.Autoplay, () => Context.Assistant?.ToggleAutoplay());

    /// <summary>What a mode button does: the mode, the game screen active and enabled, a new game, the screen shown
    /// (the daily challenge's game of that mode when <paramref name="daily"/>).</summary>
    public void StartMode(GameMode mode, bool daily = false)
    {
        Context.Game!.GameMode = mode;
        GameObject.SetActive(true);
        Panel.Enabled = true;
        Game.PlaysDaily = daily;
        Game.Restart();
        Show();
    }

    /// <summary>Continues the saved game in its own mode. A mode that cannot be played (None, Tutorial or
    /// unknown) marks the saved game as damaged: it is moved aside and a new Classic game starts.</summary>
    public void ContinueSavedGame()
    {
        SavedGameRecovery.Offered(World);
        Navigator.Get<SavedGamePanel>().Hide();
        // The board's anchors are found only while the game screen is active.
        GameObject.SetActive(true);
        var mode = World.Saves.LoadEnum<GameMode>(Game.SavedModeKey);
        if (!ModeNames.IsPlaying(mode))
        {
            World.Saves.MoveAside($"'{Game.SavedModeKey}' holds the mode {ModeNames.Of(mode)}, which cannot be played");
            Context.Game!.GameMode = GameMode.Classic;
            Game.PlaysDaily = false;
            Game.Init();
            Game.Restart();
            Show();
            return;
        }
        Context.Game!.GameMode = mode;
        Game.Init();
        Game.LoadGame();
        Show();
    }

    /// <summary>Options over the board, from the button or Escape.</summary>
    public void OpenOptions()
    {
        var options = Navigator.Get<OptionsPanel>();
        if (!IsVisible || options.IsVisible) return;
        options.Show();
    }

    protected override void Arrange(bool landscape)
    {
        float boxWidth = landscape ? (SideWidth - 2 * ScoreSpacing) / 3 : 300;
        // The round buttons keep their spacing while they fit the side beside the board (landscape) or the
        // board's width (portrait), and close up when they would not.
        float room = landscape ? SideWidth : BoardSize;
        int tools = _tools.GameObject.ChildCount;
        _tools.Spacing = tools < 2 ? ToolSpacing : Math.Clamp((room - tools * ToolSize) / (tools - 1), 16, ToolSpacing);
        foreach (var box in _scoreBoxes) box.Size = new Vector2(boxWidth, 150);
        float bannerWidth = landscape ? SideWidth : BoardSize;
        LayBanner(bannerWidth);
        _keys.SetActive(landscape);
        if (landscape)
        {
            // The board on the left at full height; on the right, centred as one column down the whole height:
            // the header, the keys under it (the autoplay's tab between), the banner at the foot.
            var canvas = Context.World.CanvasSize;
            Kit.Pin(Board, Anchor.Left, Anchor.Left, new Vector2(BoardMargin, 0));
            float sideCenter = (FrameSize + BoardMargin + canvas.X - Margin) / 2;
            // The banner counts only while it shows: without it the rest stands in the middle, and the hidden
            // strip waits over the keys, inside the column.
            bool banner = _banner.GameObject.ActiveSelf;
            float headerHeight = Layout.Measure(_header.GameObject).Y, keysHeight = Layout.Measure(_keys).Y;
            float sideHeight = headerHeight + KeysGap + keysHeight + (banner ? BannerGap + BannerHeight : 0);
            float top = canvas.Y / 2 + sideHeight / 2;
            Kit.Pin(_header.GameObject, Anchor.BottomLeft, Anchor.Top, new Vector2(sideCenter, top));
            Kit.Beside(_keys, _header.GameObject, Side.Below, KeysGap);
            if (banner) Kit.Beside(_banner.GameObject, _keys, Side.Below, BannerGap);
            else Kit.Pin(_banner.GameObject, Anchor.BottomLeft, Anchor.Center, new Vector2(sideCenter, top - headerHeight - KeysGap - keysHeight / 2));
        }
        else
        {
            Kit.Pin(_header.GameObject, Anchor.Top, Anchor.Top, new Vector2(0, -HeaderTop));
            Kit.Beside(Board, _header.GameObject, Side.Below, HeaderGap);
            Kit.Pin(_banner.GameObject, Anchor.Bottom, Anchor.Bottom, new Vector2(0, 115));
        }
    }

    /// <summary>Where a notice stands while this screen shows: over the title, clear of the board.</summary>
    public Vector2 NoticePlace { get; private set; }

    protected override void AfterLayout()
    {
        _boardPlace.Follow(Board);
        float titleWidth = World.TextMetrics.Measure(_title).Width;
        AssistedTag.Transform.LocalPosition = new Vector3(titleWidth / 2 + 28 + _assistedTagSize.X / 2, 0, 0);
        var top = Layout.Bounds(_header.GameObject);
        NoticePlace = new Vector2(top.Center.X, top.Top - AchievementNotice.Height / 2 + 8);
        // The autoplay's tab: in the gap between the buttons and the board in portrait; in landscape, where the
        // board fills the height, between the keys and the banner.
        var frame = Layout.Bounds(Board);
        AssistView.PlaceTab(World.IsLandscape
            ? new Vector2(top.Center.X, Layout.Bounds(_keys).Y - BannerGap / 2)
            : new Vector2(frame.Center.X, (frame.Top + top.Y) / 2));
        // The popups start from the upper part of the score box.
        Popups.Transform.Position = _scoreBoxes[0].Transform.Position + new Vector3(0, 30, 0);
        // The room beside the board: above it in portrait, right of it in landscape; a little in from the
        // board and the canvas's edges.
        var canvas = World.CanvasSize;
        const float C = CardClearance / 2;
        BesideBoard = World.IsLandscape
            ? new Rect(frame.Right + C, C, canvas.X - frame.Right - 2 * C, canvas.Y - 2 * C)
            : new Rect(C, frame.Top + C, canvas.X - 2 * C, canvas.Y - frame.Top - 2 * C);
        // Cards over the board: over the board itself in landscape; between the button row and the banner
        // in portrait, clear of both.
        if (World.IsLandscape) CardArea = frame;
        else
        {
            var header = Layout.Bounds(_header.GameObject);
            var banner = Layout.Bounds(_banner.GameObject);
            CardArea = new Rect(0, banner.Top + CardClearance, World.CanvasSize.X, header.Y - banner.Top - 2 * CardClearance);
        }
    }

    private const float ToolSize = 132;
    /// <summary>Between the keys and the banner in landscape: room for the autoplay's tab.</summary>
    private const float BannerGap = 64;
    /// <summary>Between the buttons and the keys in landscape: room for a button's tooltip below it.</summary>
    private const float KeysGap = 100;
    /// <summary>Between the header and the board in portrait: room for the autoplay's tab.</summary>
    private const float HeaderGap = 80;
    /// <summary>From the canvas's top to the title in portrait.</summary>
    private const float HeaderTop = 64;
    private const float HeaderSpacing = 16;
    private const float ScoreSpacing = 24;
    private const float ToolSpacing = 68;
    /// <summary>From the canvas's left edge to the board in landscape (its margin above and below too).</summary>
    public const float BoardMargin = 48;
    /// <summary>How wide the column beside the board is in landscape: the room right of the board, clear of it
    /// and of the canvas's margin.</summary>
    private float SideWidth => World.CanvasSize.X - (FrameSize + BoardMargin) - Margin - 2 * 24;

    /// <summary>The canvas beside the board, clear of it: above it in portrait (the title, the boxes and the
    /// buttons), right of it in landscape (and the banner). A card over all of it leaves the whole board in sight.</summary>
    public Rect BesideBoard { get; private set; }

    /// <summary>How far a card over this screen keeps from what it does not cover.</summary>
    public const float CardClearance = 24;

    /// <summary>Where a card over the board goes: it covers nothing of the header or the banner.</summary>
    public Rect CardArea { get; private set; }

    private Text ScoreBox(GameObject parent, string name, string caption) => Kit.ValueBox(parent, name, caption, _scoreBoxes);

    /// <summary>The "new best" tag on the BEST box's top edge, shown while the game's score is past the best
    /// there was.</summary>
    private GameObject NewBestMark(GameObject box)
    {
        var mark = Kit.Box(box, "NewBest", 0, 75, 180, 40, Palette.Gold, 20);
        Kit.Label(mark.GameObject, "Text", "NEW BEST", TypeScale.Caption, bold: true, color: Palette.OnPrimary);
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    // ---- the banner: under every panel, in the room below the board (portrait) or under the boxes (landscape) ----

    /// <summary>The banner takes no press, so it looks like a strip of print, not like a control: flat, no rim,
    /// plain text, an "AD" tag.</summary>
    private void BuildBanner()
    {
        _banner = Kit.Box(Body, "Banner", BoardSize, BannerHeight, Color.Hex("#0E1124").WithAlpha(0.6f), 30);
        _bannerPicture = Kit.Picture(_banner.GameObject, "Picture", "tile_8192", 96);
        _bannerText = Kit.Label(_banner.GameObject, "Text", "", TypeScale.Small, color: Palette.TextDim, align: TextAlign.Left);
        _bannerBadge = Kit.Box(_banner.GameObject, "AdBadge", 70, 38, Palette.Box, 12);
        Kit.Label(_bannerBadge.GameObject, "Text", "AD", TypeScale.Caption, bold: true, color: Palette.TextDim);
        _banner.GameObject.SetActive(false);
    }

    private void LayBanner(float width)
    {
        _banner.Size = new Vector2(width, BannerHeight);
        float left = -width / 2;
        _bannerPicture.Transform.LocalPosition = new Vector3(left + 80, 0, 0);
        _bannerText.Transform.LocalPosition = new Vector3(left + 152, 0, 0);
        _bannerText.WrapWidth = width - 312;
        _bannerBadge.Transform.LocalPosition = new Vector3(-left - 60, 44, 0);
    }

    public GameObject BannerStrip => _banner.GameObject;
    public Text BannerText => _bannerText;

    public void ShowBanner(string picture, string text)
    {
        _bannerPicture.Sprite = World.Resources.GetSprite(picture);
        _bannerText.Content = text;
        ShowBannerStrip(true);
    }

    public void HideBanner() => ShowBannerStrip(false);

    /// <summary>In landscape the column beside the board is centred with or without the banner: a change lays it
    /// out again.</summary>
    private void ShowBannerStrip(bool on)
    {
        if (_banner.GameObject.ActiveSelf == on) return;
        _banner.GameObject.SetActive(on);
        if (World.IsLandscape) Relayout();
    }
}

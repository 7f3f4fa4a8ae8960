using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// A day's board of the daily challenge, a tab per mode: its top games (rank, player, score, highest tile), the
/// player's place, and the day before's winner, as the service answers (<see cref="IDailyChallenge.LoadBoard"/>);
/// a clear line instead when it has none (no server). A line with a game plays it on the replay screen, and
/// leaving the replay comes back here. It takes the daily screen's place while it is open; in landscape the
/// title, the tabs and Close stand left of the table.
/// </summary>
public sealed class DailyBoardPanel : Screen
{
    public const int RowCount = 10;
    private const float RowWidth = 860;

    public sealed class Line
    {
        public Button Button = null!;
        public Shape Back = null!;
        public Text Rank = null!;
        public Text Name = null!;
        public Text Score = null!;
        public Text Tile = null!;
        public long GameId;
    }

    public const string NoBoardMessage = "No board to show: the day's boards are kept by the online game service, and none answers here. The daily challenge is unranked practice meanwhile.";
    public const string LoadingMessage = "Asking for the day's board...";
    public const string EmptyMessage = "Nobody has finished this board yet today.";

    private Column _card = null!;
    private Flow _content = null!;
    private GameObject _side = null!;
    private GameObject _close = null!;
    private Flow _tabRow = null!;
    private Column _table = null!;
    private int _asked;
    private bool _returning;
    private bool _dailyUnder;
    private GameObject _yesterdayCaption = null!;

    public List<Button> Tabs { get; } = new();
    public List<Line> Rows { get; } = new();
    public Text DayText { get; private set; } = null!;
    /// <summary>The board's message: loading, no board, or nobody on it yet.</summary>
    public Text EmptyText { get; private set; } = null!;
    public Text PlaceText { get; private set; } = null!;
    /// <summary>The day before's winner, a line that plays that game.</summary>
    public Line Yesterday { get; private set; } = null!;
    public DateOnly Day { get; private set; }
    public Mode Mode { get; private set; } = Mode.Classic;
    /// <summary>The board on show; null while asked for or when the service has none.</summary>
    public DailyBoard? Board { get; private set; }

    public override string ObjectName => "DailyBoardPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    private IDailyChallenge Daily => Context.Platform.Daily;

    protected override void Build()
    {
        _card = Kit.Card(Body, width: 940, spacing: 26);
        _content = Kit.Flow(_card.GameObject, "Content", spacing: 30);
        _side = Kit.Column(_content.GameObject, "Side", spacing: 24).GameObject;
        Kit.Title(_side, "Today's board");
        DayText = Kit.Label(_side, "Day", "", 38, color: Palette.TextDim);
        _tabRow = Kit.Flow(_side, "Tabs", spacing: 20);
        foreach (var facts in Modes.Playing)
        {
            var mode = facts.Mode;
            Tabs.Add(Kit.TextButton(_tabRow.GameObject, "Tab" + facts.Name, facts.Name, () => Select(mode), 260, 96));
        }
        _close = Kit.TextButton(_side, "Close", "Close", () => Hide(), 400, 110, primary: true, icon: "icon_close").GameObject;

        var board = Kit.Stack(_content.GameObject, "Board").GameObject;
        _table = Kit.Column(board, "Table", spacing: 10);
        for (int i = 0; i < RowCount; i++) Rows.Add(Row(_table.GameObject, "Row" + i.ToString(CultureInfo.InvariantCulture)));
        EmptyText = Kit.Message(board, LoadingMessage, 40, 800);
        PlaceText = Kit.Label(_card.GameObject, "Place", "", 36, bold: true);
        _yesterdayCaption = Kit.Label(_card.GameObject, "YesterdayCaption", "YESTERDAY'S WINNER", 28, bold: true, color: Palette.TextDim).GameObject;
        Kit.Item(_yesterdayCaption).Collapse = true;
        Yesterday = Row(_card.GameObject, "Yesterday");

        Primary = _close.GetComponent<Button>();
        Back = () => Hide();
    }

    private Line Row(GameObject parent, string name)
    {
        var back = Kit.Box(parent, name, RowWidth, 76, Palette.Box, 24);
        var go = back.GameObject;
        var line = new Line
        {
            Back = back,
            Button = go.AddComponent<Button>(),
            Rank = Kit.Label(go, "Rank", "", 36, bold: true, align: TextAlign.Left, x: -400),
            Name = Kit.Label(go, "Name", "", 36, align: TextAlign.Left, x: -290),
            Score = Kit.Label(go, "Score", "", 36, bold: true, align: TextAlign.Right, x: 250),
            Tile = Kit.Label(go, "Tile", "", 28, color: Palette.TextDim, align: TextAlign.Right, x: 400),
        };
        line.Button.AddListener(() => Watch(line.GameId));
        // A short board takes only the room of its lines.
        Kit.Item(go).Collapse = true;
        go.SetActive(false);
        return line;
    }

    /// <summary>The card covers the whole menu, laid out for each canvas: drawn at full size in landscape too.</summary>
    protected override float LandscapeScale => 1;

    protected override void Arrange(bool landscape)
    {
        _content.Direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _content.Spacing = landscape ? 56 : 26;
        _tabRow.Direction = landscape ? Axis.Vertical : Axis.Horizontal;
        _table.Spacing = landscape ? 6 : 10;
        foreach (var row in Rows) row.Back.Size = new Vector2(RowWidth, landscape ? 62 : 76);
        _close.SetParent(landscape ? _side : _card.GameObject);
        _close.SetAsLastSibling();
        Navigator.Get<MainMenuScreen>().CoverWith(this, _card, 940);
    }

    /// <summary>Tab goes along the tabs, down the games that can be watched, then Close.</summary>
    public override void CollectFocus(List<Button> into)
    {
        into.AddRange(Tabs);
        foreach (var row in Rows.Append(Yesterday))
            if (row.Button.IsActiveAndEnabled && row.Button.Interactable) into.Add(row.Button);
        into.Add(Primary!);
    }

    /// <summary>Opens on a day's board of a mode, in place of the daily screen.</summary>
    public void Open(DateOnly day, Mode mode)
    {
        var daily = Navigator.Get<DailyPanel>();
        _dailyUnder = daily.IsVisible;
        if (_dailyUnder) daily.Hide(animated: false);
        Day = day;
        DayText.Content = DailyPanel.DayLine(day);
        Select(mode);
        Show();
    }

    protected internal override void OnClosed()
    {
        if (_returning || !_dailyUnder) return;
        _dailyUnder = false;
        Navigator.Get<DailyPanel>().Show();
    }

    protected internal override void OnOpened() => _returning = false;

    /// <summary>Asks for a mode's board of the day; it is shown when it comes (an answer for another tab is dropped).</summary>
    public void Select(Mode mode)
    {
        Mode = mode;
        for (int i = 0; i < Tabs.Count; i++) ScreenKit.Paint(Tabs[i], Modes.Playing[i].Mode == mode);
        Board = null;
        Fill(null, LoadingMessage);
        int asked = ++_asked;
        Daily.LoadBoard(mode, Day, board =>
        {
            if (asked != _asked) return;
            Context.DailyProgress.Note(board);
            Board = board;
            Fill(board, board == null ? NoBoardMessage : EmptyMessage);
            World.Log(BoardLine(mode, Day, board));
        });
    }

    /// <summary>The board as shown, for the log: "The day's board of 2027-01-04 in Classic: #1 Ann 2480, #2 Bob 1332".</summary>
    public static string BoardLine(Mode mode, DateOnly day, DailyBoard? board)
    {
        string lines = board == null ? "none from a service"
            : board.Top.Count == 0 ? "nobody yet"
            : string.Join(", ", board.Top.Select(e => FormattableString.Invariant($"#{e.Rank} {e.Name} {e.Score}")));
        return FormattableString.Invariant($"The day's board of {day:yyyy-MM-dd} in {Modes.NameOf(mode)}: {lines}");
    }

    private void Fill(DailyBoard? board, string message)
    {
        var top = board?.Top ?? [];
        for (int i = 0; i < Rows.Count; i++)
        {
            bool present = i < top.Count;
            Rows[i].Back.GameObject.SetActive(present);
            if (present) Put(Rows[i], top[i], "#" + top[i].Rank.ToString(CultureInfo.InvariantCulture));
        }
        EmptyText.Content = message;
        EmptyText.GameObject.SetActive(top.Count == 0);
        PlaceText.GameObject.SetActive(board != null);
        if (board != null) PlaceText.Content = PlaceLine(board);
        var winner = board?.YesterdaysWinner;
        Yesterday.Back.GameObject.SetActive(winner != null);
        _yesterdayCaption.SetActive(winner != null);
        if (winner != null) Put(Yesterday, winner, "#" + winner.Rank.ToString(CultureInfo.InvariantCulture));
        Relayout();
    }

    /// <summary>"Your place: #12 of 345 · 6,789", or that the player is not on the board yet.</summary>
    public static string PlaceLine(DailyBoard board)
    {
        var culture = CultureInfo.CurrentCulture;
        string players = board.Players == 1 ? "1 player" : board.Players.ToString("n0", culture) + " players";
        if (board.MyRank is not { } rank) return "You are not on this board yet · " + players;
        return "Your place: #" + rank.ToString("n0", culture) + " of " + players + (board.MyScore is { } score ? " · " + score.ToString("n0", culture) : "");
    }

    private static void Put(Line row, DailyEntry entry, string rank)
    {
        row.GameId = entry.GameId;
        row.Rank.Content = rank;
        row.Name.Content = entry.Name;
        row.Name.Bold = entry.IsMe;
        row.Score.Content = entry.Score.ToString("n0", CultureInfo.CurrentCulture);
        row.Tile.Content = entry.HighestTile > 0 ? entry.HighestTile.ToString(CultureInfo.InvariantCulture) : "";
        row.Back.Color = entry.IsMe ? Palette.Primary.WithAlpha(0.32f) : Palette.Box;
        // A line plays its game when the service keeps one to watch.
        row.Button.Interactable = entry.GameId > 0;
    }

    /// <summary>Plays a game of the board on the replay screen; one the service cannot give, or that does not
    /// replay, is told in the alert instead.</summary>
    public void Watch(long gameId)
    {
        Daily.LoadRecord(gameId, (record, problem) =>
        {
            if (!IsVisible) return;
            string why = string.IsNullOrEmpty(problem) ? "the service gave no record" : problem;
            // Set before the card closes, so closing it does not bring the daily screen back.
            _returning = true;
            if (record != null && Navigator.Get<ReplayScreen>().TryPlayOverMenu(this, record, ComeBack, out why)) return;
            _returning = false;
            World.Warn("A game of the day's board cannot be watched: " + why);
            Context.Platform.Alert.Show("This game cannot be watched", HistoryPanel.Sentence(why));
        });
    }

    /// <summary>Leaving the replay: the menu and this board, as they were.</summary>
    private void ComeBack()
    {
        Navigator.Get<MainMenuScreen>().Show(animated: false);
        Show();
    }
}

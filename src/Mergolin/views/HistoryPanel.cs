using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// The games played before, newest first, a page at a time: each row gives the mode, the day and time it began,
/// the final score, the highest tile and the moves, and marks a game in which a hint or the autoplay helped as
/// assisted. A row plays its game back on the replay screen, and leaving the replay comes back here. Newer and
/// Older (or Page Up and Page Down) turn the pages; a page is read away from the main loop and shown when it
/// arrives (the page before stays until then). In landscape the title, the pages and Close stand left of
/// the list.
/// </summary>
public sealed class HistoryPanel : Screen
{
    public const int PageSize = 7;
    private const float RowWidth = 860;

    public sealed class Line
    {
        public Button Button = null!;
        public Shape Back = null!;
        public Text Mode = null!;
        public Text Started = null!;
        public Text Score = null!;
        public Text Figures = null!;
        public GameObject Assisted = null!;
        public long Id;
    }

    private Flow _content = null!;
    private GameObject _card = null!;
    private GameObject _side = null!;
    private GameObject _close = null!;
    private Column _list = null!;
    private int _count;
    private HistoryPages _pages = null!;

    public List<Line> Rows { get; } = new();
    public Text CountText { get; private set; } = null!;
    public Text PageText { get; private set; } = null!;
    public Text EmptyText { get; private set; } = null!;
    public Button NewerButton { get; private set; } = null!;
    public Button OlderButton { get; private set; } = null!;
    /// <summary>The page on show, from 0 (the newest games).</summary>
    public int Page { get; private set; }
    public int PageCount => Math.Max(1, (_count + PageSize - 1) / PageSize);

    public override string ObjectName => "HistoryPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    private IGameHistory History => Context.Platform.GameHistory;

    /// <summary>A page asked for has not arrived yet.</summary>
    public bool PageWaiting => _pages.Waiting;

    protected override void Build()
    {
        _pages = new HistoryPages(() => History, PageSize, read => Context.ReadHistory(read));
        _card = Kit.Card(Body, width: 940).GameObject;
        _content = Kit.Flow(_card, "Content");
        _side = Kit.Column(_content.GameObject, "Side", spacing: 26).GameObject;
        Kit.Title(_side, "History");
        CountText = Kit.Message(_side, "", 38);
        var pages = Kit.Row(_side, "Pages", spacing: 20).GameObject;
        NewerButton = Kit.TextButton(pages, "Newer", "Newer", () => ShowPage(Page - 1), 230, 96);
        PageText = Kit.Label(pages, "Page", "", 36, color: Palette.TextDim);
        Kit.Item(PageText.GameObject, new Vector2(130, 60));
        OlderButton = Kit.TextButton(pages, "Older", "Older", () => ShowPage(Page + 1), 230, 96);
        var close = Kit.TextButton(_side, "Close", "Close", () => Hide(), 400, 110, primary: true, icon: "icon_close");
        _close = close.GameObject;

        var board = Kit.Stack(_content.GameObject, "Games").GameObject;
        _list = Kit.Column(board, "List", spacing: 12);
        for (int i = 0; i < PageSize; i++) Rows.Add(Row(_list.GameObject, i));
        EmptyText = Kit.Message(board, "No games yet. Every game you finish, or leave for a new one, is kept here to watch again.", 42);
        EmptyText.GameObject.SetActive(false);

        Primary = close;
        Back = () => Hide();
    }

    private Line Row(GameObject parent, int index)
    {
        var back = Kit.Box(parent, "Game" + index.ToString(CultureInfo.InvariantCulture), RowWidth, 100, Palette.Box, 26);
        var go = back.GameObject;
        var line = new Line
        {
            Back = back,
            Button = go.AddComponent<Button>(),
            Mode = Kit.Label(go, "Mode", "", 38, bold: true, align: TextAlign.Left, x: -400, y: 17),
            Started = Kit.Label(go, "Started", "", 28, color: Palette.TextDim, align: TextAlign.Left, x: -400, y: -23),
            Score = Kit.Label(go, "Score", "", 38, bold: true, align: TextAlign.Right, x: 400, y: 17),
            Figures = Kit.Label(go, "Figures", "", 28, color: Palette.TextDim, align: TextAlign.Right, x: 400, y: -23),
        };
        var tag = Kit.Box(go, "Assisted", -155, 17, 150, 40, Palette.Badge, 12);
        Kit.Label(tag.GameObject, "Text", "ASSISTED", TypeScale.Caption, bold: true);
        line.Assisted = tag.GameObject;
        line.Button.AddListener(() => OpenGame(line.Id));
        go.SetActive(false);
        return line;
    }

    /// <summary>Tab goes down the games first, then to the pages and Close.</summary>
    public override void CollectFocus(List<Button> into)
    {
        foreach (var row in Rows)
            if (row.Button.IsActiveAndEnabled) into.Add(row.Button);
        foreach (var button in (Button[])[NewerButton, OlderButton, _close.GetComponent<Button>()!])
            if (button.Interactable && button.IsActiveAndEnabled) into.Add(button);
    }

    /// <summary>The list covers the whole menu, laid out for each canvas: drawn at full size in landscape too.</summary>
    protected override float LandscapeScale => 1;

    protected override void Arrange(bool landscape)
    {
        Navigator.Get<MainMenuScreen>().CoverWith(this, _card.GetComponent<Column>()!, 940);
        _content.Direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _content.Spacing = landscape ? 60 : 30;
        _list.Spacing = landscape ? 10 : 12;
        foreach (var row in Rows) row.Back.Size = new Vector2(RowWidth, landscape ? 96 : 100);
        // Close ends the side column in landscape; in portrait it ends the card, under the list.
        _close.SetParent(landscape ? _side : _card);
        _close.SetAsLastSibling();
    }

    /// <summary>Opens on the newest games.</summary>
    protected internal override void OnOpened()
    {
        if (_returning)
        {
            _returning = false;
            return;
        }
        ShowPage(0);
    }

    private bool _returning;

    /// <summary>Asks for a page; it is shown when it has been read (at once when it is read at once).</summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        _pages.Ask(page);
        TakePage();
    }

    private void TakePage()
    {
        if (!_pages.TryTake(out var arrived)) return;
        _count = arrived.Count;
        Page = arrived.Number;
        var games = arrived.Games;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            bool present = i < games.Count;
            row.Back.GameObject.SetActive(present);
            if (present) Fill(row, games[i]);
        }
        EmptyText.GameObject.SetActive(games.Count == 0);
        CountText.Content = _count == 1 ? "1 game" : _count.ToString("n0", CultureInfo.CurrentCulture) + " games";
        // No games: no page to count (the list says so).
        PageText.Content = _count == 0 ? "" : (Page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        NewerButton.Interactable = Page > 0;
        OlderButton.Interactable = Page < PageCount - 1;
    }

    private static void Fill(Line row, HistoryEntry game)
    {
        row.Id = game.Id;
        var started = game.Started.ToLocalTime();
        row.Mode.Content = Modes.NameOf(game.Mode);
        row.Started.Content = started.ToString("d MMM yyyy", CultureInfo.CurrentCulture) + ", " + started.ToString("t", CultureInfo.CurrentCulture);
        row.Score.Content = game.Score.ToString("n0", CultureInfo.CurrentCulture);
        row.Figures.Content = (game.HighestTile > 0 ? game.HighestTile.ToString(CultureInfo.InvariantCulture) + " tile · " : "")
                           + (game.Moves == 1 ? "1 move" : game.Moves.ToString("n0", CultureInfo.CurrentCulture) + " moves");
        row.Assisted.SetActive(game.Assisted);
    }

    protected override void Update()
    {
        TakePage();
        if (!IsFront) return;
        var input = World.Input;
        if (input.Use(Key.PageUp)) ShowPage(Page - 1);
        if (input.Use(Key.PageDown)) ShowPage(Page + 1);
    }

    /// <summary>Plays a kept game back; one that cannot be read or does not replay is told in an alert instead.</summary>
    public void OpenGame(long id)
    {
        string problem;
        if (History.TryGet(id, out var record, out problem) && Navigator.Get<ReplayScreen>().TryPlayOverMenu(this, record, ComeBack, out problem))
            return;
        World.Warn("A kept game cannot be replayed: " + problem);
        Context.Platform.Alert.Show("This game cannot be replayed", Sentence(problem));
    }

    /// <summary>Leaving the replay: the menu and this page of the list, as they were.</summary>
    private void ComeBack()
    {
        Navigator.Get<MainMenuScreen>().Show(animated: false);
        _returning = true;
        Show();
    }

    /// <summary>A line as a sentence (one that already is stays as it is).</summary>
    internal static string Sentence(string line) =>
        line.Length == 0 ? line : char.ToUpperInvariant(line[0]) + line[1..] + (line.EndsWith('.') ? "" : ".");
}

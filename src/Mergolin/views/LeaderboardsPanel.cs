using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Scene;
using Mergolin.Screens;

namespace Mergolin.Views;

/// <summary>
/// The in-game view of the leaderboards: a tab per board, the top lines with rank, player and best score, the
/// local player marked (in the last row when ranked below the top), practice rivals labelled as such, under a
/// score the turns its game took back when the service says (the online one does), a line
/// saying where the figures come from (or that the service is offline), and Close. It opens on the board of the
/// mode being played, else on the one last looked at; new figures while it is open keep the tab. In landscape the
/// tabs stand in a column left of the table.
/// </summary>
public sealed class LeaderboardsPanel : Screen
{
    public const int TabCount = 3;
    public const int RowCount = 8;
    private const float RowWidth = 860;

    public sealed class Line
    {
        public Shape Back = null!;
        public Text Rank = null!;
        public Text Name = null!;
        public Text Score = null!;
        /// <summary>"practice rival", under the name of a made-up rival.</summary>
        public Text Practice = null!;
        /// <summary>"3 undos", under a score whose undos the service says.</summary>
        public Text Undos = null!;
    }

    public const string EmptyMessage = "No scores yet. Finish a game to get on the board.";
    public const string OfflineEmptyMessage = "No scores to show until the server answers.";

    private Flow _content = null!;
    private Flow _tabRow = null!;
    private Column _table = null!;
    private IReadOnlyList<LeaderboardPage> _boards = [];
    private GameObject _card = null!;
    private GameObject _side = null!;
    private GameObject _close = null!;

    public List<Button> Tabs { get; } = new();
    public List<Text> TabLabels { get; } = new();
    public List<Line> Rows { get; } = new();
    public Text EmptyText { get; private set; } = null!;
    /// <summary>Where the figures come from, or that the service is offline.</summary>
    public Text Note { get; private set; } = null!;
    private bool _offline;
    /// <summary>The board on show (its index in the last list handed over).</summary>
    public int SelectedBoard { get; private set; }

    public override string ObjectName => "LeaderboardsPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    protected override void Build()
    {
        _card = Kit.Card(Body, width: 940).GameObject;
        _content = Kit.Flow(_card, "Content");
        var side = _side = Kit.Column(_content.GameObject, "Side", spacing: 30).GameObject;
        Kit.Title(side, "Leaderboards");
        _tabRow = Kit.Flow(side, "Tabs", spacing: 20);
        for (int i = 0; i < TabCount; i++)
        {
            int index = i;
            var tab = Kit.TextButton(_tabRow.GameObject, "Tab" + i, "", () => SelectBoard(index), 260, 96);
            Tabs.Add(tab);
            TabLabels.Add(tab.GameObject.GetChild(0).GetComponent<Text>()!);
        }
        var close = Kit.TextButton(side, "Close", "Close", () => Hide(), 400, 110, primary: true, icon: "icon_close");

        var board = Kit.Stack(_content.GameObject, "Board").GameObject;
        _table = Kit.Column(board, "Table", spacing: 13);
        var captions = Kit.Node("Captions", _table.GameObject);
        Kit.Item(captions, new Vector2(RowWidth, 36));
        Kit.Label(captions, "RankCaption", "RANK", 28, bold: true, color: Palette.TextDim, align: TextAlign.Left, x: -400);
        Kit.Label(captions, "PlayerCaption", "PLAYER", 28, bold: true, color: Palette.TextDim, align: TextAlign.Left, x: -250);
        Kit.Label(captions, "BestCaption", "BEST", 28, bold: true, color: Palette.TextDim, align: TextAlign.Right, x: 400);
        for (int i = 0; i < RowCount; i++)
        {
            var back = Kit.Box(_table.GameObject, "Row" + i, RowWidth, 92, Palette.Box, 26);
            Rows.Add(new Line
            {
                Back = back,
                Rank = Kit.Label(back.GameObject, "Rank", "", 40, bold: true, align: TextAlign.Left, x: -400),
                Name = Kit.Label(back.GameObject, "Name", "", 40, align: TextAlign.Left, x: -250),
                Score = Kit.Label(back.GameObject, "Score", "", 40, bold: true, align: TextAlign.Right, x: 400),
                Practice = Kit.Label(back.GameObject, "Practice", "practice rival", TypeScale.Caption, color: Palette.TextDim, align: TextAlign.Left, x: -250),
                Undos = Kit.Label(back.GameObject, "Undos", "", TypeScale.Caption, color: Palette.TextDim, align: TextAlign.Right, x: 400),
            });
            Rows[^1].Practice.GameObject.SetActive(false);
            Rows[^1].Undos.GameObject.SetActive(false);
            back.GameObject.SetActive(false);
        }
        EmptyText = Kit.Message(board, EmptyMessage, 42);
        EmptyText.GameObject.SetActive(false);
        Note = Kit.Message(_card, "", 30, RowWidth);
        Note.GameObject.Name = "Note";

        _close = close.GameObject;
        Primary = close;
        Back = () => Hide();
    }

    /// <summary>The list covers the whole menu, laid out for each canvas: drawn at full size in landscape too.</summary>
    protected override float LandscapeScale => 1;

    protected override void Arrange(bool landscape)
    {
        Navigator.Get<MainMenuScreen>().CoverWith(this, _card.GetComponent<Column>()!, 940);
        _content.Direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _content.Spacing = landscape ? 60 : 30;
        _tabRow.Direction = landscape ? Axis.Vertical : Axis.Horizontal;
        _table.Spacing = landscape ? 10 : 13;
        foreach (var row in Rows)
        {
            float h = landscape ? 84 : 92;
            row.Back.Size = new Vector2(RowWidth, h);
            PlaceName(row);
            row.Practice.Transform.LocalPosition = new Vector3(-250, -h * 0.27f, 0);
            row.Undos.Transform.LocalPosition = new Vector3(400, -h * 0.27f, 0);
        }
        // Close ends the side column in landscape; in portrait it ends the card, under the table.
        _close.SetParent(landscape ? _side : _card);
        _close.SetAsLastSibling();
    }

    public void Show(IReadOnlyList<LeaderboardPage> boards, ServiceNote note = default)
    {
        Fill(boards, note);
        // The boards come in the modes' order: the current mode's is shown first.
        var mode = (Rules.Mode)(int)(Context.Game?.GameMode ?? GameMode.None);
        int current = Rules.Modes.IsPlaying(mode) ? Rules.Modes.Of(mode).Index : SelectedBoard;
        SelectBoard(Math.Clamp(current, 0, Math.Max(0, boards.Count - 1)));
        Show();
    }

    /// <summary>Takes new figures, on the tab that is shown.</summary>
    public void Fill(IReadOnlyList<LeaderboardPage> boards, ServiceNote note)
    {
        _boards = boards;
        _offline = note.Offline;
        Note.Content = note.Text;
        Note.Color = note.Offline ? Palette.Badge : Palette.TextDim;
        for (int i = 0; i < Tabs.Count; i++)
        {
            bool present = i < boards.Count;
            Tabs[i].GameObject.SetActive(present);
            if (present) TabLabels[i].Content = boards[i].Title;
        }
        SelectBoard(Math.Clamp(SelectedBoard, 0, Math.Max(0, boards.Count - 1)));
        // The card follows a note that takes more or fewer lines.
        Relayout();
    }

    /// <summary>A practice rival's name moves up to make room for its label, a score for its undos.</summary>
    private static void PlaceName(Line row)
    {
        row.Name.Transform.LocalPosition = new Vector3(-250, row.Practice.GameObject.ActiveSelf ? row.Back.Size.Y * 0.15f : 0, 0);
        row.Score.Transform.LocalPosition = new Vector3(400, row.Undos.GameObject.ActiveSelf ? row.Back.Size.Y * 0.15f : 0, 0);
    }

    /// <summary>"no undo", "1 undo", "1,204 undos".</summary>
    public static string UndoText(int undos) => undos switch
    {
        0 => "no undo",
        1 => "1 undo",
        _ => undos.ToString("n0", CultureInfo.CurrentCulture) + " undos",
    };

    public void SelectBoard(int index)
    {
        SelectedBoard = index;
        for (int i = 0; i < Tabs.Count; i++) ScreenKit.Paint(Tabs[i], i == index);
        var lines = index < _boards.Count ? _boards[index].Lines : [];
        // The top lines; when the local player ranks below them, the last row shows the player instead.
        int local = -1;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].IsLocalPlayer) { local = i; break; }
        for (int r = 0; r < Rows.Count; r++)
        {
            int source = r == Rows.Count - 1 && local >= Rows.Count ? local : r;
            var row = Rows[r];
            bool present = source < lines.Count;
            row.Back.GameObject.SetActive(present);
            if (!present) continue;
            var line = lines[source];
            row.Rank.Content = "#" + line.Rank.ToString(CultureInfo.InvariantCulture);
            row.Name.Content = line.PlayerName;
            row.Score.Content = line.Score.ToString("n0", CultureInfo.CurrentCulture);
            row.Back.Color = line.IsLocalPlayer ? Palette.Primary.WithAlpha(0.32f) : Palette.Box;
            row.Name.Bold = line.IsLocalPlayer;
            row.Name.Color = line.IsPractice ? Palette.TextDim : Palette.Text;
            row.Practice.GameObject.SetActive(line.IsPractice);
            row.Undos.GameObject.SetActive(line.Undos != null);
            if (line.Undos is { } undos) row.Undos.Content = UndoText(undos);
            PlaceName(row);
        }
        EmptyText.Content = _offline ? OfflineEmptyMessage : EmptyMessage;
        EmptyText.GameObject.SetActive(lines.Count == 0);
    }
}

using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Scene;
using Mergolin.Services;

namespace Mergolin.Views;

/// <summary>
/// The player's statistics, opened from the main menu: games played and won, total moves and play time, the
/// current and the longest run of games won, and each mode's best score and highest tile (from the stored
/// counters and the history of finished games, <see cref="PlayStatistics"/>), and under them the personal records,
/// each a way to watch its game (<see cref="RecordsSection"/>), and the daily challenge's streak. It covers the menu; in landscape
/// the totals stand left of the modes' table. Close, Escape or Enter close it.
/// </summary>
public sealed class StatisticsPanel : Screen
{
    private const float FigureWidth = 380;
    private const float ColumnWidth = 200;
    private const float CaptionWidth = 210;
    private const float RowPadding = 20;

    private Column _card = null!;
    private Flow _content = null!;
    private readonly Dictionary<string, Text> _figures = new(StringComparer.Ordinal);
    private RecordsSection _records = null!;

    public override string ObjectName => "StatisticsPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    /// <summary>What it shows now.</summary>
    public PlayStatistics? Shown { get; private set; }

    /// <summary>A figure's label by name ("GamesPlayed", "Wins", "TotalMoves", "PlayTime", "CurrentRun",
    /// "LongestRun", "Classic.Best", "Super.Tile", ...).</summary>
    public Text Figure(string name) => _figures[name];

    /// <summary>The personal records under the modes' table.</summary>
    public RecordsSection Records => _records;

    protected override void Build()
    {
        _card = Kit.Card(Body, width: 940, spacing: 40);
        var card = _card.GameObject;
        Kit.Title(card, "Statistics");
        _content = Kit.Flow(card, "Content", spacing: 40);

        var totals = Kit.Column(_content.GameObject, "Totals", spacing: 24).GameObject;
        Pair(totals, ("GamesPlayed", "GAMES PLAYED"), ("Wins", "GAMES WON"));
        Pair(totals, ("TotalMoves", "MOVES"), ("PlayTime", "PLAY TIME"));
        Pair(totals, ("CurrentRun", "CURRENT RUN"), ("LongestRun", "LONGEST RUN"));
        BuildDaily(totals);

        var table = Kit.Column(_content.GameObject, "Modes", spacing: 14).GameObject;
        var head = Kit.Row(table, "Head", padding: Padding.Symmetric(RowPadding, 0)).GameObject;
        Kit.Spacer(head, CaptionWidth, 40);
        foreach (var mode in PlayStatistics.PlayingModes) Cell(head, mode + "Head", ModeNames.Of(mode), 34, bold: true, dim: true);
        foreach (var (key, caption) in new[] { ("Best", "Best score"), ("Tile", "Highest tile") })
        {
            // A row of cells on a faint box of its own size.
            var row = Kit.Row(table, key + "Row", padding: Padding.Symmetric(RowPadding, 16)).GameObject;
            var back = row.AddComponent<Shape>();
            back.Color = Palette.Box;
            back.CornerRadius = 26;
            Cell(row, key + "Caption", caption, 34, bold: false, dim: true, width: CaptionWidth, align: TextAlign.Left);
            foreach (var mode in PlayStatistics.PlayingModes) _figures[mode + "." + key] = Cell(row, mode + "." + key, "-", 40, bold: true, dim: false);
        }
        _records = new RecordsSection(Kit, table, CaptionWidth, ColumnWidth, RowPadding, Watch);

        Primary = Kit.TextButton(card, "Close", "Close", () => Hide(), 400, 110, primary: true, icon: "icon_close");
        Back = () => Hide();
    }

    /// <summary>Two figures side by side, each a caption over a number.</summary>
    private void Pair(GameObject parent, (string name, string caption) a, (string name, string caption) b)
    {
        var row = Kit.Row(parent, a.name + "Pair", spacing: 40).GameObject;
        foreach (var (name, caption) in new[] { a, b })
        {
            var box = Kit.Box(row, name + "Box", FigureWidth, 150, Palette.Box, 28);
            Kit.Label(box.GameObject, "Caption", caption, 28, bold: true, color: Palette.TextDim, y: 36);
            _figures[name] = Kit.Label(box.GameObject, "Value", "0", 56, bold: true, y: -22);
        }
    }

    private Text Cell(GameObject row, string name, string text, float size, bool bold, bool dim, float width = ColumnWidth,
        TextAlign align = TextAlign.Center)
    {
        var slot = Kit.Node(name + "Slot", row);
        Kit.Item(slot, new Vector2(width, 60));
        float x = align == TextAlign.Left ? -width / 2 : 0;
        return Kit.Label(slot, name, text, size, bold: bold, color: dim ? Palette.TextDim : Palette.Text, align: align, x: x);
    }

    /// <summary>The list covers the whole menu, laid out for each canvas: drawn at full size in landscape too.</summary>
    protected override float LandscapeScale => 1;

    protected override void Arrange(bool landscape)
    {
        _content.Direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _content.Spacing = landscape ? 60 : 44;
        _records.Arrange(landscape);
        Navigator.Get<MainMenuScreen>().CoverWith(this, _card, 940);
    }

    /// <summary>Reads the counters and the history and shows what they give.</summary>
    public void Open()
    {
        var history = Context.Platform.GameHistory.Newest(HistoryLimit);
        _records.Show(Context.Platform.Records, always: true);
        Show(PlayStatistics.From(history, Context.Settings.GamesPlay, Context.Settings.HighScoreOf, Context.Settings.PlaySeconds));
    }

    /// <summary>The most games read from the history (far more than anyone plays).</summary>
    public const int HistoryLimit = 1_000_000;

    /// <summary>A mode's figure, or "-" while the mode has none (never played, or nothing scored yet), the same
    /// for its best score and its highest tile.</summary>
    private void ModeFigure(string name, int value, CultureInfo culture)
    {
        if (value > 0) _figures[name].SetNumber(value, "n0", culture);
        else _figures[name].Content = "-";
    }

    public void Show(PlayStatistics stats)
    {
        Shown = stats;
        var culture = CultureInfo.CurrentCulture;
        _figures["GamesPlayed"].SetNumber(stats.GamesPlayed, "n0", culture);
        _figures["Wins"].SetNumber(stats.Wins, "n0", culture);
        _figures["TotalMoves"].SetNumber(stats.TotalMoves, "n0", culture);
        _figures["PlayTime"].Content = Duration(stats.PlayTime);
        _figures["CurrentRun"].SetNumber(stats.CurrentRun, "n0", culture);
        _figures["LongestRun"].SetNumber(stats.LongestRun, "n0", culture);
        foreach (var m in stats.Modes)
        {
            ModeFigure(m.Mode + ".Best", m.BestScore, culture);
            ModeFigure(m.Mode + ".Tile", m.HighestTile, culture);
        }
        ShowDaily();
        Show();
    }

    /// <summary>Records found or beaten while the panel is open show at once.</summary>
    protected override void Update()
    {
        if (IsVisible) _records.Show(Context.Platform.Records);
    }

    /// <summary>Plays a record's game on the replay screen; leaving it comes back to the menu and this panel.</summary>
    public void Watch(PersonalRecord record)
    {
        if (Navigator.Get<ReplayScreen>().TryPlayOverMenu(this, record.Game, () =>
            {
                Navigator.Get<MainMenuScreen>().Show(animated: false);
                Show();
            }, out var problem)) return;
        World.Warn("A record's game cannot be replayed: " + problem);
        Context.Platform.Alert.Show("This game cannot be replayed", HistoryPanel.Sentence(problem));
    }

    // ---- the daily challenge: its streak, one line under the totals ----

    /// <summary>A line under the totals, as wide as their pairs (in landscape it takes no height the modes' column
    /// does not already take).</summary>
    private void BuildDaily(GameObject totals)
    {
        var line = Kit.Row(totals, "Daily", spacing: 24, padding: Padding.Symmetric(36, 14));
        line.MinSize = new Vector2(2 * FigureWidth + 40, 0);
        var row = line.GameObject;
        var back = row.AddComponent<Shape>();
        back.Color = Palette.Box;
        back.CornerRadius = 26;
        Kit.Label(row, "Caption", "DAILY STREAK", 28, bold: true, color: Palette.TextDim);
        _figures["DailyStreak"] = Kit.Label(row, "DailyStreak", "0", 44, bold: true, color: Palette.Gold);
        Kit.Label(row, "LongestCaption", "LONGEST", 28, bold: true, color: Palette.TextDim);
        _figures["DailyLongest"] = Kit.Label(row, "DailyLongest", "0", 44, bold: true);
    }

    /// <summary>The streak as the daily challenge shows it today (this computer's or the server's).</summary>
    private void ShowDaily()
    {
        var daily = Context.Platform.Daily;
        var streak = DailyProgress.Shown(Context.DailyProgress.Streak, daily.ServerStreak, daily.Today(Rules.Mode.Classic).Day);
        _figures["DailyStreak"].Content = DailyPanel.Days(streak.Current);
        _figures["DailyLongest"].Content = DailyPanel.Days(streak.Longest);
        // The line is as wide as its figures.
        Relayout();
    }

    /// <summary>"45 s", "12 min", "3 h 05 min".</summary>
    public static string Duration(TimeSpan t)
    {
        var inv = CultureInfo.InvariantCulture;
        if (t.TotalMinutes < 1) return ((int)t.TotalSeconds).ToString(inv) + " s";
        if (t.TotalHours < 1) return ((int)t.TotalMinutes).ToString(inv) + " min";
        return ((long)t.TotalHours).ToString("n0", CultureInfo.CurrentCulture) + " h " + t.Minutes.ToString("00", inv) + " min";
    }
}

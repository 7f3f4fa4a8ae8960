using System.Globalization;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Session;

namespace Mergolin.Views;

/// <summary>
/// The daily challenge, opened from the main menu: today's UTC day, whether its boards are ranked (a server dealt
/// them) or practice (derived from the date, no server), each mode's state today (not played, the ranked try's
/// score, practice, a game in progress), the streak, and the way to the day's board. A mode plays the day's board
/// (or continues the daily game in progress there), asking first when that throws away a saved game with points.
/// It covers the menu; in landscape the day, the streak and the buttons stand left of the modes.
/// </summary>
public sealed class DailyPanel : Screen
{
    public sealed class Line
    {
        public Button Button = null!;
        public Text State = null!;
    }

    private Column _card = null!;
    private Flow _content = null!;
    private GameObject _side = null!;
    private GameObject _buttons = null!;
    private DateOnly? _refreshedFor;
    private IDailyChallenge? _listening;

    public Dictionary<Mode, Line> Modes { get; } = new();
    public Text DateText { get; private set; } = null!;
    /// <summary>RANKED or PRACTICE · UNRANKED.</summary>
    public Text KindText { get; private set; } = null!;
    private Shape _kindTag = null!;
    public Text NoteText { get; private set; } = null!;
    public Text StreakText { get; private set; } = null!;
    public Button BoardButton { get; private set; } = null!;

    public override string ObjectName => "DailyPanel";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    private IDailyChallenge Daily => Context.Platform.Daily;

    protected override void Build()
    {
        _card = Kit.Card(Body, width: 940, spacing: 30);
        var card = _card.GameObject;
        _content = Kit.Flow(card, "Content", spacing: 30);
        _side = Kit.Column(_content.GameObject, "Side", spacing: 22).GameObject;
        Kit.Title(_side, "Daily challenge");
        DateText = Kit.Label(_side, "Date", "", 44, bold: true);
        _kindTag = Kit.Box(_side, "Kind", 420, 52, Palette.Primary, 16);
        KindText = Kit.Label(_kindTag.GameObject, "Text", "", TypeScale.Caption, bold: true, color: Palette.OnPrimary);
        NoteText = Kit.Message(_side, "", 34, 780);
        StreakText = Kit.Label(_side, "Streak", "", 38, bold: true, color: Palette.Gold);

        var modes = Kit.Column(_content.GameObject, "Modes", spacing: 18).GameObject;
        foreach (var facts in Rules.Modes.Playing)
        {
            var mode = facts.Mode;
            var box = Kit.Box(modes, facts.Name, 780, 150, Palette.Secondary, 40);
            var line = new Line { Button = box.GameObject.AddComponent<Button>() };
            line.Button.AddListener(() => PlayMode(mode));
            Kit.Picture(box.GameObject, "Tile", Tile.SpriteName(facts.WinLevel), 104, x: -310);
            Kit.Label(box.GameObject, "Title", facts.Name, 52, bold: true, align: TextAlign.Left, x: -225, y: 26);
            line.State = Kit.Label(box.GameObject, "State", "", 32, color: Palette.TextDim, align: TextAlign.Left, x: -225, y: -32);
            Modes[mode] = line;
        }

        _buttons = Kit.Column(_side, "Buttons", spacing: 18).GameObject;
        BoardButton = Kit.TextButton(_buttons, "Board", "Today's board", OpenBoard, 520, 110, icon: "icon_leaderboard");
        Primary = Kit.TextButton(_buttons, "Close", "Close", () => Hide(), 400, 110, primary: true, icon: "icon_close");
        Back = () => Hide();
    }

    /// <summary>The card covers the whole menu, laid out for each canvas: drawn at full size in landscape too.</summary>
    protected override float LandscapeScale => 1;

    protected override void Arrange(bool landscape)
    {
        _content.Direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _content.Spacing = landscape ? 56 : 30;
        // The buttons end the side column in landscape; in portrait they end the card, under the modes.
        _buttons.SetParent(landscape ? _side : _card.GameObject);
        _buttons.SetAsLastSibling();
        Navigator.Get<MainMenuScreen>().CoverWith(this, _card, 940);
    }

    /// <summary>Tab goes down the modes first, then to the board and Close.</summary>
    public override void CollectFocus(List<Button> into)
    {
        foreach (var line in Modes.Values) into.Add(line.Button);
        into.Add(BoardButton);
        into.Add(Primary!);
    }

    protected internal override void OnOpened()
    {
        _listening = Daily;
        _listening.Changed += Fill;
        RefreshOncePerDay();
        var today = Daily.Today(Mode.Classic).Day;
        // The server's boards say whether the ranked try was made (on another computer, say).
        foreach (var mode in Modes.Keys)
            Daily.LoadBoard(mode, today, board =>
            {
                Context.DailyProgress.Note(board);
                if (IsVisible) Fill();
            });
        Fill();
    }

    /// <summary>Asks the service for today's seeds, once a UTC day: when the menu first shows, and when this
    /// screen opens on a day that has turned since.</summary>
    public void RefreshOncePerDay()
    {
        var today = Daily.Today(Mode.Classic).Day;
        if (_refreshedFor == today) return;
        _refreshedFor = today;
        Daily.Refresh();
    }

    protected internal override void OnClosed()
    {
        if (_listening != null) _listening.Changed -= Fill;
        _listening = null;
    }

    protected internal override void OnUncovered() => Fill();

    /// <summary>Shows today's day, each mode's state and the streak as they stand.</summary>
    public void Fill()
    {
        var culture = CultureInfo.CurrentCulture;
        var first = Daily.Today(Mode.Classic);
        DateText.Content = DayLine(first.Day);
        KindText.Content = first.Ranked ? "RANKED" : "PRACTICE · UNRANKED";
        _kindTag.Color = first.Ranked ? Palette.Primary : Palette.Box;
        KindText.Color = first.Ranked ? Palette.OnPrimary : Palette.Text;
        NoteText.Content = first.Ranked ? RankedNote : PracticeNote;
        foreach (var (mode, line) in Modes)
        {
            var seed = Daily.Today(mode);
            line.State.Content = StateLine(seed, Context.DailyProgress.Of(seed.Day, mode), InProgress(seed.Day, mode), culture);
        }
        StreakText.Content = StreakLine(DailyProgress.Shown(Context.DailyProgress.Streak, Daily.ServerStreak, first.Day));
        Relayout();
    }

    public const string RankedNote = "The same boards for every player today. Your first game in each mode is your ranked try; more games are practice. No undo.";
    public const string PracticeNote = "No server answers, so today's boards come from the date: the same on every computer, but unranked practice. No undo.";

    /// <summary>"Monday 4 January 2027 (UTC)": a challenge's day is the same for every player.</summary>
    public static string DayLine(DateOnly day) => day.ToString("dddd d MMMM yyyy", CultureInfo.CurrentCulture) + " (UTC)";

    /// <summary>What a mode's line says today.</summary>
    public static string StateLine(DailySeed seed, DailyDayState state, bool inProgress, CultureInfo culture)
    {
        if (inProgress) return "In progress · continue it";
        if (state.RankedScore is { } ranked) return "Ranked try: " + ranked.ToString("n0", culture) + " · more games are practice";
        string practice = state.PracticeBest is { } best ? "Practice best " + best.ToString("n0", culture) : "";
        if (seed.Ranked) return practice.Length > 0 ? practice + " · ranked try to play" : "Not played yet · your ranked try";
        return practice.Length > 0 ? practice : "Not played yet · practice";
    }

    /// <summary>"Daily streak: 3 days · longest 5", or how to start one.</summary>
    public static string StreakLine(DailyStreak streak)
    {
        if (streak.Longest <= 0) return "Finish a daily game to start a streak";
        return "Daily streak: " + Days(streak.Current) + " · longest " + streak.Longest.ToString("n0", CultureInfo.CurrentCulture);
    }

    /// <summary>"1 day", "3 days".</summary>
    public static string Days(int days) => days == 1 ? "1 day" : days.ToString("n0", CultureInfo.CurrentCulture) + " days";

    /// <summary>The saved game is the daily game of this day and mode, not yet finished.</summary>
    private bool InProgress(DateOnly day, Mode mode) =>
        Context.Settings.HasSave && World.Saves.TryLoad(SavedGame.DailyDayKey, out string? saved) && SavedGame.ParseDay(saved) == day
        && World.Saves.TryLoad(Game.SavedModeKey, out int savedMode) && savedMode == (int)mode;

    /// <summary>Plays the day's board of a mode: the daily game in progress there goes on; otherwise a new one
    /// starts, after asking when it replaces a saved game with points.</summary>
    public void PlayMode(Mode mode)
    {
        var menu = Navigator.Get<MainMenuScreen>();
        if (InProgress(Daily.Today(mode).Day, mode))
        {
            Hide(animated: false);
            menu.Hide(animated: false);
            Navigator.Get<GameScreen>().ContinueSavedGame();
            return;
        }
        var confirm = Navigator.Get<ConfirmPanel>();
        confirm.Before(confirm.SavedScore, () =>
        {
            Hide(animated: false);
            menu.Hide(animated: false);
            Navigator.Get<GameScreen>().StartMode((GameMode)(int)mode, daily: true);
        });
    }

    private void OpenBoard() => Navigator.Get<DailyBoardPanel>().Open(Daily.Today(Mode.Classic).Day, Mode.Classic);
}

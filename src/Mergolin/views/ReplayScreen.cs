using System.Globalization;
using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Rules;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// A recorded game played back on a board of its own (<see cref="ReplayBoard"/>, driven by a
/// <see cref="ReplayPlayer"/>): the title, the game's mode and start, its SCORE and MOVES as the replay goes,
/// the board, and the replay's bar, which says it is a replay, how far it is, its speed and whether it is
/// paused, a seek bar, and buttons for play or pause, one step back, one step, to the end, leaving and the four
/// speeds. Keys: Space plays or pauses, Right steps one event, Left one back, Home goes to the start, End to the end,
/// Page Up and Page Down seek a tenth back or on, 1, 2, 4 and 0 set the speed (0: max), Escape leaves. In landscape the board is on the left and the
/// rest on the right, as on the game screen. It never touches the game: its board, saved game, counters,
/// history and services stay as they were.
/// </summary>
public sealed class ReplayScreen : Screen
{
    private const float BarPadding = 26, ButtonSize = 96, ButtonGap = 12;
    private const float LineHeight = 50, SeekHeight = 44;

    private Column _header = null!;
    private Column _bar = null!;
    private Shape _barShape = null!;
    private Flow _controls = null!;
    private Shape _seekShape = null!;
    private Shape _seekTrack = null!;
    private GameObject _statusSlot = null!;
    private Image _playIcon = null!;
    private readonly List<Shape> _boxes = new();
    private readonly TilesFollow _boardPlace = new();
    private Action? _whenLeft;
    private bool _endLogged;

    public override string ObjectName => "ReplayScreen";
    public override ScreenLayer Layer => ScreenLayer.Screen;
    protected override Backdrop Behind => Backdrop.Shield;

    public GameObject BoardObject { get; private set; } = null!;
    public override Engine.Layout.Rect? BoardArea => Engine.Layout.Layout.Bounds(BoardObject);
    public ReplayBoard Board { get; private set; } = null!;
    public ReplayPlayer Player { get; private set; } = null!;
    public Text Info { get; private set; } = null!;
    public Text ScoreText { get; private set; } = null!;
    public Text MovesText { get; private set; } = null!;
    /// <summary>The bar's line: where the replay is, its speed and its state.</summary>
    public Text Status { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;
    public Button StepButton { get; private set; } = null!;
    public Button StepBackButton { get; private set; } = null!;
    public Button EndButton { get; private set; } = null!;
    /// <summary>The seek bar: its value is the events played.</summary>
    public Slider SeekBar { get; private set; } = null!;
    public List<Button> SpeedButtons { get; } = new();
    public Button LeaveButton { get; private set; } = null!;

    protected override void Build()
    {
        _header = Kit.Column(Body, "Header", spacing: 22);
        var header = _header.GameObject;
        Kit.Label(header, "Title", "Replay", 92, bold: true);
        Info = Kit.Label(header, "Info", "", 40, color: Palette.TextDim);
        var boxes = Kit.Row(header, "Scores", spacing: 30).GameObject;
        ScoreText = ValueBox(boxes, "ScoreBox", "SCORE");
        MovesText = ValueBox(boxes, "MovesBox", "MOVES");

        BoardObject = Kit.Node("ReplayBoard", Body);
        var grids = BoardFrame.Build(Kit, BoardObject, "ReplayGrid", static (_, x, y) => FormattableString.Invariant($"Cell {x}-{y}"));
        Board = BoardObject.AddComponent<ReplayBoard>();
        Board.SetGrids(grids);
        Player = BoardObject.AddComponent<ReplayPlayer>();
        Player.Context = Context;
        Player.Board = Board;
        Player.StateChanged += ShowState;

        BuildBar();

        Primary = PlayButton;
        Back = Leave;
        // Right is the replay's step, not a focus move; Tab still moves the focus along the bar.
        ArrowsPlay = true;
        WindowLeft = () =>
        {
            if (!Player.Paused && !Player.Finished) Player.TogglePause();
        };
    }

    private void BuildBar()
    {
        _bar = Kit.Column(Body, "ReplayBar", spacing: 18, padding: Padding.All(BarPadding));
        _barShape = _bar.GameObject.AddComponent<Shape>();
        _barShape.Color = Color.Hex("#0E1124").WithAlpha(0.6f);
        _barShape.CornerRadius = 40;
        _barShape.RaycastTarget = true;
        var line = Kit.Row(_bar.GameObject, "Line", spacing: 24).GameObject;
        var tag = Kit.Box(line, "ReplayTag", 150, 46, Palette.Primary, 14);
        Kit.Label(tag.GameObject, "Text", "REPLAY", TypeScale.Caption, bold: true, color: Palette.OnPrimary);
        // The line changes with every event: it has room of its own, so the bar keeps its layout.
        _statusSlot = Kit.Node("StatusSlot", line);
        Status = Kit.Label(_statusSlot, "Status", "", 32, color: Palette.TextDim, align: TextAlign.Left);
        BuildSeekBar();

        // The transport and the speeds: one row in portrait, one under the other on the narrower landscape bar.
        _controls = Kit.Flow(_bar.GameObject, "Controls", spacing: 16);
        var transport = Kit.Row(_controls.GameObject, "Transport", spacing: ButtonGap).GameObject;
        PlayButton = Kit.IconButton(transport, "PlayPause", "icon_pause", "Play or pause (Space)", () => Player.TogglePause(), ButtonSize);
        _playIcon = PlayButton.GameObject.GetChild(0).GetComponent<Image>()!;
        StepBackButton = Kit.IconButton(transport, "StepBack", "icon_step_back", "One step back (Left)", () => Player.StepBack(), ButtonSize);
        StepButton = Kit.IconButton(transport, "Step", "icon_step", "One step (Right)", () => Player.Step(), ButtonSize);
        EndButton = Kit.IconButton(transport, "ToEnd", "icon_to_end", "To the end (End)", () => Player.JumpToEnd(), ButtonSize);
        var speeds = Kit.Row(_controls.GameObject, "Speeds", spacing: ButtonGap).GameObject;
        foreach (int speed in ReplayPlayer.Speeds)
        {
            string name = speed == ReplayPlayer.MaxSpeed ? "max" : speed.ToString(CultureInfo.InvariantCulture) + "x";
            string key = speed.ToString(CultureInfo.InvariantCulture);
            var button = Kit.TextButton(speeds, speed == ReplayPlayer.MaxSpeed ? "SpeedMax" : "Speed" + key, name, () => Player.SetSpeed(speed), 80, ButtonSize - 12);
            button.Tooltip = "Speed " + name + " (" + key + ")";
            SpeedButtons.Add(button);
        }
        LeaveButton = Kit.IconButton(speeds, "Leave", "icon_back", "Back (Esc)", Leave, ButtonSize);
    }

    /// <summary>The seek bar: where the replay is, of its events; dragged or moved by keys (Left and Right when it
    /// has the focus, Home, Page Up and Page Down), it shows the board after that many events, paused.</summary>
    private void BuildSeekBar()
    {
        var track = Kit.Box(_bar.GameObject, "SeekBar", 100, 44, Color.Clear, 22);
        var go = track.GameObject;
        _seekTrack = Kit.Box(go, "Track", 100, 12, Palette.Secondary, 6);
        var fill = Kit.Box(go, "Fill", 12, 12, Palette.Primary, 6);
        var knob = Kit.Box(go, "Knob", 36, 36, Palette.Text, 18, ShapeKind.Circle);
        var button = go.AddComponent<Button>();
        button.Tooltip = "Seek (Home, Page Up, Page Down)";
        SeekBar = go.AddComponent<Slider>();
        (SeekBar.Knob, SeekBar.Fill, SeekBar.FillHeight) = (knob.Transform, fill, 12);
        SeekBar.ValueChanged += to => Player.Seek(to);
        _seekShape = track;
    }

    /// <summary>Page Up and Page Down seek by this share of the record.</summary>
    public const int SeekPages = 10;

    private Text ValueBox(GameObject parent, string name, string caption) => Kit.ValueBox(parent, name, caption, _boxes);

    /// <summary>Plays a record opened from a card over the main menu: on success the card and the menu give way to
    /// the replay (<paramref name="whenLeft"/> brings them back).</summary>
    public bool TryPlayOverMenu(Screen card, GameRecord record, Action whenLeft, out string problem)
    {
        if (!TryPlay(record, whenLeft, out problem)) return false;
        card.Hide(animated: false);
        Navigator.Get<MainMenuScreen>().Hide(animated: false);
        return true;
    }

    /// <summary>Plays a record back from its beginning, if it replays whole; <paramref name="whenLeft"/> runs
    /// once the player leaves. False, with one line saying why, for a record that does not fit the rules.</summary>
    public bool TryPlay(GameRecord record, Action? whenLeft, out string problem)
    {
        if (!ReplayCursor.TryOpen(record, out var cursor, out problem)) return false;
        _whenLeft = whenLeft;
        var started = record.Started.ToLocalTime();
        Info.Content = Modes.NameOf(record.Mode) + " · " + started.ToString("d MMM yyyy", CultureInfo.CurrentCulture) + ", "
                    + started.ToString("t", CultureInfo.CurrentCulture) + (record.Assisted ? " · assisted" : "");
        Show();
        Player.SetSpeed(1);
        Player.Play(cursor);
        World.Log($"Replay of a {Modes.NameOf(record.Mode)} game of {record.EventCount} events");
        return true;
    }

    /// <summary>Escape or the back button: the replay stops and the screen it came from comes back.</summary>
    public void Leave()
    {
        if (!IsVisible) return;
        Player.Stop();
        Hide();
        var then = _whenLeft;
        _whenLeft = null;
        then?.Invoke();
    }

    protected override void Update()
    {
        if (!IsFront) return;
        var input = World.Input;
        if (input.Use(Key.Right)) Player.Step();
        if (input.Use(Key.Left)) Player.StepBack();
        if (input.Use(Key.End)) Player.JumpToEnd();
        if (input.Use(Key.Home)) Player.Seek(0);
        int page = Math.Max(1, Player.EventCount / SeekPages);
        if (input.Use(Key.PageUp)) Player.Seek(Player.Position - page);
        if (input.Use(Key.PageDown)) Player.Seek(Player.Position + page);
        for (int i = 0; i < _speedKeys.Length; i++)
            if (input.Use(_speedKeys[i])) Player.SetSpeed(ReplayPlayer.Speeds[i]);
    }

    private static readonly Key[] _speedKeys = [Key.One, Key.Two, Key.Four, Key.Zero];

    /// <summary>The d-pad steps as Left and Right do.</summary>
    protected internal override bool Act(in PlayerAction action)
    {
        if (action.Kind != PlayerActionKind.Move) return base.Act(action);
        if (action.Direction == Direction.Right) Player.Step();
        else if (action.Direction == Direction.Left) Player.StepBack();
        else return false;
        return true;
    }

    private void ShowState()
    {
        // The end is logged once each time it is reached (a replay played again ends again).
        if (Player.Finished != _endLogged)
        {
            _endLogged = Player.Finished;
            if (_endLogged) World.Log(string.Create(CultureInfo.InvariantCulture, $"Replay ended: score {Player.Score}, {Player.Moves} moves"));
        }
        ScoreText.SetNumber(Player.Score, "n0", CultureInfo.CurrentCulture);
        MovesText.SetNumber(Player.Moves, "n0", CultureInfo.CurrentCulture);
        string state = Player.Finished ? "ended" : Player.Paused ? "paused" : "playing";
        string speed = Player.Speed == ReplayPlayer.MaxSpeed ? "max" : Player.Speed.ToString(CultureInfo.CurrentCulture) + "x";
        Status.Content = string.Create(CultureInfo.CurrentCulture,
            $"Event {Player.Position:n0} of {Player.EventCount:n0} · {speed} · {state}");
        SeekBar.Max = Player.EventCount;
        SeekBar.Value = Player.Position;
        _playIcon.Sprite = World.Resources.GetSprite(Player.Paused || Player.Finished ? "icon_play" : "icon_pause");
        for (int i = 0; i < SpeedButtons.Count; i++) ScreenKit.Paint(SpeedButtons[i], ReplayPlayer.Speeds[i] == Player.Speed);
    }

    protected override void Arrange(bool landscape)
    {
        foreach (var box in _boxes) box.Size = new Vector2(landscape ? 260 : 300, 150);
        float barWidth = landscape ? 800 : BoardFrame.BoardSize;
        _controls.Direction = landscape ? Axis.Vertical : Axis.Horizontal;
        _controls.Spacing = landscape ? 18 : 16;
        float controlsHeight = landscape ? 2 * ButtonSize + 18 - 12 : ButtonSize;
        float barHeight = 2 * BarPadding + LineHeight + SeekHeight + controlsHeight + 2 * 18;
        _bar.MinSize = new Vector2(barWidth, barHeight);
        float inner = barWidth - 2 * BarPadding;
        // The bar's line is the rest of the bar beside the tag; the status starts at its left.
        float statusWidth = inner - 150 - 24;
        Kit.Item(_statusSlot, new Vector2(statusWidth, LineHeight));
        Status.Transform.LocalPosition = new Vector3(-statusWidth / 2, 0, 0);
        // The seek bar spans the bar, its knob's width kept inside.
        _seekShape.Size = new Vector2(inner, SeekHeight);
        _seekTrack.Size = new Vector2(inner - 40, 12);
        SeekBar.TrackWidth = inner - 40;
        SeekBar.Value = SeekBar.Value;
        if (landscape)
        {
            // The board on the left at full height; the header and the bar centred on the right.
            BoardFrame.PlaceBeside(Kit, BoardObject, _header.GameObject, _bar.GameObject, 70, barHeight);
        }
        else
        {
            Kit.Pin(_header.GameObject, Anchor.Top, Anchor.Top, new Vector2(0, -80));
            Kit.Beside(BoardObject, _header.GameObject, Side.Below, 52);
            Kit.Beside(_bar.GameObject, BoardObject, Side.Below, 60);
        }
    }

    /// <summary>Tiles in the middle of a slide go on to their cells in the board's new place.</summary>
    protected override void AfterLayout() => _boardPlace.Follow(BoardObject);
}

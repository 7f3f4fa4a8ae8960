using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Rules;
using Mergolin.Scene;

namespace Mergolin.Presentation;

/// <summary>
/// What the hints and the autoplay draw over the board: a large arrow for the suggested direction (it slides
/// a little way in and fades in), a short note ("No moves left"), and while the autoplay plays, a tab clear of
/// the board saying so, with its speeds to pick at its end, and the Autoplay button lit and showing a pause sign. It lies over the tiles:
/// the board's object holds the pooled tiles too, so the view puts itself last among them whenever it shows
/// something.
/// </summary>
public sealed class AssistView : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    public const string StuckText = "No moves left";
    public const string AutoplayText = Glyphs.AutoplayKeys;
    public const string StartTooltip = "Autoplay (P)";
    public const string StopTooltip = "Stop autoplay (P)";
    public const float ArrowSize = 380;
    public const float TabHeight = 48;
    private const float PillWidth = 76, PillHeight = 38, PillGap = 8, TabPadding = 22;
    private const float SlideIn = 0.25f;
    private const float SlideDistance = 60;
    private const float ArrowAlpha = 0.95f;
    /// <summary>The accent colour, so the arrow never passes for a light tile.</summary>
    private static readonly Color _arrowTint = Palette.Primary;

    private Image _arrow = null!;
    private GameObject _note = null!;
    private Text _noteText = null!;
    private GameObject _tab = null!;
    private Shape _tabShape = null!;
    private Text _tabText = null!;
    private readonly List<Button> _speedButtons = new();
    private Button _autoplayButton = null!;
    private Shape _autoplayFace = null!;
    private Image _autoplayIcon = null!;
    private Sprite? _playIcon, _pauseIcon;
    private Vector2 _arrowHeading;
    private float _shownFor = float.PositiveInfinity;
    private Engine.Input.InputDevice _tabDevice;

    /// <summary>The direction the arrow shows, or null when no arrow is shown.</summary>
    public Direction? ArrowDirection { get; private set; }
    /// <summary>The note shown over the board, or null.</summary>
    public string? Note => _note.ActiveSelf ? _noteText.Content : null;
    public bool AutoplayShown => _tab.ActiveSelf;

    /// <summary>Builds the view over a board frame of this size; the Autoplay button's face and icon follow the
    /// autoplay's state.</summary>
    public void Build(ScreenKit kit, float frameSize, Button autoplayButton, string playIcon, string pauseIcon)
    {
        _arrow = kit.Picture(GameObject, "HintArrow", "hint_arrow", ArrowSize, tint: _arrowTint.WithAlpha(ArrowAlpha));
        _arrow.GameObject.SetActive(false);

        var note = kit.Box(GameObject, "HintNote", 560, 120, Palette.Card.WithAlpha(0.94f), 60);
        _note = note.GameObject;
        _noteText = kit.Label(_note, "Text", StuckText, 48, bold: true);
        _note.SetActive(false);

        // A tab clear of the board (the screen places it, PlaceTab): in the gap above it, or beside it.
        // It holds the autoplay's speeds at its right end, the lit one the speed it plays at.
        _tabShape = kit.Box(GameObject, "AutoplayTab", 0, frameSize / 2 + TabHeight, 660, TabHeight, Palette.Primary, TabHeight / 2);
        _tab = _tabShape.GameObject;
        _tabText = kit.Label(_tab, "Text", AutoplayText, 31, bold: true, color: Palette.OnPrimary);
        foreach (int speed in Board.Assistant.AutoplaySpeeds)
        {
            string name = speed == Board.Assistant.MaxSpeed ? "max" : speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
            var pill = kit.Box(_tab, "Speed" + name, PillWidth, PillHeight, Palette.OnPrimary, PillHeight / 2);
            var button = pill.GameObject.AddComponent<Button>();
            button.AddListener(() => Context.Assistant?.SetAutoplaySpeed(speed));
            kit.Label(pill.GameObject, "Label", name, TypeScale.Caption, bold: true, color: Palette.Primary);
            _speedButtons.Add(button);
        }
        _tab.SetActive(false);
        ShowAutoplaySpeed(1);

        _autoplayButton = autoplayButton;
        _autoplayFace = autoplayButton.GameObject.GetComponent<Shape>()!;
        _autoplayIcon = autoplayButton.GameObject.GetChild(0).GetComponent<Image>()!;
        _playIcon = World.Resources.GetSprite(playIcon);
        _pauseIcon = World.Resources.GetSprite(pauseIcon);
    }

    public void ShowArrow(Direction direction)
    {
        HideNote();
        ArrowDirection = direction;
        _arrowHeading = direction switch
        {
            Direction.Up => new Vector2(0, 1),
            Direction.Down => new Vector2(0, -1),
            Direction.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        // The picture points right; rotations are counter-clockwise.
        _arrow.Transform.LocalRotation = direction switch
        {
            Direction.Up => 90,
            Direction.Down => -90,
            Direction.Left => 180,
            _ => 0,
        };
        _arrow.GameObject.SetActive(true);
        _shownFor = 0;
        Place(0);
        GameObject.SetAsLastSibling();
    }

    public void ShowNote(string text)
    {
        HideArrow();
        _noteText.Content = text;
        _note.SetActive(true);
        GameObject.SetAsLastSibling();
    }

    /// <summary>Takes the arrow and the note away.</summary>
    public void ClearHint()
    {
        HideArrow();
        HideNote();
    }

    /// <summary>Lights the speed button of this speed (one of the assistant's speeds).</summary>
    public void ShowAutoplaySpeed(int speed)
    {
        var speeds = Board.Assistant.AutoplaySpeeds;
        for (int i = 0; i < _speedButtons.Count; i++)
        {
            bool lit = speeds[i] == speed;
            var go = _speedButtons[i].GameObject;
            go.GetComponent<Shape>()!.Color = lit ? Palette.OnPrimary : Palette.OnPrimary.WithAlpha(0.14f);
            go.GetChild(0).GetComponent<Text>()!.Color = lit ? Palette.Primary : Palette.OnPrimary;
        }
    }

    /// <summary>The point (canvas) is on the tab's speed buttons.</summary>
    public bool IsOnSpeedControl(Vector2 point)
    {
        if (!_tab.ActiveInHierarchy) return false;
        foreach (var button in _speedButtons)
            if (button.Contains(point)) return true;
        return false;
    }

    /// <summary>Lays out the tab: its text, then the speed buttons, the tab as wide as they need.</summary>
    private void LayTab()
    {
        float textWidth = World.TextMetrics.Measure(_tabText).Width;
        float pills = _speedButtons.Count * PillWidth + (_speedButtons.Count - 1) * PillGap;
        float width = TabPadding + textWidth + 2 * TabPadding + pills + (TabHeight - PillHeight) / 2;
        _tabShape.Size = new Vector2(width, TabHeight);
        _tabText.Transform.LocalPosition = new Vector3(-width / 2 + TabPadding + textWidth / 2, 0, 0);
        float x = width / 2 - (TabHeight - PillHeight) / 2 - pills + PillWidth / 2;
        foreach (var button in _speedButtons)
        {
            button.Transform.LocalPosition = new Vector3(x, 0, 0);
            x += PillWidth + PillGap;
        }
    }

    /// <summary>Puts the autoplay's tab with its centre here on the canvas.</summary>
    public void PlaceTab(Vector2 at)
    {
        LayTab();
        _tab.Transform.Position = new Vector3(at, 0);
    }

    public void ShowAutoplay(bool on)
    {
        _tab.SetActive(on);
        _autoplayFace.Color = on ? Palette.Primary : Palette.Secondary;
        _autoplayIcon.Sprite = on ? _pauseIcon : _playIcon;
        _autoplayIcon.Color = on ? Palette.OnPrimary : Color.White;
        _autoplayButton.Tooltip = on ? StopTooltip : StartTooltip;
        if (on) GameObject.SetAsLastSibling();
    }

    /// <summary>The tab's text, which says what stops the autoplay, follows the device in use.</summary>
    public string TabText => _tabText.Content;

    protected override void Update()
    {
        var device = World.Input.LastDevice;
        if (device != _tabDevice)
        {
            _tabDevice = device;
            _tabText.Content = device == Engine.Input.InputDevice.Pad ? Glyphs.AutoplayPad : Glyphs.AutoplayKeys;
            LayTab();
        }
        if (_shownFor >= SlideIn) return;
        _shownFor += (float)World.DeltaTime;
        Place(Math.Min(1, _shownFor / SlideIn));
    }

    /// <summary>The arrow part of the way in: from behind its place, faint, to its place, at full strength.</summary>
    private void Place(float t)
    {
        float eased = 1 - (1 - t) * (1 - t);
        var at = _arrowHeading * (SlideDistance * (eased - 1));
        _arrow.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        _arrow.Color = _arrowTint.WithAlpha(ArrowAlpha * eased);
    }

    private void HideArrow()
    {
        ArrowDirection = null;
        _arrow.GameObject.SetActive(false);
        _shownFor = float.PositiveInfinity;
    }

    private void HideNote() => _note.SetActive(false);
}

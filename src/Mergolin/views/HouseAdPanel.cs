using System.Globalization;
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>
/// The house advertisements' full-screen panel, for interstitials and rewarded videos: the poster, the
/// countdown with its progress bar, and the close or collect button; the banner is the game screen's strip.
/// The advertising service decides what is shown and for how long; this only shows it and reports the
/// player's close presses. Over the board it holds play like any panel. In landscape the poster stands
/// left of the countdown.
/// </summary>
public sealed class HouseAdPanel : Screen, IAdViews
{
    public const float ProgressWidth = 720;

    private Flow _content = null!;
    private Anchor _tag = null!;
    private Anchor _closeAnchor = null!;
    private Shape _cover = null!;
    private Sprite _closeSprite = null!;
    private Sprite _collectSprite = null!;
    private Action? _closePressed;
    private double _total;
    private int _shownSeconds = -1;

    public Image Picture { get; private set; } = null!;
    public Text Countdown { get; private set; } = null!;
    public Shape Progress { get; private set; } = null!;
    public Button Action { get; private set; } = null!;
    public Text ActionLabel { get; private set; } = null!;
    public Image ActionIcon { get; private set; } = null!;
    public Button CloseIcon { get; private set; } = null!;

    public bool IsOpen { get; private set; }
    public HouseAdKind Kind { get; private set; }

    public override string ObjectName => "HouseAd";
    public override ScreenLayer Layer => ScreenLayer.Advert;
    protected override Backdrop Behind => Backdrop.Shield;

    protected override void Build()
    {
        _cover = Kit.Box(Body, "Backdrop", 1, 1, Color.Hex("#0B0E1F"), 0, ShapeKind.Rectangle);
        Kit.Item(_cover.GameObject).Ignore = true;
        _tag = Kit.Pin(Kit.Label(Body, "Tag", "Advertisement", 32, bold: true, color: Palette.TextDim, align: TextAlign.Left).GameObject,
            Anchor.TopLeft, Anchor.TopLeft);
        CloseIcon = Kit.IconButton(Body, "CloseIcon", "icon_close", "Close", OnClickClose, 100);
        _closeAnchor = Kit.Pin(CloseIcon.GameObject, Anchor.TopRight, Anchor.TopRight);

        _content = Kit.Flow(Body, "Content", spacing: 60);
        // The poster is given when an advertisement opens: the posters load on first use, not at start.
        Picture = Kit.Node("Poster", _content.GameObject).AddComponent<Image>();
        Picture.Size = new Vector2(810, 1080);
        var controls = Kit.Column(_content.GameObject, "Controls", spacing: 50).GameObject;
        Countdown = Kit.Label(controls, "Countdown", "", 40, color: Palette.TextDim);
        var track = Kit.Box(controls, "ProgressTrack", ProgressWidth, 14, Palette.Box, 7);
        Progress = Kit.Box(track.GameObject, "Progress", ProgressWidth, 14, Palette.Primary, 7);
        Action = Kit.TextButton(controls, "Action", "Close", OnClickClose, 560, 130, icon: "icon_close");
        ActionIcon = Action.GameObject.GetChild(0).GetComponent<Image>()!;
        ActionLabel = Action.GameObject.GetChild(1).GetComponent<Text>()!;
        _closeSprite = World.Resources.GetSprite("icon_close");
        _collectSprite = World.Resources.GetSprite("icon_play");
        Primary = Action;
        Back = OnClickClose;
    }

    protected override void Arrange(bool landscape)
    {
        _content.Direction = landscape ? Axis.Horizontal : Axis.Vertical;
        _content.Spacing = landscape ? 100 : 50;
        Picture.Size = landscape ? new Vector2(675, 900) : new Vector2(810, 1080);
        _tag.Offset = landscape ? new Vector2(Margin, -44) : new Vector2(70, -64);
        _closeAnchor.Offset = landscape ? new Vector2(-36, -22) : new Vector2(-40, -30);
    }

    protected override void AfterLayout()
    {
        // The dark cover reaches past the canvas on every side, whatever the window's shape.
        var c = World.CanvasSize;
        float side = 3 * MathF.Max(c.X, c.Y);
        _cover.Size = new Vector2(side, side);
        _cover.Transform.LocalPosition = new Vector3(c.X / 2, c.Y / 2, 0);
    }

    public void OpenAd(HouseAdKind kind, string pictureName, Action closePressed)
    {
        Kind = kind;
        _closePressed = closePressed;
        _total = 0;
        _shownSeconds = -1;
        IsOpen = true;
        Picture.Sprite = World.Resources.GetSprite(pictureName);
        SetCountdown(0.001);
        Show();
    }

    public void SetCountdown(double secondsLeft)
    {
        if (!IsOpen) return;
        _total = Math.Max(_total, secondsLeft);
        float done = _total <= 0 ? 1 : (float)Math.Clamp(1 - secondsLeft / _total, 0, 1);
        Progress.Size = Progress.Size with { X = Math.Max(14, ProgressWidth * done) };
        Progress.Transform.LocalPosition = new Vector3(-ProgressWidth / 2 + Progress.Size.X / 2, 0, 0);

        int seconds = (int)Math.Ceiling(secondsLeft);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        bool over = seconds <= 0;
        if (Kind == HouseAdKind.Interstitial)
        {
            Countdown.Content = over ? "Thanks for watching" : "You can close this in " + n;
            ActionLabel.Content = "Close";
            ActionIcon.Sprite = _closeSprite;
            Action.Interactable = over;
            CloseIcon.Interactable = over;
        }
        else
        {
            Countdown.Content = over ? "Reward earned!" : "Reward in " + n + " s";
            ActionLabel.Content = over ? "Collect reward" : "Skip";
            ActionIcon.Sprite = over ? _collectSprite : _closeSprite;
            Action.Interactable = true;
            CloseIcon.Interactable = true;
        }
        ScreenKit.Paint(Action, over);
    }

    public void CloseAd()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _closePressed = null;
        Hide();
    }

    public void ShowBanner(string pictureName, string text) => Navigator.Get<GameScreen>().ShowBanner(pictureName, text);

    public void HideBanner() => Navigator.Get<GameScreen>().HideBanner();

    /// <summary>The close control and Escape: the service decides whether the advertisement may close now.</summary>
    public void OnClickClose() => _closePressed?.Invoke();
}

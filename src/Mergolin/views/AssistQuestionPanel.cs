using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Scene;
using Mergolin.Services;

namespace Mergolin.Views;

/// <summary>The two kinds of help the built-in player gives.</summary>
public enum Help { Hint, Autoplay }

/// <summary>
/// "Play with help?": asked at the first hint or autoplay of a game that is not yet assisted, because help marks
/// the game as assisted for good (no leaderboard, no achievements). Show hint or Start autoplay goes ahead; Cancel
/// (Escape, or Enter as it opens: the safe choice has the focus) leaves the game unaided, and the next hint asks
/// again. "Don't ask again", kept in the settings as <see cref="GameSettings.AskBeforeHelpKey"/> 0 once the player goes ahead with it
/// ticked, lets help come at once from then on. A game the player has agreed to help is not asked about again.
/// </summary>
public sealed class AssistQuestionPanel : Screen
{
    public const string HintMessage = "A hint marks this game as assisted: it will not count for the leaderboard or achievements.";
    public const string AutoplayMessage = "The autoplay marks this game as assisted: it will not count for the leaderboard or achievements.";

    private Action? _go;
    private Rules.GameRecord? _agreed;   // the game the player agreed to help
    private Rules.GameRecord? _asking;
    private Shape _tick = null!;
    private Text _goLabel = null!;
    private Image _goIcon = null!;

    public GameObject Card { get; private set; } = null!;
    public Text Message { get; private set; } = null!;
    public Button GoButton { get; private set; } = null!;
    public Button CancelButton { get; private set; } = null!;
    public Button DontAskButton { get; private set; } = null!;

    /// <summary>Whether "Don't ask again" is ticked.</summary>
    public bool DontAsk { get; private set; }

    public override string ObjectName => "AssistQuestion";
    public override ScreenLayer Layer => ScreenLayer.Panel;
    protected override Backdrop Behind => Backdrop.Dim;

    /// <summary>Whether help is asked about before it comes (the stored setting).</summary>
    public bool Asks => Context.Settings.AskBeforeHelp;

    protected override void Build()
    {
        Card = Kit.Card(Body, spacing: 30).GameObject;
        Kit.Title(Card, "Play with help?", 68);
        Message = Kit.Message(Card, HintMessage);
        DontAskButton = DontAskToggle(Card);
        Kit.Spacer(Card, 10, 4);
        GoButton = Kit.TextButton(Card, "Go", "Show hint", Go, 640, 130, primary: true, icon: "icon_hint");
        _goLabel = GoButton.GameObject.Children.First(c => c.Name == "Label").GetComponent<Text>()!;
        _goIcon = GoButton.GameObject.Children.First(c => c.Name == "Icon").GetComponent<Image>()!;
        CancelButton = Kit.TextButton(Card, "Cancel", "Cancel", Cancel, icon: "icon_back");
        // Enter without a focus, and the focus as it opens: the choice that loses nothing.
        Primary = CancelButton;
        Back = Cancel;
    }

    /// <summary>A wide button with a box that is filled while ticked.</summary>
    private Button DontAskToggle(GameObject parent)
    {
        const float W = 640, H = 100, Box = 52;
        var shape = Kit.Box(parent, "DontAsk", W, H, Palette.Secondary, H / 2);
        var button = shape.GameObject.AddComponent<Button>();
        var frame = Kit.Box(shape.GameObject, "Box", -W / 2 + H * 0.62f, 0, Box, Box, Palette.TextDim, 12);
        frame.Outline = 4;
        _tick = Kit.Box(frame.GameObject, "Tick", 0, 0, Box - 20, Box - 20, Palette.Primary, 6);
        Kit.Label(shape.GameObject, "Label", "Don't ask again", H * 0.36f, bold: true, x: H * 0.18f);
        button.AddListener(() => SetDontAsk(!DontAsk));
        SetDontAsk(false);
        return button;
    }

    private void SetDontAsk(bool value)
    {
        DontAsk = value;
        _tick.GameObject.SetActive(value);
    }

    /// <summary>Runs <paramref name="help"/> at once when there is nothing to ask (the setting is off, the game is
    /// assisted or agreed to already, or it cannot be helped); otherwise asks first and runs it only if the player
    /// goes ahead.</summary>
    public void Before(Help kind, Action help)
    {
        var record = Context.Game?.Record;
        if (!Asks || record is not { Assisted: false } || Context.Game!.Ended || record == _agreed)
        {
            help();
            return;
        }
        _go = help;
        _asking = record;
        Message.Content = kind == Help.Hint ? HintMessage : AutoplayMessage;
        _goLabel.Content = kind == Help.Hint ? "Show hint" : "Start autoplay";
        _goIcon.Sprite = World.Resources.GetSprite(kind == Help.Hint ? "icon_hint" : "icon_autoplay");
        SetDontAsk(false);
        Show();
    }

    private void Go()
    {
        var go = _go;
        _go = null;
        _agreed = _asking;
        if (DontAsk)
        {
            Context.Settings.AskBeforeHelp = false;
            World.Log("Help comes without asking from now on");
        }
        Hide();
        go?.Invoke();
    }

    private void Cancel()
    {
        _go = null;
        Hide();
    }

    /// <summary>Over the board like the other questions; the safe choice has the focus.</summary>
    protected internal override void OnOpened()
    {
        Relayout();
        Navigator.Focus(CancelButton);
    }

    protected override void Arrange(bool landscape)
    {
        var game = Navigator.Get<GameScreen>();
        if (game.IsVisible) CentreIn(Card, game.CardArea);
        else CentreIn(Card, new Engine.Layout.Rect(0, 0, World.CanvasSize.X, World.CanvasSize.Y));
    }
}

using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Scene;
using Mergolin.Screens;

namespace Mergolin.Views;

/// <summary>
/// The lesson's screen: the instruction text, the row of four cells whose objects are the anchors "T-0-1" to
/// "T-3-1", the tap hint (a hand), and Close. The lesson itself (<see cref="TutorialController"/>) sits on an object
/// of its own where the row is, so its tiles share the anchors' frame of reference; under this screen it gets
/// frames only while the screen is shown. The arrow keys are its swipes and Enter or Space its taps.
/// </summary>
public sealed class TutorialScreen : Screen
{
    public const float RowWidth = 984;
    public const float RowHeight = 264;

    private Column _column = null!;
    private Anchor _title = null!;
    private Anchor _close = null!;
    private readonly TilesFollow _lessonPlace = new();

    public TutorialController Controller { get; private set; } = null!;

    public override string ObjectName => "TutorialScreen";
    public override ScreenLayer Layer => ScreenLayer.Screen;
    protected override Backdrop Behind => Backdrop.Shield;

    protected override void Build()
    {
        _title = Kit.Pin(Kit.Label(Body, "Title", "How to play", 84, bold: true).GameObject, Anchor.Top, Anchor.Top);
        _close = Kit.Pin(Kit.IconButton(Body, "Close", "icon_close", "Close (Esc)", Close, 110).GameObject, Anchor.TopRight, Anchor.TopRight);

        _column = Kit.Column(Body, "Lesson");
        var instructions = Kit.Node("Instructions", _column.GameObject);
        Kit.Item(instructions, new Vector2(900, 220));
        var group = instructions.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var text = Kit.Label(instructions, "Text", "", 54, bold: true, wrap: 900, y: 36);
        // Under the lesson's own text, smaller: the keys and the mouse for what it asks.
        var desktop = Kit.Label(instructions, "DesktopLine", "", 38, color: Palette.TextDim, y: -86);

        var row = Kit.Node("TutorialRow", _column.GameObject);
        Kit.Item(row, new Vector2(RowWidth, RowHeight));
        Kit.Box(row, "Frame", RowWidth, RowHeight, Palette.BoardFrame, 40);
        for (int x = 0; x < 4; x++)
            Kit.Box(row, AnchorNames.Of(GameMode.Tutorial, x, 1), (x - 1.5f) * 240, 0, 216, 216, Palette.Cell, 30);
        // The lesson's tiles are its object's only children, so it gets an object of its own at the row's centre.
        var lesson = Kit.Node("TutorialTiles", row);
        Controller = lesson.AddComponent<TutorialController>();
        Controller.Context = Context;

        // The tap hint rises and fades as a panel of its own, inside a slot of the layout.
        var slot = Kit.Node("TapSlot", _column.GameObject);
        Kit.Item(slot, new Vector2(420, 200));
        var tap = Kit.Node("TapHint", slot);
        Kit.Item(tap).Ignore = true;
        tap.AddComponent<CanvasGroup>();
        var tapPanel = tap.AddComponent<Panel>();
        // The hand alone: the lesson's second line already says how to go on here.
        Kit.Picture(tap, "Hand", "icon_tap", 150);
        tap.SetActive(false);

        Controller.TapUIE = tapPanel;
        Controller.Instructions = text;
        Controller.InstructionCanvas = group;
        Controller.DesktopLine = desktop;

        Back = Close;
        ArrowsPlay = true;
    }

    /// <summary>A move asked for (the pad's d-pad) is the lesson's swipe.</summary>
    protected internal override bool Act(in PlayerAction action)
    {
        if (action.Kind != PlayerActionKind.Move) return base.Act(action);
        Controller.Ask(action.Direction);
        return true;
    }

    protected override void Arrange(bool landscape)
    {
        _column.Spacing = landscape ? 40 : 150;
        _title.Offset = new Vector2(0, landscape ? -Margin : -118);
        _close.Offset = landscape ? new Vector2(-Margin, -Margin) : new Vector2(-65, -105);
    }

    /// <summary>A lesson tile in the middle of a slide goes on to its cell in the row's new place.</summary>
    protected override void AfterLayout() => _lessonPlace.Follow(Controller.GameObject);

    /// <summary>The lesson in place of the board (the first run's question closing with it, when it asked).</summary>
    public void Open(Screen? question = null)
    {
        Navigator.Get<GameScreen>().Hide();
        Context.Game!.GameMode = GameMode.Tutorial;
        question?.Hide();
        GameObject.SetActive(true);
        Show();
    }

    /// <summary>Closing the lesson goes back to the main menu.</summary>
    private void Close()
    {
        Hide();
        Context.Game!.GameMode = GameMode.None;
        Navigator.Get<MainMenuScreen>().Show();
    }
}

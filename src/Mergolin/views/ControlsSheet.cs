using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Scene;

namespace Mergolin.Views;

/// <summary>The controls sheet: every key of the game on one card, opened with F1 or ? over whatever screen is
/// in front and closed with Escape (or its Close button).</summary>
public sealed class ControlsSheet : Screen
{
    /// <summary>What each key does, as the sheet lists it.</summary>
    public static readonly (string Action, string Keys)[] Lines =
    [
        ("Slide the tiles", "Arrow keys or W A S D"),
        ("Undo", "Ctrl+Z or Backspace"),
        ("Hint", "H"),
        ("Autoplay on / off", "P"),
        ("New game", "N"),
        ("Options", "Ctrl+, or Escape"),
        ("Statistics (main menu)", "S"),
        ("Back", "Escape"),
        ("Move the focus", "Tab, Shift+Tab"),
        ("Press the focused button", "Enter or Space"),
        ("Replay: play or pause, step", "Space, Right"),
        ("Replay: speed 1x, 2x, 4x", "1, 2, 4"),
        ("History: turn the pages", "Page Up, Page Down"),
        ("Fullscreen", "F11 or Alt+Enter"),
        ("Screenshot", "F12"),
        ("This sheet", "F1 or ?"),
    ];

    public override string ObjectName => "ControlsSheet";
    public override ScreenLayer Layer => ScreenLayer.Alert;
    protected override Backdrop Behind => Backdrop.Dim;

    private Column _card = null!;
    private Button _close = null!;
    private readonly List<(Text Label, LayoutItem Item)> _cells = new();

    protected override void Build()
    {
        _card = Kit.Card(Body, width: 900, spacing: 14);
        var card = _card.gameObject;
        Kit.Title(card, "Controls", 64);
        foreach (var (action, keys) in Lines)
        {
            var row = Kit.Row(card, "Line", spacing: 20).gameObject;
            var name = Kit.Label(row, "Action", action, 32, color: Palette.TextDim, align: TextAlign.Left);
            _cells.Add((name, Kit.Item(name.gameObject, new Vector2(430, 44))));
            var value = Kit.Label(row, "Keys", keys, 32, bold: true, align: TextAlign.Left);
            _cells.Add((value, Kit.Item(value.gameObject, new Vector2(360, 44))));
        }
        Kit.Spacer(card, 10, 10);
        Primary = _close = Kit.TextButton(card, "Close", "Close", () => Hide(), 400, 110, primary: true);
        Back = () => Hide();
    }

    /// <summary>F1 or ? again closes it.</summary>
    protected internal override bool Act(in PlayerAction action)
    {
        if (action.Kind != PlayerActionKind.Help) return base.Act(action);
        Hide();
        return true;
    }

    /// <summary>Centred on the canvas; tighter lines on the short landscape canvas, so the whole list fits.</summary>
    protected override void Arrange(bool landscape)
    {
        float line = landscape ? 34 : 44, size = landscape ? 28 : 32;
        _card.spacing = landscape ? 6 : 14;
        foreach (var (label, item) in _cells)
        {
            label.fontSize = size;
            item.size = new Vector2(item.size.X, line);
        }
        _close.GetComponent<Shape>()!.size = new Vector2(400, landscape ? 96 : 110);
        CentreIn(_card.gameObject, new Rect(0, 0, world.canvasSize.X, world.canvasSize.Y));
    }
}

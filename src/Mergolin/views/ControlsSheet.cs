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
    /// <summary>What each key and gamepad button does, as the sheet lists it (no pad button: empty).</summary>
    public static readonly (string Action, string Keys, string Pad)[] Lines =
    [
        ("Slide the tiles", "Arrow keys or W A S D", "D-pad or left stick"),
        ("Undo", "Ctrl+Z or Backspace", "LB"),
        ("Hint", "H", "X"),
        ("Autoplay on / off", "P", "Y"),
        ("New game", "N", "RB"),
        ("Options", "Ctrl+, or Escape", "Start"),
        ("Statistics (main menu)", "S", ""),
        ("Back", "Escape", "B"),
        ("Move the focus", "Tab, Shift+Tab", "D-pad"),
        ("Press the focused button", "Enter or Space", "A"),
        ("Replay: play or pause, step", "Space, Right", "A, Right"),
        ("Replay: step back, to the end", "Left, End", "Left"),
        ("Replay: seek", "Home, Page Up, Page Down", ""),
        ("Speed 1x, 2x, 4x, max", "1, 2, 4, 0", ""),
        ("History: turn the pages", "Page Up, Page Down", ""),
        ("Fullscreen", "F11 or Alt+Enter", ""),
        ("Screenshot", "F12", ""),
        ("This sheet", "F1 or ?", ""),
    ];

    private static readonly float[] _columns = [380, 330, 220];
    private const float Pad = 40;

    public override string ObjectName => "ControlsSheet";
    public override ScreenLayer Layer => ScreenLayer.Alert;
    protected override Backdrop Behind => Backdrop.Dim;

    private Column _card = null!;
    private Button _close = null!;
    private readonly List<(Text Label, LayoutItem Item)> _cells = new();

    protected override void Build()
    {
        _card = Kit.Card(Body, width: _columns.Sum() + 2 * 20 + 2 * Pad, spacing: 14);
        _card.Padding = Padding.All(Pad);
        var card = _card.GameObject;
        Kit.Title(card, "Controls", 64);
        Cells(Kit.Row(card, "Heads", spacing: 20).GameObject, ("", "Keyboard", "Gamepad"), head: true);
        foreach (var line in Lines) Cells(Kit.Row(card, "Line", spacing: 20).GameObject, line, head: false);
        Kit.Spacer(card, 10, 10);
        Primary = _close = Kit.TextButton(card, "Close", "Close", () => Hide(), 400, 110, primary: true);
        Back = () => Hide();
    }

    /// <summary>One line: what is done, dim, then the key and the pad button that do it.</summary>
    private void Cells(GameObject row, (string Action, string Keys, string Pad) line, bool head)
    {
        string[] texts = [line.Action, line.Keys, line.Pad];
        string[] names = ["Action", "Keys", "Pad"];
        for (int i = 0; i < texts.Length; i++)
        {
            var color = i == 0 || head ? Palette.TextDim : Palette.Text;
            var label = Kit.Label(row, names[i], texts[i], 32, bold: i > 0 && !head, color: color, align: TextAlign.Left);
            _cells.Add((label, Kit.Item(label.GameObject, new Vector2(_columns[i], 44))));
        }
    }

    /// <summary>F1 or ? again closes it.</summary>
    protected internal override bool Act(in PlayerAction action)
    {
        if (action.Kind != PlayerActionKind.Help) return base.Act(action);
        Hide();
        return true;
    }

    /// <summary>The sheet is a list as tall as the landscape canvas: drawn at full size there too.</summary>
    protected override float LandscapeScale => 1;

    /// <summary>Centred on the canvas; tighter lines on the short landscape canvas, so the whole list fits.</summary>
    protected override void Arrange(bool landscape)
    {
        float line = landscape ? 32 : 44, size = landscape ? 26 : 30;
        _card.Spacing = landscape ? 4 : 12;
        foreach (var (label, item) in _cells)
        {
            label.FontSize = size;
            item.Size = new Vector2(item.Size.X, line);
        }
        _close.GetComponent<Shape>()!.Size = new Vector2(400, landscape ? 96 : 110);
        CentreIn(_card.GameObject, new Rect(0, 0, World.CanvasSize.X, World.CanvasSize.Y));
    }
}

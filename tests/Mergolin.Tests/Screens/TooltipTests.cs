using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Scene;
using Mergolin.Tests.Engine;

namespace Mergolin.Tests.Screens;

/// <summary>The tooltip over a bare world: a resting mouse, a moving one, presses, and the canvas's edges.</summary>
public class TooltipTests
{
    private readonly TestWorld _w = new();
    private readonly Tooltip _tooltip;

    public TooltipTests()
    {
        var kit = new ScreenKit(_w.World);
        _tooltip = kit.Node("Tooltips", null).AddComponent<Tooltip>();
        _tooltip.Context = new GameContext(_w.World);
        _tooltip.Build(kit);
    }

    private Button MakeButton(string name, Vector2 at, string? tooltip)
    {
        var go = _w.Make(name);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<Shape>().Size = new Vector2(120, 120);
        var b = go.AddComponent<Button>();
        b.Tooltip = tooltip;
        return b;
    }

    private GameObject Bubble => _tooltip.GameObject.GetChild(0);

    /// <summary>Rests the mouse at a point for a number of frames; true for each frame whose step changed what is drawn.</summary>
    private List<bool> Rest(Vector2 at, int frames)
    {
        var changed = new List<bool>();
        for (int i = 0; i < frames; i++)
        {
            _w.World.Input.PointerPosition = at;
            changed.Add(_w.World.Step(TestWorld.Frame));
            _w.World.Input.BeginFrame();
        }
        return changed;
    }

    [Fact]
    public void It_appears_after_half_a_second_of_rest_and_only_two_frames_change_meanwhile()
    {
        var undo = new Vector2(300, 900);
        MakeButton("Undo", undo, "Undo (Ctrl+Z)");
        Rest(new Vector2(700, 300), 5);   // the scene's first frames settle

        var changed = Rest(undo, 29);
        Assert.Null(_tooltip.Showing);
        changed.AddRange(Rest(undo, 2));
        Assert.Equal("Undo (Ctrl+Z)", _tooltip.Showing);
        changed.AddRange(Rest(undo, 120));
        Assert.Equal("Undo (Ctrl+Z)", _tooltip.Showing);
        // The hover itself and the tooltip's arrival: a resting mouse redraws nothing else.
        Assert.Equal([0, 30], changed.Select((c, i) => (c, i)).Where(p => p.c).Select(p => p.i));
        Assert.Contains("Tooltip: Undo (Ctrl+Z)", _w.Log.Lines);
    }

    [Theory]
    [InlineData("moved to another button", "Restart")]
    [InlineData("pressed", null)]
    [InlineData("a key", null)]
    [InlineData("left and came back", "Undo")]
    [InlineData("no tooltip on the other button", null)]
    public void It_goes_with_the_pointer_and_a_press_keeps_it_away_until_the_pointer_moves_on(string what, string? showing)
    {
        var undo = new Vector2(300, 900);
        var restart = new Vector2(500, 900);
        MakeButton("Undo", undo, "Undo");
        MakeButton("Restart", restart, what == "no tooltip on the other button" ? null : "Restart");
        Rest(undo, 40);
        Assert.Equal("Undo", _tooltip.Showing);
        switch (what)
        {
            case "moved to another button":
            case "no tooltip on the other button":
                Rest(restart, 20);
                Assert.Null(_tooltip.Showing);   // the other's own half second has not passed
                Rest(restart, 20);
                break;
            case "pressed":
                _w.World.Input.PointerPressed = _w.World.Input.PointerDown = true;
                Rest(undo, 1);
                _w.World.Input.PointerReleased = true;
                Rest(undo, 60);
                break;
            case "a key":
                _w.World.Input.PressKey(Mergolin.Engine.Input.Key.Tab);
                Rest(undo, 60);
                break;
            case "left and came back":
                Rest(new Vector2(700, 300), 1);
                Assert.Null(_tooltip.Showing);
                Rest(undo, 40);
                break;
        }
        Assert.Equal(showing, _tooltip.Showing);
        Assert.Equal(showing != null, Bubble.ActiveSelf);
    }

    /// <summary>A disabled button is not hovered, but its tooltip (why it is disabled) shows under a resting mouse,
    /// and a press on it shows it at once, also a press that comes in the frame the pointer arrives.</summary>
    [Theory]
    [InlineData("rest")]
    [InlineData("press after arriving")]
    [InlineData("press on arriving")]
    public void A_disabled_buttons_tooltip_says_why_and_a_press_on_it_shows_it_at_once(string how)
    {
        var undo = new Vector2(300, 900);
        MakeButton("Undo", undo, "Nothing to undo yet").Interactable = false;
        Rest(new Vector2(700, 300), 5);
        if (how == "press after arriving") Rest(undo, 2);
        if (how != "rest")
        {
            _w.World.Input.PointerPressed = _w.World.Input.PointerDown = true;
            Rest(undo, 1);
            Assert.Equal("Nothing to undo yet", _tooltip.Showing);
            _w.World.Input.PointerReleased = true;
            Rest(undo, 1);
        }
        Rest(undo, 40);
        Assert.Null(_w.World.Ui.Hovered);
        Assert.Equal("Nothing to undo yet", _tooltip.Showing);
    }

    [Fact]
    public void A_mouse_outside_the_window_or_a_lifted_finger_hovers_nothing()
    {
        var undo = new Vector2(300, 900);
        MakeButton("Undo", undo, "Undo");
        _w.World.Input.PointerHovers = false;
        Rest(undo, 60);
        Assert.Null(_w.World.Ui.Hovered);
        Assert.Null(_tooltip.Showing);
    }

    [Theory]
    [InlineData(540, 900, "above")]
    [InlineData(540, 1880, "below")]      // no room above at the canvas's top
    [InlineData(1060, 900, "above")]      // kept inside on the right
    [InlineData(10, 900, "above")]        // and on the left
    public void It_stands_above_the_button_inside_the_canvas(float x, float y, string side)
    {
        var at = new Vector2(x, y);
        MakeButton("Button", at, "A fairly long tooltip text");
        Rest(at, 40);
        var back = Bubble.GetChild(0).GetComponent<Shape>()!;
        var centre = Bubble.Transform.Position;
        float half = back.Size.X / 2, halfHeight = back.Size.Y / 2;
        Assert.InRange(centre.X - half, 0, World.CanvasWidth);
        Assert.InRange(centre.X + half, 0, World.CanvasWidth);
        Assert.InRange(centre.Y + halfHeight, 0, World.CanvasHeight);
        if (side == "above") Assert.True(centre.Y - halfHeight >= y + 60, $"{centre.Y} is not above {y}");
        else Assert.True(centre.Y + halfHeight <= y - 60, $"{centre.Y} is not below {y}");
    }
}

/// <summary>The tooltip of the keyboard focus in the real scene: the Tab that moves the focus onto a button
/// does not dismiss the tooltip it brings; a key pressed while it shows does.</summary>
public class FocusTooltipTests
{
    [Fact]
    public void Tab_onto_an_icon_button_shows_its_tooltip_after_half_a_second()
    {
        using var h = new Support.GameHarness();
        h.StartGame(GameMode.Classic);
        var tooltip = h.Find<Tooltip>("Tooltips");
        h.Press(Mergolin.Engine.Input.Key.Tab);
        Assert.True(h.FindButton("GameScreen/UndoButton")!.IsFocused);
        h.StepSeconds(Tooltip.Delay - 0.1);
        Assert.Null(tooltip.Showing);
        h.StepSeconds(0.2);
        Assert.Equal("Undo (Ctrl+Z)", tooltip.Showing);

        h.Press(Mergolin.Engine.Input.Key.Tab);
        Assert.Null(tooltip.Showing);
        h.StepSeconds(Tooltip.Delay + 0.1);
        Assert.Equal("Restart", tooltip.Showing);

        h.Press(Mergolin.Engine.Input.Key.Escape);   // the options open; the focus goes with the screen
        h.StepSeconds(Tooltip.Delay + 0.1);
        Assert.Null(tooltip.Showing);
    }
}

/// <summary>The buttons of the real scene.</summary>
public class ButtonLabelTests
{
    /// <summary>A button is labelled when one of its own children is a text; the others show only an icon.</summary>
    [Fact]
    public void Every_button_with_only_an_icon_has_a_tooltip()
    {
        using var h = new Support.GameHarness();
        var iconOnly = new List<Button>();
        foreach (var root in h.World.Roots) Collect(root, iconOnly);
        Assert.True(iconOnly.Count >= 9, $"only {iconOnly.Count} icon buttons found");
        Assert.Empty(iconOnly.Where(b => string.IsNullOrWhiteSpace(b.Tooltip)).Select(b => Path(b.GameObject)));
    }

    private static void Collect(GameObject go, List<Button> into)
    {
        if (go.GetComponent<Button>() is { } b && !go.Children.Any(c => c.GetComponent<Text>() != null) && !IsCaptionedSlider(go)) into.Add(b);
        foreach (var child in go.Children) Collect(child, into);
    }

    /// <summary>A slider is labelled by the caption beside it in its row.</summary>
    private static bool IsCaptionedSlider(GameObject go) =>
        go.GetComponent<Slider>() != null && go.Parent!.Children.Any(c => c != go && c.GetComponent<Text>() != null);

    private static string Path(GameObject go) => go.Parent == null ? go.Name : Path(go.Parent) + "/" + go.Name;
}

/// <summary>Whether the labels of the real scene's buttons read well: at least 4.5:1 against the button's face,
/// in both of a text button's looks, over every background the game picks and over a card.</summary>
public class ButtonContrastTests
{
    [Fact]
    public void Every_button_label_and_the_undo_badge_stand_at_least_four_and_a_half_to_one()
    {
        using var h = new Support.GameHarness();
        var labelled = new List<(Button button, Text label)>();
        foreach (var root in h.World.Roots) Collect(root, labelled);
        Assert.True(labelled.Count >= 20, $"only {labelled.Count} labelled buttons found");

        var under = Palette.Backgrounds.Select(b => Color.FromBytes(b.r, b.g, b.b)).Append(Palette.Card).ToList();
        var poor = new List<string>();
        foreach (bool primary in new[] { false, true })
            foreach (var (button, label) in labelled)
            {
                ScreenKit.Paint(button, primary);
                var face = button.GetComponent<Shape>()!.Color;
                foreach (var back in under)
                {
                    double ratio = Contrast.Ratio(Contrast.Over(label.Color, Contrast.Over(face, back)), Contrast.Over(face, back));
                    if (ratio < 4.5) poor.Add($"{button.GameObject.Name} ({(primary ? "primary" : "plain")}): {ratio:0.00}");
                }
            }
        var badge = h.Find<Shape>("UndoCounter");
        var digits = badge.GameObject.GetChild(0).GetComponent<Text>()!;
        double badgeRatio = Contrast.Ratio(digits.Color, badge.Color);
        if (badgeRatio < 4.5) poor.Add($"undo badge: {badgeRatio:0.00}");
        Assert.Empty(poor.Distinct());
    }

    private static void Collect(GameObject go, List<(Button, Text)> into)
    {
        if (go.GetComponent<Button>() is { } b && go.GetComponent<Shape>() != null
            && go.Children.FirstOrDefault(c => c.Name == "Label")?.GetComponent<Text>() is { } label) into.Add((b, label));
        foreach (var child in go.Children) Collect(child, into);
    }
}

/// <summary>The contrast ratio of two colours as the accessibility guidelines define it.</summary>
internal static class Contrast
{
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour with its alpha laid over an opaque one.</summary>
    public static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}

using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>Turns pointer input into button clicks. The topmost hit (last in drawing order) wins, so a
/// backdrop that is a raycast target shields the buttons under it.</summary>
public sealed class UiEvents
{
    private readonly World _world;
    private Button? _pressed;

    internal UiEvents(World world) => _world = world;

    /// <summary>The button whose click handlers are running now (a pointer click or a key), else null: what
    /// opened a panel that shows from a click.</summary>
    public Button? Clicking { get; internal set; }

    /// <summary>The button under the pointer this frame, if any: under a mouse over the window, or under a
    /// finger while it touches.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button under the pointer as <see cref="Hovered"/> finds it, but taken disabled too: a
    /// disabled button still says why in its tooltip.</summary>
    public Button? Pointed { get; private set; }

    /// <summary>Whether the pointer went down on a button or a raycast target this frame or is held since.</summary>
    public bool PointerCapturedByUi { get; private set; }

    internal void Process()
    {
        var input = _world.Input;
        var point = input.PointerPosition;
        Component? top = null;
        var roots = _world._roots;
        for (int i = 0; i < roots.Count; i++) top = HitTest(roots[i], point, top);

        var now = top as Button;
        // A finger that lifted, or a mouse gone from the window, hovers nothing (a press or its release still
        // finds its button).
        if (!input.PointerHovers && !input.PointerDown && !input.PointerReleased) now = null;
        Pointed = now;
        if (now != null && !now.Interactable) now = null;
        if (now != Hovered)
        {
            if (Hovered != null) Hovered.IsHovered = false;
            Hovered = now;
        }
        if (Hovered != null) Hovered.IsHovered = true;

        if (input.PointerPressed)
        {
            PointerCapturedByUi = top != null;
            _pressed = Hovered;
            if (_pressed != null) _pressed.IsPressed = true;
        }
        if (input.PointerReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null)
            {
                pressed.IsPressed = false;
                if (pressed == Hovered) pressed.Click();
            }
        }
        if (!input.PointerDown && !input.PointerReleased) PointerCapturedByUi = false;
    }

    private static Component? HitTest(GameObject go, Vector2 point, Component? top)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return top;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { Interactable: false }) return top;
        }
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.Enabled) { button = b; break; }
        if (button != null)
        {
            if (button.Contains(point)) top = button;
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { RaycastTarget: true, Enabled: true } g && Inside(g, point))
                {
                    top = g;
                    break;
                }
            }
        }
        var kids = go._children;
        for (int i = 0; i < kids.Count; i++) top = HitTest(kids[i], point, top);
        return top;
    }

    private static bool Inside(Graphic g, Vector2 point)
    {
        var scale = g.Transform.LossyScale;
        var half = new Vector2(g.Size.X * MathF.Abs(scale.X), g.Size.Y * MathF.Abs(scale.Y)) / 2;
        var p = g.Transform.Position;
        return MathF.Abs(point.X - p.X) <= half.X && MathF.Abs(point.Y - p.Y) <= half.Y;
    }
}

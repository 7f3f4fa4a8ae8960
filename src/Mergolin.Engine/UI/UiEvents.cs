using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>Turns pointer input into button clicks. The topmost hit (last in drawing order) wins, so a
/// backdrop that is a raycast target shields the buttons under it.</summary>
public sealed class UiEvents
{
    private readonly World _world;
    private Button? _pressed;

    internal UiEvents(World world) => _world = world;

    /// <summary>The button under the pointer this frame, if any: under a mouse over the window, or under a
    /// finger while it touches.</summary>
    public Button? hovered { get; private set; }

    /// <summary>The button under the pointer as <see cref="hovered"/> finds it, but taken disabled too: a
    /// disabled button still says why in its tooltip.</summary>
    public Button? pointed { get; private set; }

    /// <summary>Whether the pointer went down on a button or a raycast target this frame or is held since.</summary>
    public bool pointerCapturedByUi { get; private set; }

    internal void Process()
    {
        var input = _world.input;
        var point = input.pointerPosition;
        Component? top = null;
        var roots = _world.roots;
        for (int i = 0; i < roots.Count; i++) top = HitTest(roots[i], point, top);

        var now = top as Button;
        // A finger that lifted, or a mouse gone from the window, hovers nothing (a press or its release still
        // finds its button).
        if (!input.pointerHovers && !input.pointerDown && !input.pointerReleased) now = null;
        pointed = now;
        if (now != null && !now.interactable) now = null;
        if (now != hovered)
        {
            if (hovered != null) hovered.isHovered = false;
            hovered = now;
        }
        if (hovered != null) hovered.isHovered = true;

        if (input.pointerPressed)
        {
            pointerCapturedByUi = top != null;
            _pressed = hovered;
            if (_pressed != null) _pressed.isPressed = true;
        }
        if (input.pointerReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null)
            {
                pressed.isPressed = false;
                if (pressed == hovered) pressed.Click();
            }
        }
        if (!input.pointerDown && !input.pointerReleased) pointerCapturedByUi = false;
    }

    private static Component? HitTest(GameObject go, Vector2 point, Component? top)
    {
        if (!go.activeInHierarchy || go.isDestroyed) return top;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { interactable: false }) return top;
        }
        Button? button = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.enabled) { button = b; break; }
        if (button != null)
        {
            if (button.Contains(point)) top = button;
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { raycastTarget: true, enabled: true } g && Inside(g, point))
                {
                    top = g;
                    break;
                }
            }
        }
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) top = HitTest(kids[i], point, top);
        return top;
    }

    private static bool Inside(Graphic g, Vector2 point)
    {
        var scale = g.transform.lossyScale;
        var half = new Vector2(g.size.X * MathF.Abs(scale.X), g.size.Y * MathF.Abs(scale.Y)) / 2;
        var p = g.transform.position;
        return MathF.Abs(point.X - p.X) <= half.X && MathF.Abs(point.Y - p.Y) <= half.Y;
    }
}

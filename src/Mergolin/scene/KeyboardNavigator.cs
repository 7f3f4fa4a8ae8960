using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Presentation;

namespace Mergolin.Scene;

/// <summary>
/// Desktop keyboard control of the panels: the front panel is the last visible one in drawing order.
/// Tab (Shift+Tab) and the arrow keys move the focus among its buttons, Enter or Space presses the focused
/// button (or the panel's primary one), Escape runs the panel's back action, Ctrl+Z or Backspace its undo
/// action. On a panel whose arrows play (the game screen), the arrow keys are left to the board. Leaving the
/// window runs the front panel's leave action (the game screen's opens the options).
/// </summary>
public sealed class KeyboardNavigator : Component
{
    public List<Panel> panels = new();
    private readonly List<Button> _buttons = new();
    private Button? _focused;
    private Panel? _front;

    protected override void Update()
    {
        var input = world.input;
        var front = FrontPanel();
        if (front != _front)
        {
            SetFocus(null);
            _front = front;
        }
        if (front == null) return;
        var keys = front.GetComponent<PanelKeys>();
        if (input.windowLeft && keys?.windowLeft is { } leave) leave();
        // A move on the board makes a focus left on one of its buttons stale: Enter or Space after playing
        // must not press it (the player moves the focus there again to press it).
        if (keys is { arrowsPlay: true } && SwipeManager.swipeDirection != SwipeManager.Swipe.None) SetFocus(null);
        var pressed = input.keysPressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            var key = pressed[i];
            // A key that something else acted on in this frame (the tutorial's tap) is not seen again.
            if (input.IsUsed(key)) continue;
            switch (key)
            {
                case Key.Escape:
                    if (keys?.back is { } back && input.Use(key)) back();
                    return;
                case Key.Backspace:
                case Key.Z when input.ctrl:
                    if (keys?.undo is { } undo && input.Use(key)) undo();
                    return;
                case Key.Enter or Key.Space:
                    var target = _focused != null && _focused.isActiveAndEnabled ? _focused : keys?.primary;
                    if (target != null && input.Use(key)) target.Click();
                    return;
                case Key.Tab:
                    if (input.Use(key)) Move(front, input.shift ? -1 : 1);
                    break;
                case Key.Down or Key.Right when keys is not { arrowsPlay: true }:
                    if (input.Use(key)) Move(front, 1);
                    break;
                case Key.Up or Key.Left when keys is not { arrowsPlay: true }:
                    if (input.Use(key)) Move(front, -1);
                    break;
            }
        }
    }

    private Panel? FrontPanel() => PanelStack.Front(panels);

    private void Move(Panel panel, int step)
    {
        _buttons.Clear();
        Collect(panel.gameObject);
        if (_buttons.Count == 0) return;
        int index = _focused == null ? (step > 0 ? -1 : 0) : _buttons.IndexOf(_focused);
        index = ((index + step) % _buttons.Count + _buttons.Count) % _buttons.Count;
        SetFocus(_buttons[index]);
    }

    private void Collect(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<Button>() is { interactable: true } b) _buttons.Add(b);
        for (int i = 0; i < go.childCount; i++) Collect(go.GetChild(i));
    }

    private void SetFocus(Button? button)
    {
        if (_focused != null) _focused.isFocused = false;
        _focused = button;
        if (button != null) button.isFocused = true;
    }
}

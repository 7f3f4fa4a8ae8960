using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Services;

namespace Mergolin.Scene;

/// <summary>
/// Owns the screens and the panels over them. The visible ones form a stack: a band
/// (<see cref="ScreenLayer"/>) over the bands before it and, within a band, the one shown last on top;
/// drawing follows the stack. The top one is in front: it takes the keys, and when another comes over it,
/// it is told it is covered, and told again when it is in front once more.
///
/// The board is in play exactly while its screen is in front (<see cref="BoardInFront"/>): a panel over it, or any
/// other screen, holds it, and the game screen in front again plays on.
///
/// Keys of the front screen: Tab (Shift+Tab) and, unless its arrows play, the arrow keys move the focus
/// among its buttons in the screen's own order; Enter or Space press the focused button or the screen's
/// primary one; Escape runs its back action; Ctrl+Z or Backspace its undo; any other key goes to its own
/// shortcuts (<see cref="Screen.Shortcut"/>). A screen with a text field takes the typed characters (Space among
/// them) and Backspace instead. Leaving the window runs its leave action (the game screen's opens the options).
/// The gamepad's buttons are the same actions (<see cref="PlayerAction.OfPad"/>), its d-pad the arrow keys.
///
/// The focus follows the front: a dialog that opens has its default control focused (a confirmation's safe
/// choice); a screen in front again once what covered it has closed has the focus back on the control that
/// opened that (clicked or pressed by key), or on the one it had; anything else starts with no focus.
/// </summary>
public sealed class Navigator : Component
{
    private readonly List<Screen> _screens = new();
    private readonly List<Screen> _stack = new();
    private readonly Dictionary<ScreenLayer, GameObject> _bands = new();
    private readonly List<Button> _focusOrder = new();
    private Screen? _front;
    private System.Numerics.Vector2 _laidOutOn = World.PortraitCanvas;
    private float _laidOutAt = 1;
    private Button? _focused;
    private Screen? _opened;
    private Button? _giveBack;
    // The focus put on a control only because the pad is in use.
    private Button? _padRing;

    private GameContext _context = null!;
    private ScreenKit _kit = null!;

    /// <summary>Every screen, in the order they were added.</summary>
    public IReadOnlyList<Screen> Screens => _screens;
    /// <summary>The visible screens, bottom to top.</summary>
    public IReadOnlyList<Screen> Visible => _stack;
    /// <summary>The top visible screen, or null.</summary>
    public Screen? Front => _stack.Count > 0 ? _stack[^1] : null;
    /// <summary>The board's screen is in front: the board takes moves (when its turn is free).</summary>
    public bool BoardInFront => Front is { BoardInFront: true };
    /// <summary>The button that has the keyboard focus, if any.</summary>
    public Button? Focused => _focused;

    /// <summary>The screens of this game are made with this kit, their bands under <paramref name="root"/>.</summary>
    public void Init(GameContext game, ScreenKit kit, GameObject root)
    {
        _context = game;
        _kit = kit;
        game.Navigator = this;
        // The bands now, in their order, so that they come here in the tree (before what is made next).
        foreach (var layer in Enum.GetValues<ScreenLayer>()) _bands[layer] = kit.Node(layer + "s", root);
        World.ViewChanged += RelayoutAll;
    }

    protected override void OnDestroy() => World.ViewChanged -= RelayoutAll;

    /// <summary>Makes a screen of this type under its band, built and laid out, hidden.</summary>
    public T Add<T>() where T : Screen, new()
    {
        var go = World.CreateObject(typeof(T).Name, Band(new T().Layer));
        var screen = go.AddComponent<T>();
        go.Name = screen.ObjectName;
        screen.Setup(_context, this, _kit);
        _screens.Add(screen);
        return screen;
    }

    /// <summary>The screen of this type.</summary>
    public T Get<T>() where T : Screen
    {
        foreach (var s in _screens)
            if (s is T t) return t;
        throw new InvalidOperationException($"No screen {typeof(T).Name} was added.");
    }

    private GameObject Band(ScreenLayer layer) => _bands[layer];

    /// <summary>Lays every screen out again when the canvas changed (a window resized across the square).</summary>
    /// <summary>The UI scale one step up or down (kept in the settings); every screen is laid out again.</summary>
    public void StepUiScale(int steps)
    {
        _context.Settings.UiScale += steps * GameSettings.UiScaleStep;
        RelayoutAll();
    }

    public void RelayoutAll()
    {
        // A window of another shape shows more beside the canvas: the backdrops follow it.
        foreach (var s in _screens) s.FitBackdrop();
        float scale = _context.Settings.UiScaleFactor;
        if (World.CanvasSize == _laidOutOn && scale == _laidOutAt) return;
        _laidOutOn = World.CanvasSize;
        _laidOutAt = scale;
        World.Log(FormattableString.Invariant($"Canvas: {(World.IsLandscape ? "landscape" : "portrait")} {_laidOutOn.X:0}x{_laidOutOn.Y:0}"));
        foreach (var s in _screens) s.Relayout();
    }

    internal void VisibilityChanged(Screen screen)
    {
        _stack.Remove(screen);
        if (screen.Panel.IsVisible)
        {
            _opened = screen;
            int at = _stack.Count;
            while (at > 0 && _stack[at - 1].Layer > screen.Layer) at--;
            _stack.Insert(at, screen);
            screen.GameObject.SetAsLastSibling();
        }
        Reconcile();
    }

    protected override void Update()
    {
        if (Front is { } front)
        {
            Keys(front);
            if (Front == front) Pad(front);
            FollowDevice();
        }
        Reconcile();
    }

    /// <summary>Tells the screens that were covered or are in front again.</summary>
    private void Reconcile()
    {
        var front = Front;
        if (front != _front)
        {
            // What closed hands the focus back to the control that opened it once that control's screen is in
            // front (at once, or after a moment with nothing in front, when one screen replaces another).
            if (_front is { Panel.IsVisible: false } closed) _giveBack = closed._openedBy;
            if (front != null && front == _opened)
            {
                // The control that opened it: the one being clicked or pressed, else the one focused then.
                var by = World.Ui.Clicking ?? _focused;
                front._openedBy = by != null && !Within(by, front) ? by : null;
            }
            var next = front == null ? null
                : _giveBack != null && Within(_giveBack, front) ? _giveBack
                : front == _opened ? front.DefaultFocus : null;
            if (front != null) _giveBack = null;
            SetFocus(next is { IsActiveAndEnabled: true, Interactable: true } ? next : null);
            _front = front;
        }
        _opened = null;
        // Every visible screen under the front one is covered (also one shown under a panel already open).
        for (int i = 0; i < _stack.Count - 1; i++) _stack[i].Cover();
        front?.Uncover();
    }

    private void Keys(Screen front)
    {
        var input = World.Input;
        if (input.WindowLeft && front.WindowLeft is { } leave) leave();
        // A move on the board makes a focus left on one of its buttons stale: Enter or Space after playing
        // must not press it (the player moves the focus there again to press it).
        if (front.ArrowsPlay && _context.SwipeDirection != SwipeManager.Swipe.None) SetFocus(null);
        if (front.TakesText && input.HasTyped) front.OnTyped(input.TypedText);
        var pressed = input.KeysPressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            var key = pressed[i];
            // A key that something else acted on in this frame (the tutorial's tap) is not seen again.
            if (input.IsUsed(key)) continue;
            // In a text field a space is typed, and Backspace erases.
            if (front.TakesText && key is Key.Space or Key.Backspace)
            {
                if (input.Use(key) && key == Key.Backspace) front.OnErase();
                continue;
            }
            // Ctrl+= and Ctrl+- make everything larger or smaller, on every screen.
            if (input.Ctrl && key is Key.Equal or Key.Minus)
            {
                if (input.Use(key)) StepUiScale(key == Key.Equal ? 1 : -1);
                continue;
            }
            var action = PlayerAction.OfKey(key, input.Ctrl);
            switch (action?.Kind)
            {
                case PlayerActionKind.Back or PlayerActionKind.Undo:
                    if (front.Act(action.Value)) input.Use(key);
                    return;
                case PlayerActionKind.Confirm:
                    var target = _focused != null && _focused.IsActiveAndEnabled ? _focused : front.Primary;
                    if (target != null && input.Use(key)) target.Click();
                    return;
            }
            switch (key)
            {
                case Key.Tab:
                    if (input.Use(key)) MoveFocus(front, input.Shift ? -1 : 1);
                    break;
                // A slider with the focus takes Left and Right for its value.
                case Key.Left or Key.Right when _focused?.GetComponent<Slider>() is { } slider:
                    if (input.Use(key)) slider.Nudge(key == Key.Right ? 1 : -1);
                    break;
                case Key.Down or Key.Right when !front.ArrowsPlay:
                    if (input.Use(key)) MoveFocus(front, 1);
                    break;
                case Key.Up or Key.Left when !front.ArrowsPlay:
                    if (input.Use(key)) MoveFocus(front, -1);
                    break;
                default:
                    // Moves are read by the swipe reader, which holds a key while the board's turn is taken.
                    if (action is { Kind: not PlayerActionKind.Move } asked && front.Act(asked) || front.Shortcut(key)) input.Use(key);
                    break;
            }
        }
    }

    /// <summary>
    /// The gamepad's presses become the actions the keys make: on a screen whose arrows play, the d-pad moves (the
    /// board, the replay's steps); elsewhere it moves the focus (or a focused slider's value) as the arrow keys do.
    /// A presses the focused button or the primary one, as Enter does; the other buttons are actions for the screen.
    /// </summary>
    private void Pad(Screen front)
    {
        var input = World.Input;
        var pressed = input.PadPressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            var button = pressed[i];
            if (input.IsPadUsed(button) || PlayerAction.OfPad(button) is not { } action) continue;
            switch (action.Kind)
            {
                case PlayerActionKind.Move when front.ArrowsPlay:
                    SetFocus(null);
                    if (front.Act(action)) input.UsePad(button);
                    break;
                case PlayerActionKind.Move when button is PadButton.Left or PadButton.Right && _focused?.GetComponent<Slider>() is { } slider:
                    if (input.UsePad(button)) slider.Nudge(button == PadButton.Right ? 1 : -1);
                    break;
                case PlayerActionKind.Move:
                    if (input.UsePad(button)) MoveFocus(front, button is PadButton.Down or PadButton.Right ? 1 : -1);
                    break;
                case PlayerActionKind.Confirm:
                    var target = _focused != null && _focused.IsActiveAndEnabled ? _focused : front.Primary;
                    if (target != null && input.UsePad(button)) target.Click();
                    return;
                case PlayerActionKind.Back or PlayerActionKind.Undo:
                    if (front.Act(action)) input.UsePad(button);
                    return;
                default:
                    if (front.Act(action)) input.UsePad(button);
                    break;
            }
        }
    }

    /// <summary>The focus ring follows the device: with the pad, a screen whose arrows move the focus always shows
    /// it (on its default control, else its primary one, else its first), so A is seen to press something; once the
    /// keyboard or the mouse is used again, a ring put there for the pad alone goes.</summary>
    private void FollowDevice()
    {
        var input = World.Input;
        if (input.LastDevice == InputDevice.Pad)
        {
            if (_focused != null || Front is not { ArrowsPlay: false } front) return;
            var first = front.DefaultFocus ?? front.Primary;
            if (first is not { IsActiveAndEnabled: true, Interactable: true })
            {
                _focusOrder.Clear();
                front.CollectFocus(_focusOrder);
                first = _focusOrder.Count > 0 ? _focusOrder[0] : null;
            }
            SetFocus(first);
            _padRing = first;
        }
        else if (_padRing != null)
        {
            if (_focused == _padRing) SetFocus(null);
            _padRing = null;
        }
    }

    /// <summary>Puts the keyboard focus on a button of the screen in front (a question's safe choice as it opens).</summary>
    public void Focus(Button? button) => SetFocus(button);

    private void MoveFocus(Screen screen, int step)
    {
        _focusOrder.Clear();
        screen.CollectFocus(_focusOrder);
        if (_focusOrder.Count == 0) return;
        int index = _focused == null ? (step > 0 ? -1 : 0) : _focusOrder.IndexOf(_focused);
        index = ((index + step) % _focusOrder.Count + _focusOrder.Count) % _focusOrder.Count;
        SetFocus(_focusOrder[index]);
    }

    private void SetFocus(Button? button)
    {
        if (_focused != null) _focused.IsFocused = false;
        _focused = button;
        if (button != null) button.IsFocused = true;
    }

    /// <summary>Whether the button is one of this screen's.</summary>
    private static bool Within(Button? button, Screen screen)
    {
        for (var p = button?.GameObject; p != null; p = p.Parent)
            if (p == screen.GameObject) return true;
        return false;
    }
}

using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>The band of the scene a screen lives in; a band is drawn over the ones before it, and within a
/// band the screen shown last is in front.</summary>
public enum ScreenLayer { Screen, Panel, Alert, Advert }

/// <summary>What lies behind a screen's content: nothing, an invisible shield that takes the pointer (full
/// screens over others), a dim backdrop that shields too (cards), or a lighter one that leaves what is under
/// it readable (the final board under the game-over card).</summary>
public enum Backdrop { None, Shield, Dim, Veil }

/// <summary>
/// A screen or a panel of the game, one class each: it builds its own content once (<see cref="Build"/>)
/// with the kit and the layout containers, arranges it for a portrait or a landscape canvas
/// (<see cref="Arrange"/>), says what the keys do while it is in front, and hears from the
/// <see cref="Navigator"/> when it opens, closes, is covered by another and is in front again.
/// It sits on the root object of its panel, which shows and hides it; the content goes on <see cref="Body"/>,
/// whose space is the canvas (its lower-left corner at 0, 0).
/// </summary>
public abstract class Screen : Component
{
    public const float Margin = 60;

    private bool _covered;

    /// <summary>The control on another screen that opened this one (clicked, pressed, or focused then), which
    /// has the focus back when this one closes.</summary>
    internal Button? _openedBy;

    public GameContext Context { get; private set; } = null!;
    public Navigator Navigator { get; private set; } = null!;
    public ScreenKit Kit { get; private set; } = null!;
    public Panel Panel { get; private set; } = null!;
    /// <summary>The content's root; it rises a little as the screen shows.</summary>
    public GameObject Body { get; private set; } = null!;
    private Shape? _backdrop;

    /// <summary>The object name (the scene's own, which the bindings and tests use).</summary>
    public abstract string ObjectName { get; }
    public abstract ScreenLayer Layer { get; }
    protected virtual Backdrop Behind => Backdrop.None;


    // ---- keys while in front ----

    /// <summary>Enter or Space presses it when no button has the focus.</summary>
    public Button? Primary { get; protected set; }
    /// <summary>The control focused when the screen opens: a dialog's (a card or an alert) primary one by
    /// default, which in a confirmation is the safe choice; none for a full screen.</summary>
    public virtual Button? DefaultFocus => Layer is ScreenLayer.Panel or ScreenLayer.Alert ? Primary : null;
    /// <summary>Where the screen's board lies, if it has one: a tooltip keeps off it (the board is watched, its tiles
    /// are no controls but are not to be hidden either).</summary>
    public virtual Rect? BoardArea => null;
    /// <summary>Escape or the pad's B.</summary>
    public Action? Back { get; protected set; }
    /// <summary>Ctrl+Z, Backspace or the pad's LB.</summary>
    public Action? Undo { get; protected set; }
    /// <summary>What leaving the window (the focus lost, or minimised) does while this screen is in front: the
    /// game screen opens the options, as Escape does, so a game is never left running unseen.</summary>
    public Action? WindowLeft { get; protected set; }
    /// <summary>The arrow keys are the board's (or the lesson's) swipes, not focus moves.</summary>
    public bool ArrowsPlay { get; protected set; }
    /// <summary>The board takes swipes while this screen is in front (the game screen).</summary>
    public virtual bool BoardInFront => false;
    /// <summary>The screen has a text field: typed characters go to <see cref="OnTyped"/> (Space among them, so it
    /// presses nothing) and Backspace to <see cref="OnErase"/>.</summary>
    public virtual bool TakesText => false;

    /// <summary>Characters typed while the screen is in front (with <see cref="TakesText"/>).</summary>
    protected internal virtual void OnTyped(string text) { }
    /// <summary>Backspace while the screen is in front (with <see cref="TakesText"/>).</summary>
    protected internal virtual void OnErase() { }

    /// <summary>An action of the player while this screen is in front (a move, a hint, going back ...); true when
    /// the screen acted on it. By default Back and Undo run <see cref="Back"/> and <see cref="Undo"/>, and Help
    /// opens the controls sheet over this screen.</summary>
    protected internal virtual bool Act(in PlayerAction action)
    {
        switch (action.Kind)
        {
            // Not while typing: the slash key is a character there.
            case PlayerActionKind.Help when !TakesText:
                Navigator.Get<Views.ControlsSheet>().Show();
                return true;
            case PlayerActionKind.Back when Back is { } back:
                back();
                return true;
            case PlayerActionKind.Undo when Undo is { } undo:
                undo();
                return true;
            default:
                return false;
        }
    }

    /// <summary>A key of this screen's own (a letter for one of its tools) while it is in front and nothing else
    /// acted on the key; true when the screen acted on it (the key then counts as used).</summary>
    protected internal virtual bool Shortcut(Engine.Input.Key key) => false;

    /// <summary>The buttons Tab moves through, in order: by default every button that can be pressed now,
    /// in the order the screen was built.</summary>
    public virtual void CollectFocus(List<Button> into) => CollectButtons(Body, into);

    protected static void CollectButtons(GameObject go, List<Button> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Button>() is { Interactable: true } b) into.Add(b);
        for (int i = 0; i < go.ChildCount; i++) CollectButtons(go.GetChild(i), into);
    }

    // ---- what the screen is told ----

    /// <summary>Builds the content under <see cref="Body"/>, once.</summary>
    protected abstract void Build();

    /// <summary>Sets the containers up for the canvas's orientation before the layout runs (a row that is a
    /// column in portrait, a size that differs); the default does nothing.</summary>
    protected virtual void Arrange(bool landscape) { }

    /// <summary>After each layout (content placed by hand follows the layout here).</summary>
    protected virtual void AfterLayout() { }

    /// <summary>A show began on the hidden screen.</summary>
    protected internal virtual void OnOpened() { }
    /// <summary>A hide began.</summary>
    protected internal virtual void OnClosed() { }
    /// <summary>Another screen came in front of this visible one.</summary>
    protected internal virtual void OnCovered() { }
    /// <summary>What covered it has gone: it is in front again.</summary>
    protected internal virtual void OnUncovered() { }

    // ---- plumbing ----

    public bool IsVisible => Panel.IsVisible && GameObject.ActiveInHierarchy;
    public bool IsFront => Navigator.Front == this;

    public void Show(bool animated = true) => Panel.Show(animated);
    public void Hide(bool animated = true) => Panel.Hide(animated);

    /// <summary>Made by the navigator: the panel, backdrop and body, then the content, laid out; hidden.</summary>
    internal void Setup(GameContext context, Navigator navigator, ScreenKit kit)
    {
        Context = context;
        Navigator = navigator;
        Kit = kit;
        GameObject.AddComponent<CanvasGroup>();
        Panel = GameObject.AddComponent<Panel>();
        if (Behind != Backdrop.None)
        {
            _backdrop = kit.Box(GameObject, Behind == Backdrop.Shield ? "Shield" : "Backdrop", 1, 1, Behind switch
            {
                Backdrop.Dim => Palette.Backdrop,
                Backdrop.Veil => Palette.Veil,
                _ => Color.Clear,
            }, 0, ShapeKind.Rectangle);
            _backdrop.RaycastTarget = true;
        }
        Body = kit.Node("Body", GameObject);
        Panel.ContentRoot = Body.Transform;
        Build();
        Relayout();
        Panel.VisibilityChanged += () =>
        {
            if (!Panel.IsVisible) _covered = false;
            navigator.VisibilityChanged(this);
            if (Panel.IsVisible) OnOpened();
            else OnClosed();
        };
        GameObject.SetActive(false);
    }

    /// <summary>Lays the content out on the current canvas (at the start and whenever the canvas changes).</summary>
    public void Relayout()
    {
        var canvas = World.CanvasSize;
        bool landscape = World.IsLandscape;
        FitBackdrop();
        // The UI scale, on the cards over the screens, times the landscape scale: the content is laid out on a
        // canvas that much larger or smaller and drawn that much smaller or larger, enlarged no further than the
        // canvas holds it. Places on the canvas that the arrangement uses (CentreIn) are divided by it, so it is
        // known before the arrangement, and the arrangement runs again when the fit changed it.
        float scale = (Layer == ScreenLayer.Panel ? Context.Settings.UiScaleFactor : 1) * (landscape ? LandscapeScale : 1);
        UiScale = MathF.Min(scale, 1);
        Arrange(landscape);
        if (scale > 1) scale = MathF.Min(scale, MathF.Max(1, FitScale(canvas)));
        if (scale != UiScale)
        {
            UiScale = scale;
            Arrange(landscape);
        }
        Body.Transform.LocalScale = new Vector3(scale, scale, 1);
        Layout.Run(Body, new Rect(0, 0, canvas.X / scale, canvas.Y / scale));
        AfterLayout();
    }

    /// <summary>The scale this screen's content is drawn at (the UI scale where it fits, times the landscape
    /// scale; 1 on full screens).</summary>
    public float UiScale { get; private set; } = 1;

    /// <summary>How large a card is drawn on the landscape canvas: the portrait one's sizes are made for a phone
    /// held at arm's length, on a desktop monitor three quarters of them are plenty (and leave the board in
    /// sight). The smallest window is set by the smallest text drawn at this scale.</summary>
    public const float LandscapeCardScale = 0.75f;

    /// <summary>The scale this screen is drawn at on the landscape canvas (before the UI scale): a card's or the
    /// alert's <see cref="LandscapeCardScale"/>, a full screen's (and the advertisement's) 1.</summary>
    protected virtual float LandscapeScale => Layer is ScreenLayer.Panel or ScreenLayer.Alert ? LandscapeCardScale : 1;

    /// <summary>An area of the canvas in the units this screen is laid out in (divided by <see cref="UiScale"/>).</summary>
    protected internal Rect InLayout(Rect canvasArea) =>
        new(canvasArea.X / UiScale, canvasArea.Y / UiScale, canvasArea.Width / UiScale, canvasArea.Height / UiScale);

    /// <summary>How much larger the content could be drawn and still fit the canvas.</summary>
    private float FitScale(Vector2 canvas)
    {
        float fit = float.MaxValue;
        foreach (var child in Body.Children)
        {
            var size = Layout.Measure(child);
            if (size.X > 0) fit = MathF.Min(fit, canvas.X / size.X);
            if (size.Y > 0) fit = MathF.Min(fit, canvas.Y / size.Y);
        }
        return fit * FitMargin;
    }

    /// <summary>The share of the canvas a card scaled up may take.</summary>
    private const float FitMargin = 0.96f;

    /// <summary>Spreads the backdrop over all the window shows (the canvas and what lies beside it) and a canvas
    /// more on every side, so that no window shape shows its edge; again whenever the window changes.</summary>
    internal void FitBackdrop()
    {
        if (_backdrop == null) return;
        var canvas = World.CanvasSize;
        var view = World.ViewRect;
        float pad = MathF.Max(canvas.X, canvas.Y);
        _backdrop.Size = new Vector2(view.Width + 2 * pad, view.Height + 2 * pad);
        _backdrop.Transform.LocalPosition = new Vector3(view.Center.X, view.Center.Y, 0);
    }

    /// <summary>Puts a card in the middle of an area (a card over the board sits in the game screen's
    /// <see cref="Views.GameScreen.CardArea"/>).</summary>
    protected void CentreIn(GameObject card, Rect area) =>
        Kit.Pin(card, Anchor.BottomLeft, Anchor.Center, InLayout(area).Center);

    /// <summary>The canvas less the safe margins.</summary>
    protected Rect SafeArea
    {
        get
        {
            var c = World.CanvasSize;
            return new Rect(Margin, Margin, c.X - 2 * Margin, c.Y - 2 * Margin);
        }
    }

    internal void Cover()
    {
        if (_covered) return;
        _covered = true;
        OnCovered();
    }

    internal void Uncover()
    {
        if (!_covered) return;
        _covered = false;
        OnUncovered();
    }
}

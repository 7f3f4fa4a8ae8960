using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>A clickable control: a press and release over it clicks it. Its hit area is <see cref="Size"/>,
/// or the size of the picture or shape on the same object. Swap pictures replace the picture of the
/// object's Image while highlighted, pressed or disabled.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new();

    private bool _interactable = true;
    private Vector2 _size;
    private Sprite? _highlightedSprite, _pressedSprite, _disabledSprite;
    private bool _hovered, _pressed, _focused;

    /// <summary>Takes clicks; drawn dimmed (or with the disabled picture) when not.</summary>
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }
    /// <summary>Hit area before the object's scale; zero takes the size of the object's graphic.</summary>
    public Vector2 Size { get => _size; set => SetDrawn(ref _size, value); }
    public Sprite? HighlightedSprite { get => _highlightedSprite; set => SetDrawn(ref _highlightedSprite, value); }
    public Sprite? PressedSprite { get => _pressedSprite; set => SetDrawn(ref _pressedSprite, value); }
    public Sprite? DisabledSprite { get => _disabledSprite; set => SetDrawn(ref _disabledSprite, value); }

    /// <summary>A short text shown after the pointer has rested on the button a moment (buttons with only an
    /// icon need one); not drawn by the button itself.</summary>
    public string? Tooltip;

    public bool IsHovered { get => _hovered; internal set => SetDrawn(ref _hovered, value); }
    public bool IsPressed { get => _pressed; internal set => SetDrawn(ref _pressed, value); }
    /// <summary>Keyboard focus (drawn as a ring by the host).</summary>
    public bool IsFocused { get => _focused; set => SetDrawn(ref _focused, value); }

    public void AddListener(Action handler) => _onClick.Add(handler);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the click handlers (a pointer click, or a key on the focused button).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var ui = World.Ui;
        var outer = ui.Clicking;
        ui.Clicking = this;
        try
        {
            for (int i = 0; i < _onClick.Count; i++) _onClick[i]();
        }
        finally
        {
            ui.Clicking = outer;
        }
    }

    public void SetSwapPictures(Sprite? highlighted, Sprite? pressed, Sprite? disabled)
    {
        HighlightedSprite = highlighted;
        PressedSprite = pressed;
        DisabledSprite = disabled;
    }

    /// <summary>Hit area in canvas units, scaled by the object's scale.</summary>
    public Vector2 HitSize
    {
        get
        {
            var s = Size;
            if (s == default && GameObject.GetComponent<Graphic>() is { } g) s = g.Size;
            var scale = Transform.LossyScale;
            return new Vector2(s.X * MathF.Abs(scale.X), s.Y * MathF.Abs(scale.Y));
        }
    }

    public bool Contains(Vector2 point)
    {
        var half = HitSize / 2;
        var p = Transform.Position;
        return MathF.Abs(point.X - p.X) <= half.X && MathF.Abs(point.Y - p.Y) <= half.Y;
    }
}

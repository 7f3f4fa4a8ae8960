using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>A clickable control: a press and release over it clicks it. Its hit area is <see cref="size"/>,
/// or the size of the picture or shape on the same object. Swap pictures replace the picture of the
/// object's Image while highlighted, pressed or disabled.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new();

    public bool interactable = true;
    public Vector2 size;
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;

    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
    /// <summary>Keyboard focus (drawn as a ring by the host).</summary>
    public bool isFocused { get; set; }

    public void AddListener(Action handler) => _onClick.Add(handler);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the click handlers (a pointer click, or a key on the focused button).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        for (int i = 0; i < _onClick.Count; i++) _onClick[i]();
    }

    public void SetSwapPictures(Sprite? highlighted, Sprite? pressed, Sprite? disabled)
    {
        highlightedSprite = highlighted;
        pressedSprite = pressed;
        disabledSprite = disabled;
    }

    /// <summary>Hit area in canvas units, scaled by the object's scale.</summary>
    public Vector2 HitSize
    {
        get
        {
            var s = size;
            if (s == default && gameObject.GetComponent<Graphic>() is { } g) s = g.size;
            var scale = transform.lossyScale;
            return new Vector2(s.X * MathF.Abs(scale.X), s.Y * MathF.Abs(scale.Y));
        }
    }

    public bool Contains(Vector2 point)
    {
        var half = HitSize / 2;
        var p = transform.position;
        return MathF.Abs(point.X - p.X) <= half.X && MathF.Abs(point.Y - p.Y) <= half.Y;
    }
}

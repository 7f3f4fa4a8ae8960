using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>Something the renderer draws at its object's position (the centre), with a size in canvas units.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Vector2 _size;

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    /// <summary>Size in canvas units before the object's scale.</summary>
    public Vector2 Size { get => _size; set => SetDrawn(ref _size, value); }

    /// <summary>Whether a pointer press on it stops there (buttons, backdrops).</summary>
    public bool RaycastTarget;
}

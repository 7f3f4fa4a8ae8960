using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>Something the renderer draws at its object's position (the centre), with a size in canvas units.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Size in canvas units before the object's scale.</summary>
    public Vector2 size;
    /// <summary>Whether a pointer press on it stops there (buttons, backdrops).</summary>
    public bool raycastTarget;
}

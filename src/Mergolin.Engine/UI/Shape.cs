namespace Mergolin.Engine.UI;

public enum ShapeKind { Rectangle, RoundedRectangle, Circle }

/// <summary>A flat shape drawn by the renderer at any scale: panels, cells, buttons, the board frame.</summary>
public sealed class Shape : Graphic
{
    public ShapeKind kind = ShapeKind.RoundedRectangle;
    /// <summary>Corner radius in canvas units (rounded rectangles).</summary>
    public float cornerRadius = 24;
    /// <summary>0 fills the shape; otherwise the width of its outline in canvas units.</summary>
    public float outline;
}

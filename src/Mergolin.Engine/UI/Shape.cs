namespace Mergolin.Engine.UI;

public enum ShapeKind { Rectangle, RoundedRectangle, Circle }

/// <summary>A flat shape drawn by the renderer at any scale: panels, cells, buttons, the board frame.</summary>
public sealed class Shape : Graphic
{
    private ShapeKind _kind = ShapeKind.RoundedRectangle;
    private float _cornerRadius = 24;
    private float _outline;

    public ShapeKind Kind { get => _kind; set => SetDrawn(ref _kind, value); }

    /// <summary>Corner radius in canvas units (rounded rectangles).</summary>
    public float CornerRadius { get => _cornerRadius; set => SetDrawn(ref _cornerRadius, value); }

    /// <summary>0 fills the shape; otherwise the width of its outline in canvas units.</summary>
    public float Outline { get => _outline; set => SetDrawn(ref _outline, value); }
}

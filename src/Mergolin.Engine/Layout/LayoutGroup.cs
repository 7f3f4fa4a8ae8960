using System.Numerics;

namespace Mergolin.Engine.Layout;

/// <summary>The axis along which a container lines up its children.</summary>
public enum Axis { Vertical, Horizontal, None }

/// <summary>
/// A container that places its children (see <see cref="Layout"/>): a column top to bottom, a row left to
/// right, or a stack of children over one another. Padding keeps room free inside its edges and spacing
/// between children. It is as big as its children need unless given a size; a shape or picture on its own
/// object is made as big as the container (a card behind its content).
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    public float Spacing;
    /// <summary>Where the children sit across the axis.</summary>
    public Align Align = Align.Center;
    /// <summary>How the children are spread along the axis when there is room to spare.</summary>
    public Justify Justify = Justify.Start;
    /// <summary>The container's own size; a zero component fits the children.</summary>
    public Vector2 FixedSize;
    /// <summary>At least this big.</summary>
    public Vector2 MinSize;
    /// <summary>Gives a shape or picture on the container's own object the container's size.</summary>
    public bool FitGraphic = true;

    public abstract Axis Axis { get; }
}

/// <summary>Children top to bottom.</summary>
public sealed class Column : LayoutGroup
{
    public override Axis Axis => Axis.Vertical;
}

/// <summary>Children left to right.</summary>
public sealed class Row : LayoutGroup
{
    public override Axis Axis => Axis.Horizontal;
}

/// <summary>Children over one another, each centred (or aligned by <see cref="LayoutGroup.Align"/>).</summary>
public sealed class Stack : LayoutGroup
{
    public override Axis Axis => Axis.None;
}

/// <summary>A container whose axis can change (a layout that turns a column into a row in landscape).</summary>
public sealed class Flow : LayoutGroup
{
    public Axis Direction = Axis.Vertical;
    public override Axis Axis => Direction;
}

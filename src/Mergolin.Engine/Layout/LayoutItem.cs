using System.Numerics;

namespace Mergolin.Engine.Layout;

/// <summary>Where a child sits across its container's axis: left or top (Start), centred, right or bottom
/// (End), or as wide (tall) as the container.</summary>
public enum Align { Start, Center, End, Stretch }

/// <summary>How a container spreads its children along its axis when it has room to spare.</summary>
public enum Justify { Start, Center, End, SpaceBetween }

/// <summary>
/// How one object takes part in its container's layout. Without it, an object is as big as its picture,
/// shape, text or own container says and is laid out in the flow.
/// </summary>
public sealed class LayoutItem : Component
{
    /// <summary>The size it asks for; a zero component takes the natural one.</summary>
    public Vector2 Size;
    /// <summary>Its share of the room left over along the container's axis (0: none).</summary>
    public float Grow;
    /// <summary>Across the container's axis, instead of the container's own alignment.</summary>
    public Align? Align;
    /// <summary>Out of the flow, covering the container's whole rectangle (an outline, a backdrop).</summary>
    public bool Fill;
    /// <summary>Left where its own code puts it.</summary>
    public bool Ignore;
    /// <summary>Takes no room while inactive (otherwise an inactive object keeps its place free).</summary>
    public bool Collapse;
}

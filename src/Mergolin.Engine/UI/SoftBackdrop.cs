namespace Mergolin.Engine.UI;

/// <summary>
/// Marks its object's subtree as the scene's soft backdrop: drawn first, behind everything else, over the
/// camera's colour, wherever it sits in the tree. What it holds is soft (blurred shapes, faint outlines), so a
/// host may draw it at a lower resolution and scale it up. A world has one backdrop: the first made.
/// </summary>
public sealed class SoftBackdrop : Component
{
    protected internal override void Awake() => World.Backdrop ??= this;

    protected internal override void OnDestroy()
    {
        if (World.Backdrop == this) World.Backdrop = null;
    }
}

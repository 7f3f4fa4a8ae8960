namespace Mergolin.Engine.UI;

/// <summary>The camera: its background colour fills the canvas and the letterbox around it.</summary>
public sealed class Camera : Component
{
    public Color backgroundColor = Color.Black;

    protected internal override void Awake() => world.mainCamera ??= this;

    protected internal override void OnDestroy()
    {
        if (world.mainCamera == this) world.mainCamera = null;
    }
}

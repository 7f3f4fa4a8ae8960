namespace Mergolin.Engine.UI;

/// <summary>The camera: its background colour fills the canvas and the letterbox around it.</summary>
public sealed class Camera : Component
{
    private Color _backgroundColor = Color.Black;

    /// <summary>Drawn whether or not the camera's object is active.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set
        {
            if (_backgroundColor == value) return;
            _backgroundColor = value;
            GameObject?.World.MarkChanged();
        }
    }

    protected internal override void Awake() => World.MainCamera ??= this;

    protected internal override void OnDestroy()
    {
        if (World.MainCamera == this) World.MainCamera = null;
    }
}

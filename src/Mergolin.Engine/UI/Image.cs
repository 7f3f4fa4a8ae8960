namespace Mergolin.Engine.UI;

/// <summary>Picture component: draws a sprite tinted by its colour, sized to <see cref="Graphic.size"/>
/// (the sprite's own size when that is zero).</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            SetDrawn(ref _sprite, value);
            if (value != null && size == default) size = new(value.UnitWidth, value.UnitHeight);
        }
    }
}

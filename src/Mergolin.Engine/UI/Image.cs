namespace Mergolin.Engine.UI;

/// <summary>Picture component: draws a sprite tinted by its colour, sized to <see cref="Graphic.Size"/>
/// (the sprite's own size when that is zero).</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            SetDrawn(ref _sprite, value);
            if (value != null && Size == default) Size = new(value.UnitWidth, value.UnitHeight);
        }
    }
}

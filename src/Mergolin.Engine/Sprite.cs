namespace Mergolin.Engine;

/// <summary>A picture loaded by name. Pictures are made at <see cref="PixelsPerUnit"/> pixels per canvas unit.</summary>
public sealed class Sprite
{
    public const float PixelsPerUnit = 2f;

    public Sprite(int id, string name, int width, int height)
    {
        Id = id;
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>Index the host uses to find its texture without a lookup by name.</summary>
    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float UnitWidth => Width / PixelsPerUnit;
    public float UnitHeight => Height / PixelsPerUnit;
    public override string ToString() => Name;
}

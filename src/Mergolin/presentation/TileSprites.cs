using Mergolin.Engine;

namespace Mergolin.Presentation;

/// <summary>The scene's list of tile pictures. Tiles load their pictures by name, not from here.</summary>
public sealed class TileSprites : Component
{
    public List<Sprite> Sprites = new();
}

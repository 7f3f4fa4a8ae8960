using Mergolin.Engine;

namespace Mergolin.Presentation;

/// <summary>The scene's list of tile pictures. Tiles load their pictures by name, not from here.</summary>
public sealed class TileSprites : Component
{
    public static TileSprites? Instance;

    public List<Sprite> tileSprites = new();

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
        else if (Instance != this) world.Destroy(gameObject);
    }
}

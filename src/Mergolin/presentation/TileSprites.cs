using Mergolin.Engine;

namespace Mergolin.Presentation;

/// <summary>The scene's list of tile pictures. Tiles load their pictures by name, not from here.</summary>
public sealed class TileSprites : Component
{
    /// <summary>The registered one of the current game.</summary>
    public static TileSprites? Instance
    {
        get => GameContext.CurrentOrNull?.TileSprites;
        set => GameContext.Current.TileSprites = value;
    }

    public List<Sprite> tileSprites = new();

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
        else if (Instance != this) world.Destroy(gameObject);
    }
}

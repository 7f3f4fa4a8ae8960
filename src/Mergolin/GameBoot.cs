using Mergolin.Engine;

namespace Mergolin;

/// <summary>Builds the game's scene in a world; the host then steps and draws the world.</summary>
public static class GameBoot
{
    /// <summary>Every picture the game loads by name (the host checks them at start-up).</summary>
    public static IReadOnlyList<string> RequiredPictures { get; } = Array.Empty<string>();

    /// <summary>Every audio clip the game loads by name.</summary>
    public static IReadOnlyList<string> RequiredClips { get; } = Array.Empty<string>();

    public static void Start(World world, GameOptions options)
    {
        _ = options;
        world.LoadScene(() => { });
    }
}

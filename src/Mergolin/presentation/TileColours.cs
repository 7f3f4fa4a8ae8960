using Mergolin.Board;
using Mergolin.Engine;

namespace Mergolin.Presentation;

/// <summary>
/// Which set of tile pictures the boards show: the standard colours, or the colour-blind safe ones whose
/// neighbours on the ladder differ by lightness. Kept in the stored settings as the integer "tileColours"
/// (1 safe; anything else, or no key as in older files, standard).
/// </summary>
public static class TileColours
{
    public const string Key = "tileColours";

    public static bool Safe(World world) => world.settings.GetInt(Key) == 1;

    /// <summary>Switches to the other set, stores it and repaints every tile on show.</summary>
    public static void Toggle(World world)
    {
        world.settings.SetInt(Key, Safe(world) ? 0 : 1);
        foreach (var go in world.FindAllNamed(Game.TileTemplate))
            go.GetComponent<Tile>()?.Repaint();
    }
}

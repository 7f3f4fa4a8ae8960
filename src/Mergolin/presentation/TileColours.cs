using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Services;

namespace Mergolin.Presentation;

/// <summary>
/// Which set of tile pictures the boards show: the standard colours, or the colour-blind safe ones whose
/// neighbours on the ladder differ by lightness. Kept in the stored settings as the integer "tileColours"
/// (1 safe; anything else, or no key as in older files, standard).
/// </summary>
public static class TileColours
{
    /// <summary>Switches to the other set, stores it and repaints every tile on show.</summary>
    public static void Toggle(World world, GameSettings settings)
    {
        settings.SafeColours = !settings.SafeColours;
        foreach (var go in world.FindAllNamed(Game.TileTemplate))
            go.GetComponent<Tile>()?.Repaint();
    }
}

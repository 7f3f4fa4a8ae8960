using Mergolin.Rules;

namespace Mergolin.Session;

/// <summary>The tile a turn put on the board: its cell and level.</summary>
public readonly record struct SpawnedTile(int X, int Y, int Level);

/// <summary>
/// One move that changed the board, all of it decided at once: the steps of the tiles that slid or merged (in
/// the order the tiles are walked), the points the merges gained, the tile spawned after it, whether this turn
/// won the game (the first tile of the mode's win level: the win panel is due) and whether the game is over
/// after it. <see cref="Slid"/> and <see cref="Merged"/> choose the turn's sound.
/// </summary>
public sealed record Turn(
    Direction Direction,
    IReadOnlyList<TileStep> Steps,
    int Gain,
    SpawnedTile Spawn,
    bool Won,
    bool Over,
    bool Slid,
    bool Merged,
    Board Board,
    int Score);

namespace Mergolin.Rules;

/// <summary>
/// One tile's part in a move, for the view: the tile on (FromX, FromY) slides to (ToX, ToY), or, when
/// <see cref="Merges"/> is set, slides there and vanishes into the tile standing there, which rises to
/// <see cref="Level"/>. For a plain slide <see cref="Level"/> is the sliding tile's own level.
/// </summary>
public readonly record struct TileStep(int FromX, int FromY, int ToX, int ToY, bool Merges, int Level);

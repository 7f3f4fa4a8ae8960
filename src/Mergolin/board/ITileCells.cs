using System.Numerics;
using Mergolin.Engine;

namespace Mergolin.Board;

/// <summary>A board of tiles of its own (a replay's): where each cell is, how large its tiles are drawn, and how
/// many times faster than in play they move.</summary>
public interface ITileCells
{
    GameObject? Cell(int x, int y);
    Vector3 TileScale { get; }
    float Pace { get; }
}

using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;

namespace Mergolin.Views;

/// <summary>Remembers where a frame of tiles (the board, the lesson's row) was laid out; when a new layout
/// moves it, the tiles sliding in it go on to the same cells (a slide runs in canvas positions).</summary>
public sealed class TilesFollow
{
    private Vector3? _last;

    public void Follow(GameObject frame)
    {
        var now = frame.Transform.Position;
        if (_last is { } before && before != now)
        {
            var by = now - before;
            foreach (var child in frame.Children)
                child.GetComponent<Tile>()?.FollowMove(by);
        }
        _last = now;
    }
}

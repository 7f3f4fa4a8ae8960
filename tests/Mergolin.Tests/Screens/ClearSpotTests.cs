using System.Numerics;
using Mergolin.Engine.Layout;
using Mergolin.Scene;

namespace Mergolin.Tests.Screens;

/// <summary>The search for a clear place: the first clear one in the order of preference, kept inside the area;
/// failing that, the one that covers least.</summary>
public class ClearSpotTests
{
    private static readonly Rect _area = new(0, 0, 1000, 1000);
    private static readonly Vector2 _size = new(200, 100);

    [Theory]
    // taken boxes (x, y, w, h; none), places tried in order; where it goes
    [InlineData(new float[0], new[] { 500f, 500, 100, 100 }, 500, 500)]                        // nothing taken: the first
    [InlineData(new[] { 400f, 450, 200, 100 }, new[] { 500f, 500, 500, 300 }, 500, 300)]      // the first is taken: the next
    [InlineData(new[] { 400f, 450, 200, 100 }, new[] { 500f, 500, 500, 400 }, 500, 400)]      // edges that touch do not overlap
    [InlineData(new float[0], new[] { 990f, 990 }, 900, 950)]                                  // kept inside the area
    [InlineData(new[] { 0f, 0, 1000, 1000 }, new[] { 500f, 500, 500, 100 }, 500, 500)]        // all taken: the first of the least covered
    [InlineData(new[] { 0f, 400, 1000, 600 }, new[] { 500f, 500, 500, 420, 500, 380 }, 500, 380)]   // all partly taken: the one covering least
    public void The_first_clear_place_else_the_least_covered(float[] taken, float[] places, float x, float y)
    {
        var spot = new ClearSpot();
        for (int i = 0; i < taken.Length; i += 4) spot.Take(new Rect(taken[i], taken[i + 1], taken[i + 2], taken[i + 3]));
        var tried = Enumerable.Range(0, places.Length / 2).Select(i => new Vector2(places[2 * i], places[2 * i + 1]));
        Assert.Equal(new Vector2(x, y), spot.Best(tried, _size, _area));
    }
}

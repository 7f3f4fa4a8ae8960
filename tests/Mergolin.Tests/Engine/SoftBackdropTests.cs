using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Scene;
using Mergolin.Services.Local;

namespace Mergolin.Tests.Engine;

public class SoftBackdropTests
{
    /// <summary>A world has one backdrop, the first made: a second does not take its place, and destroying the
    /// first leaves none (the renderer then draws everything at full resolution, as before).</summary>
    [Fact]
    public void The_first_backdrop_made_is_the_worlds_until_it_is_destroyed()
    {
        var w = new TestWorld();
        Assert.Null(w.World.Backdrop);
        var first = w.Make("Backdrop").AddComponent<SoftBackdrop>();
        var second = w.Make("Another").AddComponent<SoftBackdrop>();
        Assert.Same(first, w.World.Backdrop);

        w.World.Destroy(second.GameObject);
        w.Step();
        Assert.Same(first, w.World.Backdrop);
        w.World.Destroy(first.GameObject);
        w.Step();
        Assert.Null(w.World.Backdrop);
    }

    /// <summary>The game's backdrop is the drifting shapes and nothing else of the scene.</summary>
    [Fact]
    public void The_games_backdrop_holds_the_drifting_shapes_only()
    {
        using var session = new HeadlessSession(seed: 1, options: new GameOptions { NoAds = true });
        var backdrop = session.World.Backdrop;
        Assert.NotNull(backdrop);
        var (drifters, drawn) = Count(backdrop.GameObject);
        Assert.True(drifters >= 3, $"{drifters} drifting shapes in the backdrop");
        Assert.Equal(drifters, drawn);
        Assert.Equal(drifters, session.World.Roots.Sum(r => Count(r).Drifters));
    }

    private static (int Drifters, int Drawn) Count(GameObject go)
    {
        int drifters = go.GetComponent<Drifter>() != null ? 1 : 0;
        int drawn = go.GetComponent<Image>() != null || go.GetComponent<Shape>() != null || go.GetComponent<Text>() != null ? 1 : 0;
        foreach (var child in go.Children)
        {
            var (d, n) = Count(child);
            drifters += d;
            drawn += n;
        }
        return (drifters, drawn);
    }
}

/*
 * Checks how a tile looks and when it changes, by laying boards through the GameHarness and
 * stepping it frame by frame. Boards are indexed column first, as levels[x][y], and hold levels:
 * -1 is an empty cell and level n shows the picture of 2 to the power n + 1. Unused tiles stay
 * among the game object's children but inactive, so the tests pick out shown tiles by ActiveSelf.
 * A slide lasts twelve frames, and the tests look at frame eleven and after to find its end. Watch
 * and OneTile serve the fade and wobble tests.
 */
using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Board;

public class TileViewTests
{
    [Theory]
    [InlineData(GameMode.Classic, 3, 1, "3-1", 1f)]
    [InlineData(GameMode.Super, 5, 0, "S-5-0", 0.667f)]
    [InlineData(GameMode.Extreme, 5, 0, "E-5-0", 0.5f)]
    public void A_tile_sits_on_its_modes_anchor_at_its_modes_scale_with_its_levels_picture(GameMode mode, int x, int y, string anchor, float scale)
    {
        using var h = new GameHarness();
        h.StartGame(mode);
        int n = Mergolin.Board.Game.SideOf(mode);
        var levels = Enumerable.Range(0, n).Select(_ => Enumerable.Repeat(-1, n).ToArray()).ToArray();
        // Level 10 is 2 to the power 11, hence tile_2048 below.
        levels[x][y] = 10;
        h.SetBoard(levels);
        h.Step(40);

        // Children without a Tile give null and pooled tiles are inactive; Single also proves that
        // one tile alone is shown.
        var tile = h.Game.GameObject.Children.Select(c => c.GetComponent<Tile>()).Single(t => t != null && t.GameObject.ActiveSelf)!;
        Assert.Equal(new IntVector2(x, y), tile.Position);
        Assert.Equal(new Vector3(scale, scale, scale), tile.Transform.LocalScale);
        Assert.Equal(h.World.Find(anchor)!.Transform.Position, tile.Transform.Position);
        Assert.Equal("tile_2048", tile.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void Slides_merges_and_the_return_to_the_pool_keep_their_timing()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 2], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        // Lets the tiles' first show run out before the move is timed.
        h.Step(60);
        var tiles = h.Game.GameObject.Children.Select(c => c.GetComponent<Tile>()!).Where(t => t != null && t.GameObject.ActiveSelf).ToList();
        var stays = tiles.Single(t => t.Position.X == 0);
        // Both tiles are picked before the move, because this one is inactive afterwards and the
        // filter would miss it.
        var goes = tiles.Single(t => t.Position.X == 3);
        int pool = h.Game.PoolCount;

        h.Game.Move(SwipeManager.Swipe.Left);
        Assert.True(stays.MergedInTurn);
        // The level rises at once, from 0 (a 2) to 1 (a 4), while the picture waits for the slide
        // to end.
        Assert.Equal(1, stays.CurNumber);
        Assert.Equal(new IntVector2(3, 0), goes.Position);   // the vanishing tile keeps its old cell
        // Eleven frames in, the old picture and the vanishing tile are still there; the twelfth
        // changes both.
        h.Step(11);
        Assert.Equal("tile_2", stays.GetComponent<Image>()!.Sprite!.Name);
        Assert.True(goes.GameObject.ActiveSelf);
        h.Step(1);
        Assert.Equal("tile_4", stays.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(stays.MergedInTurn);
        Assert.False(goes.GameObject.ActiveSelf);
        // Just the vanished tile came back; a spawn within these frames would take one out and
        // fail this.
        Assert.Equal(pool + 1, h.Game.PoolCount);
        // It slid to the cell it merged into, although its Position named the old one.
        Assert.Equal(h.World.Find("0-0")!.Transform.Position, goes.Transform.Position);
    }

    [Fact]
    public void Setting_the_level_of_an_inactive_tile_only_marks_it()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        var pooled = h.Game.GameObject.Children.Select(c => c.GetComponent<Tile>()).First(t => t != null && !t.GameObject.ActiveSelf)!;
        var picture = pooled.GetComponent<Image>()!.Sprite;
        pooled.CurNumber = 5;
        // Well past the twelve frames after which a shown tile changes its picture and clears its
        // mark; an inactive one does neither.
        h.Step(30);
        Assert.True(pooled.MergedInTurn);
        Assert.Same(picture, pooled.GetComponent<Image>()!.Sprite);
    }

    /// <summary>Opacity and rotation of a tile over some frames: the lowest opacity and the largest tilt seen.</summary>
    private static (float minAlpha, float maxTilt) Watch(GameHarness h, Tile tile, int frames)
    {
        var group = tile.GetComponent<CanvasGroup>()!;
        float minAlpha = 1, maxTilt = 0;
        for (int i = 0; i < frames; i++)
        {
            // Steps before reading, so the state at the call itself is not counted.
            h.Step();
            minAlpha = Math.Min(minAlpha, group.Alpha);
            // Takes the size of the tilt, so a swing to either side counts.
            maxTilt = Math.Max(maxTilt, Math.Abs(tile.Transform.LocalRotation));
        }
        return (minAlpha, maxTilt);
    }

    /// <summary>
    /// A 4 by 4 board with the given level, not face value, in the top left cell; -1 leaves the
    /// board empty.
    /// </summary>
    private static int[][] OneTile(int level)
    {
        var levels = GameHarness.Board([0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        levels[0][0] = level;
        return levels;
    }

    [Fact]
    public void A_first_shown_tile_fades_up_from_a_tenth_and_wobbles_and_a_reused_one_stays_opaque_and_still()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        // A pooled tile never shown yet, made fully opaque: its first show still starts from a tenth.
        var fresh = h.Game.PoolTop!;
        var group = fresh.GetComponent<CanvasGroup>()!;
        group.Alpha = 1;
        // Shows the tile directly instead of through a board, so that its opacity could be set to
        // 1 first.
        fresh.Init(new IntVector2(3, 3), 0);
        h.Step();
        Assert.InRange(group.Alpha, 0.1f, 0.2f);
        var (_, tilt) = Watch(h, fresh, 60);
        Assert.True(tilt > 1, $"the first show wobbles (largest tilt {tilt})");
        Assert.Equal(1f, group.Alpha);
        // Rotation is compared to three decimals, while opacity must come back to exactly 1.
        Assert.Equal(0f, fresh.Transform.LocalRotation, 3);

        // A tile back in the pool and out again is the very same object; it neither fades nor wobbles again.
        h.SetBoard(OneTile(0));
        // The tile shown by Init is no part of the board, so it is left out to find the one the
        // board shows.
        var shown = h.Game.GameObject.Children.Select(c => c.GetComponent<Tile>()!).Single(t => t != null && t != fresh && t.GameObject.ActiveSelf);
        h.SetBoard(OneTile(-1));
        Assert.False(shown.GameObject.ActiveSelf);
        // The tile returned last lies on top, so the next board takes this same object.
        Assert.Same(shown, h.Game.PoolTop);
        // Another level than before, so the check below proves that the reused tile took it on.
        h.SetBoard(OneTile(3));
        Assert.True(shown.GameObject.ActiveSelf);
        Assert.Equal(3, shown.CurNumber);
        var (minAlpha, reusedTilt) = Watch(h, shown, 60);
        Assert.Equal(1f, minAlpha);
        Assert.Equal(0f, reusedTilt, 3);
    }

    [Fact]
    public void A_merged_tile_pulses_after_the_slide_fading_up_from_a_tenth_and_wobbling()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 2, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        // The first show fades and wobbles too, and must be over or it would be mistaken for the
        // merge pulse.
        h.Step(60);
        var stays = h.Game.GameObject.Children.Select(c => c.GetComponent<Tile>()!).Single(t => t != null && t.GameObject.ActiveSelf && t.Position.X == 0);
        Assert.Equal(1f, stays.GetComponent<CanvasGroup>()!.Alpha);

        h.Game.Move(SwipeManager.Swipe.Left);
        // Nothing during the slide; then the new picture and the pulse: a fade up from a tenth, then a wobble.
        var (slideAlpha, slideTilt) = Watch(h, stays, 11);
        Assert.Equal((1f, 0f), (slideAlpha, slideTilt));
        // The first of these frames is the twelfth since the move, where the slide ends, so the
        // lowest opacity of the pulse is caught.
        var (minAlpha, tilt) = Watch(h, stays, 60);
        Assert.InRange(minAlpha, 0.1f, 0.2f);
        Assert.True(tilt > 1, $"the merge pulse wobbles (largest tilt {tilt})");
        Assert.Equal(1f, stays.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0f, stays.Transform.LocalRotation, 3);
    }
}

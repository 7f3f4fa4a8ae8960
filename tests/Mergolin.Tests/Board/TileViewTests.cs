/*
 * Checks how tiles look and move on screen: anchor, scale, picture, slide timing, the fade and
 * wobble, and their reuse through the pool. The tests lay a board or call Game.Move, advance a
 * fixed number of frames and read the Tile components under the game object. The rules change at
 * once while the view follows, so a merged tile has its new level 12 frames before its new
 * picture. Frame counts are therefore part of what is checked, and a change to the slide's length
 * breaks them.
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
        // Each column gets an array of its own, filled with -1 for empty, so the write below sets
        // a single cell.
        var levels = Enumerable.Range(0, n).Select(_ => Enumerable.Repeat(-1, n).ToArray()).ToArray();
        // A level stands for 2 to the power of level + 1, so level 10 is 2048, as the picture's
        // name confirms.
        levels[x][y] = 10;
        h.SetBoard(levels);
        h.Step(40);

        // Children without a Tile give null and pooled tiles are inactive; both are filtered out,
        // and Single fails if more than the one laid tile is showing.
        var tile = h.Game.gameObject.Children.Select(c => c.GetComponent<Tile>()).Single(t => t != null && t.gameObject.activeSelf)!;
        Assert.Equal(new IntVector2(x, y), tile.position);
        Assert.Equal(new Vector3(scale, scale, scale), tile.transform.localScale);
        Assert.Equal(h.World.Find(anchor)!.transform.position, tile.transform.position);
        Assert.Equal("tile_2048", tile.GetComponent<Image>()!.sprite!.Name);
    }

    [Fact]
    public void Slides_merges_and_the_return_to_the_pool_keep_their_timing()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 2], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Step(60);
        var tiles = h.Game.gameObject.Children.Select(c => c.GetComponent<Tile>()!).Where(t => t != null && t.gameObject.activeSelf).ToList();
        // The tiles are picked by column before the move: moving left keeps the one at the edge,
        // and the one from column 3 vanishes into it.
        var stays = tiles.Single(t => t.position.x == 0);
        var goes = tiles.Single(t => t.position.x == 3);
        int pool = h.Game.poolCount;

        h.Game.Move(SwipeManager.Swipe.Left);
        Assert.True(stays.mergedInTurn);
        Assert.Equal(1, stays.curNumber);
        Assert.Equal(new IntVector2(3, 0), goes.position);   // the vanishing tile keeps its old cell
        // The slide takes 12 frames. After 11 the old picture and the vanishing tile must still be
        // there; the next frame swaps the picture, clears mergedInTurn and returns the tile to the
        // pool.
        h.Step(11);
        Assert.Equal("tile_2", stays.GetComponent<Image>()!.sprite!.Name);
        Assert.True(goes.gameObject.activeSelf);
        h.Step(1);
        Assert.Equal("tile_4", stays.GetComponent<Image>()!.sprite!.Name);
        Assert.False(stays.mergedInTurn);
        Assert.False(goes.gameObject.activeSelf);
        Assert.Equal(pool + 1, h.Game.poolCount);
        // The vanished tile did travel to the cell of the merge, although its position field still
        // names its old cell.
        Assert.Equal(h.World.Find("0-0")!.transform.position, goes.transform.position);
    }

    [Fact]
    public void Setting_the_level_of_an_inactive_tile_only_marks_it()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        var pooled = h.Game.gameObject.Children.Select(c => c.GetComponent<Tile>()).First(t => t != null && !t.gameObject.activeSelf)!;
        var picture = pooled.GetComponent<Image>()!.sprite;
        pooled.curNumber = 5;
        h.Step(30);
        // On an active tile the mark is cleared when the picture changes. This one is inactive, so
        // the mark and the old picture both outlast the 30 frames.
        Assert.True(pooled.mergedInTurn);
        Assert.Same(picture, pooled.GetComponent<Image>()!.sprite);
    }

    /// <summary>Opacity and rotation of a tile over some frames: the lowest opacity and the largest tilt seen.</summary>
    private static (float minAlpha, float maxTilt) Watch(GameHarness h, Tile tile, int frames)
    {
        var group = tile.GetComponent<CanvasGroup>()!;
        // These starting values are those of a tile at rest, so one that stays opaque and still
        // gives exactly (1, 0). Each frame is run before it is read, so the state before the call
        // is not counted.
        float minAlpha = 1, maxTilt = 0;
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            minAlpha = Math.Min(minAlpha, group.alpha);
            maxTilt = Math.Max(maxTilt, Math.Abs(tile.transform.localRotation));
        }
        return (minAlpha, maxTilt);
    }

    /// <summary>
    /// Gives an empty Classic board with the given level in the top-left cell; -1 leaves it empty,
    /// which sends the tile shown there back to the pool.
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
        var fresh = h.Game.poolTop!;
        var group = fresh.GetComponent<CanvasGroup>()!;
        group.alpha = 1;
        fresh.init(new IntVector2(3, 3), 0);
        h.Step();
        Assert.InRange(group.alpha, 0.1f, 0.2f);
        var (_, tilt) = Watch(h, fresh, 60);
        Assert.True(tilt > 1, $"the first show wobbles (largest tilt {tilt})");
        Assert.Equal(1f, group.alpha);
        Assert.Equal(0f, fresh.transform.localRotation, 3);

        // A tile back in the pool and out again is the very same object; it neither fades nor wobbles again.
        h.SetBoard(OneTile(0));
        var shown = h.Game.gameObject.Children.Select(c => c.GetComponent<Tile>()!).Single(t => t != null && t != fresh && t.gameObject.activeSelf);
        h.SetBoard(OneTile(-1));
        Assert.False(shown.gameObject.activeSelf);
        // The tile given back last lies on top of the pool and is the next one taken, which is why
        // the following SetBoard shows the same object.
        Assert.Same(shown, h.Game.poolTop);
        h.SetBoard(OneTile(3));
        Assert.True(shown.gameObject.activeSelf);
        Assert.Equal(3, shown.curNumber);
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
        h.Step(60);
        var stays = h.Game.gameObject.Children.Select(c => c.GetComponent<Tile>()!).Single(t => t != null && t.gameObject.activeSelf && t.position.x == 0);
        Assert.Equal(1f, stays.GetComponent<CanvasGroup>()!.alpha);

        h.Game.Move(SwipeManager.Swipe.Left);
        // Nothing during the slide; then the new picture and the pulse: a fade up from a tenth, then a wobble.
        var (slideAlpha, slideTilt) = Watch(h, stays, 11);
        Assert.Equal((1f, 0f), (slideAlpha, slideTilt));
        var (minAlpha, tilt) = Watch(h, stays, 60);
        Assert.InRange(minAlpha, 0.1f, 0.2f);
        Assert.True(tilt > 1, $"the merge pulse wobbles (largest tilt {tilt})");
        Assert.Equal(1f, stays.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(0f, stays.transform.localRotation, 3);
    }
}

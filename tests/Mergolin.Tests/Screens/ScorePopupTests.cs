using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Screens;

/// <summary>The "+N" of scoring turns: one per turn with the turn's whole gain, rising and gone after
/// 0.6 s, stacked when turns come quickly, from a pool that a turn does not allocate from.</summary>
public class ScorePopupTests
{
    private static GameHarness Classic(int[][] board)
    {
        var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(board);
        return h;
    }

    [Theory]
    [InlineData(Swipe.Left, new[] { "+12" })]        // 2+2 and 4+4 in one move: one popup of both
    [InlineData(Swipe.Right, new[] { "+12" })]
    [InlineData(Swipe.Down, new string[0])]          // slides without a merge score nothing
    public void A_turn_shows_one_popup_with_all_it_gained(Swipe move, string[] shown)
    {
        using var h = Classic(GameHarness.Board([2, 2, 4, 4], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        var popups = h.Screen<GameScreen>().Popups;
        h.Swipe(move);
        Assert.Equal(shown, popups.Live().Select(p => p.text));
        Assert.Equal(shown.Length > 0 ? 12 : 0, h.Game.Score);
        h.StepSeconds(ScorePopups.Duration + 0.05);
        Assert.Equal(0, popups.LiveCount);
    }

    [Fact]
    public void An_undo_or_a_new_game_shows_none()
    {
        using var h = Classic(GameHarness.Board([2, 2, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 4]));
        var popups = h.Screen<GameScreen>().Popups;
        h.Turn();
        h.Turn();
        h.StepSeconds(1);
        Assert.True(h.Game.UndoStep());
        h.Step();
        Assert.Equal(0, popups.LiveCount);
        h.Game.Restart();
        h.StepSeconds(0.1);
        Assert.Equal(0, popups.LiveCount);
    }

    /// <summary>Two scoring turns as quickly as the board allows: both rise at once, the newer below, clear of each other.</summary>
    [Fact]
    public void Quick_turns_stack_their_popups()
    {
        using var h = Classic(GameHarness.Board([2, 2, 4, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        var popups = h.Screen<GameScreen>().Popups;
        h.Swipe(Swipe.Left);        // 2+2: 4 4 . .
        h.StepSeconds(0.3);         // the turn's follow-up ends
        h.Swipe(Swipe.Left);        // 4+4
        var live = popups.Live().ToList();
        Assert.Equal(["+8", "+4"], live.Select(p => p.text));
        Assert.True(live[1].height - live[0].height >= ScorePopups.Spacing, $"{live[0].height} and {live[1].height} overlap");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(ScorePopups.PoolSize)]
    [InlineData(ScorePopups.PoolSize + 3)]
    public void Popups_a_frame_apart_keep_apart_and_the_oldest_give_way(int count)
    {
        using var h = Classic(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        var popups = h.Screen<GameScreen>().Popups;
        for (int i = 1; i <= count; i++)
        {
            popups.Show(i * 100);
            h.Step();
        }
        var live = popups.Live().ToList();
        Assert.Equal(Math.Min(count, ScorePopups.PoolSize), live.Count);
        Assert.Equal("+" + (count * 100).ToString("#,0", System.Globalization.CultureInfo.CurrentCulture), live[0].text);   // the newest first
        for (int i = 1; i < live.Count; i++) Assert.True(live[i].height - live[i - 1].height >= ScorePopups.Spacing - 0.01f);
    }

    [Fact]
    public void A_popup_allocates_nothing()
    {
        using var h = Classic(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        var popups = h.Screen<GameScreen>().Popups;
        for (int i = 0; i < ScorePopups.PoolSize * 2; i++)
        {
            popups.Show(123456 + i);
            h.Step(3);
        }
        // A popup and the frames of its rise, on a still board.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            popups.Show(98765 + i);
            for (int f = 0; f < 3; f++) h.World.Step(GameHarness.Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

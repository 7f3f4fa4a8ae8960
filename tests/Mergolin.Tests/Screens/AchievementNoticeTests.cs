using Mergolin.Scene;
using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Screens;

/// <summary>The notice of a first unlock: its name for about three seconds, one after another, over the title,
/// and the board plays on under it.</summary>
public class AchievementNoticeTests
{
    [Fact]
    public void A_first_unlock_is_named_for_three_seconds_while_the_board_plays_on()
    {
        var service = new RecordingGameService();
        using var h = new GameHarness(platform: service.Install);
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 2, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        var notice = h.World.FindAny("AchievementNotice")!.GetComponent<AchievementNotice>()!;

        service.Unlock("Block 1024");
        h.Step();
        Assert.Equal("Block 1024", notice.Showing);
        // Over the title, clear of the board.
        var board = Mergolin.Engine.Layout.Layout.Bounds(h.Screen<GameScreen>().Board);
        Assert.True(notice.Transform.Position.Y - AchievementNotice.Height / 2 > board.Top, "the notice lies over the board");

        // The board's input is not covered: a swipe plays, the game screen stays in front.
        h.Swipe(Swipe.Left);
        h.StepSeconds(Play.Settle);
        Assert.Equal(4, h.Rows()[0][0]);
        Assert.Same(h.Screen<GameScreen>(), h.Context.Navigator!.Front);

        h.StepSeconds(AchievementNotice.ShowSeconds - Play.Settle - 0.2);
        Assert.Equal("Block 1024", notice.Showing);
        h.StepSeconds(0.5);
        Assert.Null(notice.Showing);
    }

    [Fact]
    public void Unlocks_at_once_follow_each_other()
    {
        var service = new RecordingGameService();
        using var h = new GameHarness(platform: service.Install);
        h.StartGame(GameMode.Super);
        var notice = h.World.FindAny("AchievementNotice")!.GetComponent<AchievementNotice>()!;
        // The first 8192 of a Super game unlocks two.
        service.Unlock("Block 4096");
        service.Unlock("Block 8192");
        h.Step();
        Assert.Equal("Block 4096", notice.Showing);
        h.StepSeconds(AchievementNotice.ShowSeconds + 0.1);
        Assert.Equal("Block 8192", notice.Showing);
        h.StepSeconds(AchievementNotice.ShowSeconds + 0.5);
        Assert.Null(notice.Showing);
        Assert.Equal(2, h.Log.Lines.Count(l => l.StartsWith("Notice: achievement ", StringComparison.Ordinal)));
    }
}

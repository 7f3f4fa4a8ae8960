using Mergolin.Engine.Input;
using Mergolin.Rules;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Views.GameOverPanel;

namespace Mergolin.Tests.Screens;

/// <summary>The game-over card offers the undo of the last move when the stock has a step (Ctrl+Z there too), the
/// video only when its undos could be used there, and nothing otherwise.</summary>
public class GameOverUndoTests
{
    [Theory]
    [InlineData(false, 5, true, CardOffer.None)]
    [InlineData(true, 5, false, CardOffer.Undo)]
    [InlineData(true, 5, true, CardOffer.Undo)]
    [InlineData(true, 0, true, CardOffer.Video)]
    [InlineData(true, 0, false, CardOffer.None)]
    public void What_the_card_offers(bool canUndo, int stock, bool videoReady, CardOffer offer) =>
        Assert.Equal(offer, OfferOf(canUndo, stock, videoReady));

    private static readonly Direction[] _order = [Direction.Left, Direction.Down, Direction.Right, Direction.Up];

    /// <summary>Plays to the end as fast as the board takes moves (a move ends the last turn's follow-up at once);
    /// the board and score before the move that ended it.</summary>
    private static (Rules.Board Board, int Score) PlayToTheEnd(GameHarness h)
    {
        var over = h.Screen<GameOverPanel>();
        var session = h.Game.Session;
        (Rules.Board, int) beforeLast = default;
        for (int frame = 0; frame < 50_000 && !over.IsVisible; frame++)
        {
            if (!session.IsOver && (h.Game.TakesMoves || h.Game.AwaitsTurn))
            {
                var before = (session.Board, session.Score);
                if (_order.Any(h.Game.Play)) beforeLast = before;
            }
            h.Step();
        }
        h.StepSeconds(Play.Settle);
        Assert.Same(over, h.Context.Navigator!.Front);
        return beforeLast;
    }

    [Theory]
    [InlineData(5, false, CardOffer.Undo)]
    [InlineData(0, true, CardOffer.Video)]
    [InlineData(0, false, CardOffer.None)]
    public void Ctrl_Z_on_the_card_takes_the_last_move_back_when_the_stock_allows_and_the_game_goes_on(int stock, bool videoReady, CardOffer offer)
    {
        var ads = new Services.FakeAdvertising { RewardedReady = videoReady };
        using var h = new GameHarness(seed: 6, platform: ads.Install);
        var history = KeptHistory.Install(h.Platform);
        h.StartGame(GameMode.Classic);
        h.Settings.Undo = stock;
        var beforeLast = PlayToTheEnd(h);
        var over = h.Screen<GameOverPanel>();
        Assert.Equal(offer, over.Offer);
        Assert.Equal(offer == CardOffer.Undo, over.UndoButton.ActiveSelf);
        Assert.Equal(offer == CardOffer.Video, over.WatchVideoPanel.ActiveSelf);
        Assert.Equal(1, h.Settings.GamesPlay);
        var record = Assert.Single(history.Records);

        h.Press(Key.Z, ctrl: true);
        h.StepSeconds(Play.Settle);
        if (offer != CardOffer.Undo)
        {
            Assert.Same(over, h.Context.Navigator!.Front);
            Assert.Equal(RecordEnding.Over, record.Ending);
            Assert.Equal(stock, h.Settings.Undo);
            return;
        }

        // The move is taken back with a step of the stock; the card goes and the game goes on, saved again; it no
        // longer counts as played.
        Assert.IsType<GameScreen>(h.Context.Navigator!.Front);
        Assert.Equal(beforeLast, (h.Game.Session.Board, h.Game.Score));
        Assert.Equal(GameHarness.RowsOf(beforeLast.Board.ToLevels()), h.Rows());
        Assert.Equal(stock - 1, h.Settings.Undo);
        // BEST keeps the end that was counted; the score is below it again.
        Assert.Equal(Play.N0(h.HighScore), h.Game.HighScoreText.Content);
        Assert.True(h.Game.Score < h.HighScore);
        Assert.Equal(0, h.Settings.GamesPlay);
        Assert.False(record.IsFinished);
        Assert.True(h.Settings.HasSave);
        Assert.True(h.Game.TakesMoves);

        // Played to its end again, it is one game played, kept again (the history keeps it once, by seed and start).
        PlayToTheEnd(h);
        Assert.Equal(1, h.Settings.GamesPlay);
        Assert.Equal(2, history.Records.Count);
        Assert.Same(record, history.Records[1]);
        Assert.Equal(RecordEnding.Over, record.Ending);
        Assert.True(Replay.Run(record).Ok);
    }

    [Fact]
    public void A_daily_game_over_offers_no_undo_and_Ctrl_Z_takes_nothing_back()
    {
        using var h = new GameHarness(seed: 6);
        h.StepSeconds(Play.Settle);
        h.ClickAndSettle("MainMenu/Daily");
        h.ClickAndSettle("DailyPanel/" + Modes.NameOf(Mode.Classic));
        h.StepSeconds(0.5);
        Assert.NotNull(h.Game.Session.DailyDay);
        h.Settings.Undo = 5;
        PlayToTheEnd(h);
        var over = h.Screen<GameOverPanel>();
        Assert.Equal(CardOffer.None, over.Offer);
        Assert.False(over.UndoButton.ActiveSelf);

        h.Press(Key.Z, ctrl: true);
        h.StepSeconds(Play.Settle);
        Assert.Same(over, h.Context.Navigator!.Front);
        Assert.Equal(5, h.Settings.Undo);
    }
}

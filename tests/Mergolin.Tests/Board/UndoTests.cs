using Mergolin.Board;
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

public class UndoTests
{
    /// <summary>
    /// Works on Rows(), where an empty cell is 0. On Levels() it would miss each 2, whose level is
    /// 0, and count the empty cells.
    /// </summary>
    private static int TileCount(int[][] rows) => rows.Sum(r => r.Count(v => v != 0));

    [Fact]
    public void A_new_game_refuses_undo_until_both_tiles_are_placed_then_goes_back_once_to_the_one_tile_board()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic, settle: false);

        h.Click("UndoButton");
        Assert.Equal(5, h.Settings.Undo);
        Assert.Equal(1, h.Game.HistoryCount);

        h.StepSeconds(Play.Settle);
        Assert.Equal(3, h.Game.HistoryCount);
        Assert.Equal(2, TileCount(h.Rows()));
        var firstSpawn = h.Game.History[1];

        h.Click("UndoButton");
        Assert.Equal(firstSpawn, h.Game.Levels());
        Assert.Equal(1, TileCount(h.Rows()));
        Assert.Equal(0, h.Game.Score);
        Assert.Equal(15, h.Game.FreeCellsCount);
        Assert.Equal(4, h.Settings.Undo);

        // The empty first board is never restored, and a refused click is free.
        h.RefusedUndo(ButtonUndo.AgainTooltip);
        Assert.Equal(firstSpawn, h.Game.Levels());
        Assert.Equal(4, h.Settings.Undo);
    }

    [Fact]
    public void A_continued_game_first_undoes_after_the_third_turn_back_to_the_board_after_the_second()
    {
        using var dir = new TempDir();
        Play.LeaveSavedGame(dir.Path, GameMode.Classic, turns: 2);
        using var h = new GameHarness(seed: 2, dataDir: dir.Path);
        h.ContinueFromMenu();
        Assert.Equal(0, h.Game.HistoryCount);

        for (int turn = 1; turn <= 2; turn++)
        {
            h.Turn();
            var board = h.Rows();
            h.RefusedUndo(ButtonUndo.ContinuedTooltip(3 - turn));
            Assert.Equal(board, h.Rows());
            Assert.Equal(5, h.Settings.Undo);
        }
        var afterSecond = h.Rows();
        int scoreAfterSecond = h.Game.Score;

        h.Turn();
        h.Click("UndoButton");
        Assert.Equal(afterSecond, h.Rows());
        Assert.Equal(scoreAfterSecond, h.Game.Score);
        Assert.Equal(4, h.Settings.Undo);

        // The board after the first turn and the loaded one are never restored.
        h.RefusedUndo(ButtonUndo.AgainTooltip);
        Assert.Equal(afterSecond, h.Rows());
        Assert.Equal(4, h.Settings.Undo);
    }

    /// <summary>Rests the mouse on a point for some frames.</summary>
    private static void Rest(GameHarness h, System.Numerics.Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++) h.Next(input => input.PointerPosition = at);
    }

    /// <summary>Undo does nothing right after a continue, after an undo until the next move and with no step left
    /// (no video ready): the control is drawn disabled and the mouse resting on it, or pressing it, reads why. Once
    /// an undo would be taken it is ready again and says what it does.</summary>
    [Theory]
    [InlineData("continued", "Continued game: undo after 3 more moves")]
    [InlineData("undone", "Undo again after your next move")]
    [InlineData("no stock", "No undos left")]
    [InlineData("ready", null)]
    public void A_refused_undo_shows_the_control_disabled_and_the_mouse_on_it_reads_why(string situation, string? why)
    {
        using var dir = new TempDir();
        if (situation == "continued") Play.LeaveSavedGame(dir.Path, GameMode.Classic, turns: 4);
        using var h = new GameHarness(seed: 2, dataDir: dir.Path);
        if (situation == "continued") h.ContinueFromMenu();
        else h.StartGame(GameMode.Classic);
        if (situation == "undone") h.Click("UndoButton");   // back to the first tile alone
        if (situation == "no stock") h.Settings.Undo = 0;
        h.Step();
        var button = h.FindButton("UndoButton")!;
        var tooltip = h.Find<Mergolin.Scene.Tooltip>("Tooltips");
        var at = new System.Numerics.Vector2(button.Transform.Position.X, button.Transform.Position.Y);

        Assert.Equal(why == null, button.Interactable);
        Rest(h, at, 3);
        if (why != null)
        {
            // A press on it does nothing but say why, at once.
            h.Next(input => { input.PointerPosition = at; input.PointerPressed = input.PointerDown = true; });
            Assert.Equal(why, tooltip.Showing);
            h.Next(input => { input.PointerPosition = at; input.PointerReleased = true; });
        }
        Rest(h, at, (int)(Mergolin.Scene.Tooltip.Delay * 60) + 2);
        Assert.Equal(why ?? "Undo (Ctrl+Z)", tooltip.Showing);

        // The next move makes it ready (a continued game after its third), and the tooltip follows.
        if (situation == "no stock") return;
        for (int turn = 0; turn < (situation == "continued" ? 3 : 1); turn++) h.Turn();
        Rest(h, at, 2);
        Assert.True(button.Interactable);
        Assert.Equal("Undo (Ctrl+Z)", tooltip.Showing);
    }

    [Fact]
    public void Undo_after_a_merge_restores_the_lower_tiles_the_recorded_score_and_the_free_cells()
    {
        using var h = new GameHarness(seed: 3);
        h.StartGame(GameMode.Classic);
        int[][] before;
        int scoreBefore;
        int turns = 0;
        do
        {
            Assert.True(turns++ < 60, "No merge in 60 turns.");
            before = h.Rows();
            scoreBefore = h.Game.Score;
            h.Turn();
        } while (h.Game.Score == scoreBefore);
        int tileObjects = h.Game.GameObject.Children.Count;

        h.Click("UndoButton");
        h.StepSeconds(0.6);

        Assert.Equal(before, h.Rows());
        Assert.Equal(scoreBefore, h.Game.Score);
        Assert.Equal(Play.N0(scoreBefore), h.Game.ScoreText.Content);
        Assert.Equal(before.Sum(r => r.Count(v => v == 0)), h.Game.FreeCellsCount);
        Assert.Equal(tileObjects, h.Game.GameObject.Children.Count);
    }

    [Fact]
    public void The_win_stays_marked_after_undo_so_a_second_win_tile_shows_no_panel()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(Play.WinningBoard());
        h.Swipe(Swipe.Left);
        h.StepSeconds(Play.Settle);
        Assert.True(h.Shown(h.Screen<Mergolin.Views.WinPanel>().Panel));
        h.ClickAndSettle("WinPanel/Continue");

        h.Click("UndoButton");
        Assert.Equal(4, h.Settings.Undo);
        Assert.True(h.Game.WinPopupShowed);

        h.SetBoard(Play.WinningBoard());
        h.Swipe(Swipe.Left);
        h.StepSeconds(Play.Settle);
        Assert.Equal(10, h.Game.Levels()[0][0]);
        Assert.False(h.Shown(h.Screen<Mergolin.Views.WinPanel>().Panel));
        Assert.True(h.BoardInFront);
    }

    [Fact]
    public void Undo_is_refused_while_a_turns_follow_up_has_not_recorded_its_tile()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        var start = h.Game.Levels();
        h.SetBoard(Play.CornerTile());

        h.Swipe(Swipe.Right);
        Assert.True(h.Game.IsTurnPending);
        h.Click("UndoButton");
        Assert.Equal(5, h.Settings.Undo);
        Assert.Equal(3, h.Game.HistoryCount);

        // The follow-up still spawns and records on the moved board; then undo goes back to the start.
        h.StepSeconds(Play.Settle);
        Assert.Equal(4, h.Game.HistoryCount);
        Assert.Equal(2, TileCount(h.Rows()));
        Assert.Equal(2, h.Rows()[0][3]);
        h.Click("UndoButton");
        Assert.Equal(start, h.Game.Levels());
        Assert.Equal(4, h.Settings.Undo);
    }

    [Fact]
    public void A_new_game_drops_the_old_boards_pending_follow_up()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(Play.CornerTile());
        h.Swipe(Swipe.Right);
        Assert.True(h.Game.IsTurnPending);

        h.Click("GameScreen/RestartButton");
        h.StepSeconds(Play.Settle);

        Assert.False(h.Game.IsTurnPending);
        Assert.Equal(3, h.Game.HistoryCount);
        Assert.Equal(2, TileCount(h.Rows()));
        h.Turn();
        Assert.Equal(4, h.Game.HistoryCount);
    }

    /// <summary>The undo control's look and click by the stock and whether a rewarded advertisement is ready.</summary>
    [Theory]
    [InlineData(5, false, true, 4, false)]
    [InlineData(5, true, true, 4, false)]
    [InlineData(1, true, true, 0, false)]
    [InlineData(0, true, false, 0, true)]
    [InlineData(0, false, true, 0, false)]
    [InlineData(-2, true, false, 0, true)]     // a stock below 0 (an edited file) reads as 0
    [InlineData(-2, false, true, 0, false)]
    public void The_badge_or_the_video_icon_follows_the_stock_and_the_rewarded_ad(int stock, bool ready, bool badge, int stockAfter, bool offered)
    {
        var ads = new FakeAdvertising();
        using var h = new GameHarness(platform: p => p.Advertising = ads);
        h.StartGame(GameMode.Classic);
        h.Settings.Undo = stock;
        ads.RewardedReady = ready;
        var undo = h.Context.UndoButton!;
        var board = h.Rows();

        h.Step();
        h.Log.Lines.Clear();
        h.Step(10);
        Assert.Equal(badge, undo.UndoCounter.ActiveSelf);
        Assert.Equal(!badge, undo.VideoIcon.ActiveSelf);
        // The turn into the video offer was logged in the first frame; a steady state logs nothing more.
        Assert.Equal(0, h.Log.Lines.Count(l => l == "UPDATE UI!"));
        if (badge) Assert.Equal(Math.Max(0, stock).ToString(System.Globalization.CultureInfo.InvariantCulture), undo.TextUndo.Content);

        if (stock <= 0 && !ready) h.RefusedUndo(ButtonUndo.NoStockTooltip);
        else h.Click("UndoButton");
        Assert.Equal(stockAfter, h.Settings.Undo);
        Assert.Equal(offered, h.Shown(h.Find<Panel>("ConfirmWatchAd")));
        bool undone = stockAfter < Math.Max(0, stock);
        Assert.Equal(undone ? 1 : 2, TileCount(h.Rows()));
        if (!undone) Assert.Equal(board, h.Rows());

        // After the click the control shows the new stock by the same rule.
        h.Step();
        bool videoNow = stockAfter <= 0 && ready;
        Assert.Equal(videoNow, undo.VideoIcon.ActiveSelf);
        Assert.Equal(!videoNow, undo.UndoCounter.ActiveSelf);
    }

    /// <summary>An undo writes the saved game as a turn does: closed right after it, the game continues on the
    /// board and score it went back to (its record replays to them), with the step spent once.</summary>
    [Theory]
    [InlineData("button")]
    [InlineData("Ctrl+Z")]
    [InlineData("Backspace")]
    public void A_game_closed_right_after_an_undo_continues_from_the_board_it_went_back_to(string how)
    {
        using var dir = new TempDir();
        int[][] board;
        int score;
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Settings.EndFirstRun();
            h.StartGame(GameMode.Classic);
            for (int i = 0; i < 4; i++) h.Turn();
            var played = h.Rows();
            switch (how)
            {
                case "button": h.Click("UndoButton"); break;
                case "Ctrl+Z": h.Press(Key.Z, ctrl: true); break;
                default: h.Press(Key.Backspace); break;
            }
            h.Step();
            Assert.Equal(4, h.Settings.Undo);
            board = h.Rows();
            score = h.Game.Score;
            Assert.NotEqual(played, board);
        }

        using var again = new GameHarness(seed: 2, dataDir: dir.Path);
        again.ContinueFromMenu();
        Assert.Equal(board, again.Rows());
        Assert.Equal(score, again.Game.Score);
        Assert.Equal(4, again.Settings.Undo);
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("record was not used", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Key.Backspace, false, false, true)]
    [InlineData(Key.Z, true, false, true)]
    [InlineData(Key.Z, false, false, false)]
    [InlineData(Key.Backspace, false, true, false)]
    [InlineData(Key.Z, true, true, false)]
    public void Ctrl_Z_and_Backspace_click_undo_while_the_board_is_in_front(Key key, bool ctrl, bool optionsOpen, bool undoes)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        if (optionsOpen)
        {
            h.ClickAndSettle("GameScreen/OptionsButton");
            Assert.True(h.Shown(h.Find<Panel>("Options")));
        }

        h.Press(key, ctrl: ctrl);

        Assert.Equal(undoes ? 4 : 5, h.Settings.Undo);
        Assert.Equal(undoes ? 1 : 2, TileCount(h.Rows()));
    }
}

/*
 * Drives the whole application through a GameHarness and checks which panels show, whether the
 * board is in front and which mode the game is in. Two helpers carry the tests that follow a path:
 * Open prepares a start state in a temporary data directory, and Do plays one step, a click or a
 * board event marked with "!". Both end by stepping Play.Settle seconds, so the next step and the
 * assertions meet settled panels. The keyboard tests press keys on the harness directly. The class
 * keeps no fields, so a test builds its own harness, and its own directory where a saved game must
 * outlive one.
 */
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Screens;

public class ScreenFlowTests
{
    /// <summary>
    /// Public because the public theory method takes it as a parameter, and C# rejects a parameter
    /// type less accessible than its method.
    /// </summary>
    public enum Start { FirstRun, NoSave, SavedSuper }

    /// <summary>The application as a player finds it: first run, played before without a saved game, or with a
    /// saved Super game.</summary>
    private static GameHarness Open(Start start, TempDir dir, FakeAdvertising ads)
    {
        // The save has to be on disk before the harness opens the same directory. The SavedSuper
        // rows expect LoadGameConfirm, so they also count on this helper to end the first run: a
        // first run with a save asks about the tutorial instead.
        if (start == Start.SavedSuper) Play.LeaveSavedGame(dir.Path, GameMode.Super, turns: 1);
        var h = new GameHarness(dataDir: dir.Path, platform: p => p.Advertising = ads);
        // Ending the first run after construction is early enough, because the flag matters when
        // Play is pressed, not at start-up.
        if (start == Start.NoSave) h.Settings.EndFirstRun();
        h.StepSeconds(Play.Settle);
        return h;
    }

    /// <summary>A control path ("Panel/Button"), or a board event: "!win" (a winning turn), "!over" (a dead
    /// board) or "!offer" (undo with an empty stock and a video ready).</summary>
    private static void Do(GameHarness h, FakeAdvertising ads, string step)
    {
        // The "!" names stand for events that no single control can cause. Any other text falls
        // through to the default and is clicked as a control path, so a new event needs its own
        // case here.
        switch (step)
        {
            case "!win":
                // Setting the board does not win by itself; the Left that follows makes the
                // winning merge, so the two belong together.
                h.SetBoard(Play.WinningBoard());
                h.Swipe(Swipe.Left);
                break;
            case "!over":
                // No swipe follows: putting a board without moves in place is enough to end the
                // game.
                h.SetBoard(Play.DeadBoard(4));
                break;
            case "!offer":
                // Both conditions must hold before the click. With undos in stock the button would
                // have no reason to offer a video, and the offer needs one that is ready.
                ads.RewardedReady = true;
                h.Settings.Undo = 0;
                h.Click("UndoButton");
                break;
            default:
                h.Click(step);
                break;
        }
        h.StepSeconds(Play.Settle);
    }

    /// <summary>
    /// A row reads: start state, steps parted by spaces, the panels shown at the end from back to
    /// front, whether the board is in front, and the game's mode. For example "MainMenu/Play
    /// ModeChoice/Classic !win" clicks twice, wins, and must end at "GameScreen WinPanel" with the
    /// board held. The mode outlives the game screen: leaving a Classic game for the main menu
    /// still reports Classic, while closing the tutorial reports None.
    /// </summary>
    [Theory]
    [InlineData(Start.FirstRun, "", "MainMenu", false, GameMode.None)]
    [InlineData(Start.FirstRun, "MainMenu/Play", "TutorialConfirm", false, GameMode.None)]
    [InlineData(Start.NoSave, "MainMenu/Play", "ModeChoice", false, GameMode.None)]
    [InlineData(Start.SavedSuper, "MainMenu/Play", "LoadGameConfirm", false, GameMode.None)]
    [InlineData(Start.SavedSuper, "MainMenu/Play LoadGameConfirm/NewGame", "ModeChoice", false, GameMode.None)]
    [InlineData(Start.SavedSuper, "MainMenu/Play LoadGameConfirm/LoadGame", "GameScreen", true, GameMode.Super)]
    [InlineData(Start.FirstRun, "MainMenu/Play TutorialConfirm/Yes", "TutorialScreen", false, GameMode.Tutorial)]
    [InlineData(Start.FirstRun, "MainMenu/Play TutorialConfirm/No", "ModeChoice", false, GameMode.None)]
    [InlineData(Start.NoSave, "MainMenu/Tutorial", "TutorialScreen", false, GameMode.Tutorial)]
    [InlineData(Start.NoSave, "MainMenu/Tutorial TutorialScreen/Close", "MainMenu", false, GameMode.None)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Back", "MainMenu", false, GameMode.None)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic", "GameScreen", true, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Super", "GameScreen", true, GameMode.Super)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Extreme", "GameScreen", true, GameMode.Extreme)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic GameScreen/OptionsButton", "GameScreen Options", false, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic GameScreen/OptionsButton Options/Resume", "GameScreen", true, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic GameScreen/OptionsButton Options/Restart", "GameScreen", true, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic GameScreen/OptionsButton Options/MainMenu", "MainMenu", false, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic GameScreen/RestartButton", "GameScreen", true, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !win", "GameScreen WinPanel", false, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !win WinPanel/Continue", "GameScreen", true, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !win WinPanel/Restart", "GameScreen WinPanel ConfirmNewGame", false, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !win WinPanel/Restart ConfirmNewGame/Cancel", "GameScreen WinPanel", false, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !win WinPanel/Restart ConfirmNewGame/Confirm", "GameScreen", true, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !over", "GameScreen GameOverPanel", false, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !over GameOverPanel/Restart", "GameScreen", true, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !over GameOverPanel/MainMenu", "MainMenu", false, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !offer", "GameScreen ConfirmWatchAd", false, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !offer ConfirmWatchAd/NoThanks", "GameScreen", true, GameMode.Classic)]
    [InlineData(Start.NoSave, "MainMenu/Play ModeChoice/Classic !offer ConfirmWatchAd/Watch", "GameScreen", true, GameMode.Classic)]
    public void Screen_transitions(Start start, string steps, string shown, bool running, GameMode mode)
    {
        // Declared before the harness so that it is disposed after it: using variables are
        // released in reverse order, and the harness works in this directory until its end.
        using var dir = new TempDir();
        var ads = new FakeAdvertising();
        using var h = Open(start, dir, ads);

        // RemoveEmptyEntries turns the empty path of the first row into no steps at all, which
        // tests the screen found at start-up.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Do(h, ads, step);

        Assert.Equal(shown, h.ShownPanels());
        Assert.Equal(running, h.BoardInFront);
        Assert.Equal(mode, h.Game.GameMode);
        // A path that ends by starting a game leaves a fresh one: both first tiles placed, nothing scored.
        string last = steps.Split(' ')[^1];
        // && binds tighter than ||, so the ConfirmNewGame exclusion belongs to the first test
        // alone: WinPanel/Restart ends in "Restart" but merely opens the question, with the won
        // game still behind it. "RestartButton" needs a test of its own because it does not end in
        // "Restart", and ModeChoice/Back starts nothing.
        if (last.EndsWith("Restart", StringComparison.Ordinal) && !shown.Contains("ConfirmNewGame", StringComparison.Ordinal)
            || last.EndsWith("RestartButton", StringComparison.Ordinal) || last == "ConfirmNewGame/Confirm"
            || (last.StartsWith("ModeChoice/", StringComparison.Ordinal) && last != "ModeChoice/Back"))
        {
            Assert.Equal(0, h.Game.Score);
            Assert.Equal(3, h.Game.HistoryCount);
        }
        // The panels look the same after NoThanks and after Watch, so the count of videos shown is
        // what tells the two paths apart.
        if (last == "ConfirmWatchAd/Watch") Assert.Equal(1, ads.RewardedShown);
    }

    [Fact]
    public void The_first_play_asks_about_the_tutorial_even_with_a_saved_game_and_only_once()
    {
        using var dir = new TempDir();
        // The first harness is disposed at the end of this statement, before the second opens the
        // same directory and finds its save. StartGame skips the menu, so the first-run question
        // has not been asked yet.
        using (var before = new GameHarness(dataDir: dir.Path)) before.StartGame(GameMode.Super);
        using var h = new GameHarness(dataDir: dir.Path);
        Assert.True(h.Settings.HasSave);
        Assert.True(h.Settings.IsFirstRun());

        h.ClickAndSettle("MainMenu/Play");
        Assert.Equal("TutorialConfirm", h.ShownPanels());
        // Asking is what ends the first run, not the answer: the flag is already down while the
        // question is still open.
        Assert.False(h.Settings.IsFirstRun());

        h.ClickAndSettle("TutorialConfirm/No");
        h.ClickAndSettle("ModeChoice/Back");
        h.ClickAndSettle("MainMenu/Play");
        // The saved game was there from the start; its question comes up now because the tutorial
        // question, which goes ahead of it, is spent.
        Assert.Equal("LoadGameConfirm", h.ShownPanels());
    }

    /// <summary>The game-over panel's labels signed in and out; numbers in the current locale's "n0".</summary>
    [Theory]
    [InlineData(true, 1234, "en-US", 12345, 20000, "12,345", "20,000", "#1,234")]
    [InlineData(true, 1, "en-US", 50, 0, "50", "50", "#1")]
    [InlineData(true, 0, "en-US", 50, 10, "50", "50", "unranked")]
    [InlineData(true, -3, "en-US", 50, 10, "50", "50", "unranked")]
    [InlineData(false, 7, "en-US", 12345, 0, "12,345", "12,345", "unranked")]
    [InlineData(true, 1234567, "de-DE", 1234567, 0, "1.234.567", "1.234.567", "#1.234.567")]
    public void Game_over_clears_the_saved_game_and_fills_the_panel(bool signedIn, int rank, string culture, int score, int best,
        string scoreText, string bestText, string rankText)
    {
        var service = new RecordingGameService { Authenticated = signedIn };
        using var h = new GameHarness(platform: service.Install);
        // The culture is set before the game is played, so the panel's numbers are formatted under
        // it: 1234567 reads "1.234.567" in de-DE.
        using var locale = new CultureScope(culture);
        h.StartGame(GameMode.Classic);
        h.HighScore = best;
        // Another player's entry goes first, one rank further down. For rank 1234 a panel that
        // took the first entry would show "#1,235"; for rank 0 it would show "#1" where "unranked"
        // is expected.
        service.Entries.Add(new ScoreEntry(score, "someone", rank + 1));
        service.Entries.Add(new ScoreEntry(score, "me", rank));
        // Forgets the loads made up to here, so that the count at the end covers the game over
        // alone.
        service.Loads.Clear();
        Assert.True(h.Settings.HasSave);

        // The score must be in place before the dead board, which ends the game at once and fills
        // the panel from it.
        h.Game.SetScore(score);
        h.SetBoard(Play.DeadBoard(4));

        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
        Assert.False(h.BoardInFront);
        Assert.False(h.Settings.HasSave);
        Assert.Equal(1, h.Settings.GamesPlay);
        // A best below the score is replaced: 50 against 0 gives 50 in both labels, while 12,345
        // against 20,000 leaves the best alone.
        Assert.Equal(Math.Max(score, best), h.HighScore);
        var over = h.Screen<Mergolin.Views.GameOverPanel>();
        Assert.Equal(scoreText, over.ScoreText.Content);
        Assert.Equal(bestText, over.HighscoreText.Content);
        Assert.Equal(rankText, over.OnlinerankText.Content);
        // Signed in, the game over makes two loads; signed out it must not ask the service, even
        // though entries are waiting there.
        Assert.Equal(signedIn ? 2 : 0, service.Loads.Count);
    }

    /// <summary>Every panel that comes over the board holds it, whichever way it opens, and closing it gives the
    /// board back: a swipe under the panel moves nothing and none is left over to play later; one after it closes
    /// plays at once.</summary>
    [Theory]
    [InlineData("GameScreen/OptionsButton", "Options/Resume")]
    [InlineData("GameScreen/OptionsButton", "!escape")]
    [InlineData("GameScreen/HintButton", "AssistQuestion/Cancel")]
    [InlineData("!win", "WinPanel/Continue")]
    [InlineData("!offer", "ConfirmWatchAd/NoThanks")]
    [InlineData("!alert", "Alert/OK")]
    public void A_panel_over_the_board_holds_it_and_closing_it_gives_it_back(string open, string close)
    {
        using var dir = new TempDir();
        var ads = new FakeAdvertising();
        using var h = Open(Start.NoSave, dir, ads);
        Do(h, ads, "MainMenu/Play");
        Do(h, ads, "ModeChoice/Classic");
        Assert.True(h.BoardInFront);
        // The alert comes from the platform and not from a control or the board, so it is the one
        // opening that Do cannot play.
        if (open == "!alert")
        {
            h.Platform.Alert.Show("Note", "Something to read");
            h.StepSeconds(Play.Settle);
        }
        else Do(h, ads, open);
        Assert.False(h.BoardInFront);
        // A lone tile in the corner can move right, so an unchanged history proves the swipe was
        // held and not just without effect. The count is read after SetBoard, to leave out
        // whatever that does to the history.
        h.SetBoard(Play.CornerTile());
        int history = h.Game.HistoryCount;
        h.Swipe(Swipe.Right);
        h.StepSeconds(Play.Settle);
        Assert.Equal(history, h.Game.HistoryCount);

        if (close == "!escape") h.Press(Key.Escape);
        else Do(h, ads, close);
        h.StepSeconds(Play.Settle);
        Assert.Equal("GameScreen", h.ShownPanels());
        Assert.True(h.BoardInFront);
        // Checked again after closing: a swipe that had been queued under the panel would have
        // played by now and added a record.
        Assert.Equal(history, h.Game.HistoryCount);
        h.Swipe(Swipe.Right);
        h.StepSeconds(Play.Settle);
        // One accepted swipe adds one record.
        Assert.Equal(history + 1, h.Game.HistoryCount);
    }

    /// <summary>
    /// Unlike the test above, this covers the game-over panel too, which has no way back to the
    /// same board, and it compares tiles, score and panels as well as the history.
    /// </summary>
    [Theory]
    [InlineData("GameScreen/OptionsButton")]
    [InlineData("!win")]
    [InlineData("!over")]
    [InlineData("!offer")]
    public void No_swipe_reaches_the_board_under_a_covering_panel(string open)
    {
        using var dir = new TempDir();
        var ads = new FakeAdvertising();
        using var h = Open(Start.NoSave, dir, ads);
        Do(h, ads, "MainMenu/Play");
        Do(h, ads, "ModeChoice/Classic");
        Do(h, ads, open);
        var panels = h.ShownPanels();
        Assert.NotEqual("GameScreen", panels);
        // From the top left corner both swipes below have room to move the tile, so either one
        // getting through would show in the levels.
        h.SetBoard(Play.CornerTile());
        int history = h.Game.HistoryCount;
        int score = h.Game.Score;

        h.Swipe(Swipe.Right);
        h.Swipe(Swipe.Down);
        h.StepSeconds(Play.Settle);

        Assert.Equal(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]), h.Game.Levels());
        Assert.Equal(history, h.Game.HistoryCount);
        Assert.Equal(score, h.Game.Score);
        Assert.Equal(panels, h.ShownPanels());
    }

    [Fact]
    public void The_services_start_once_however_the_game_is_played()
    {
        // The initializer counts its calls. It has already run once when the constructor returns,
        // and the tour below through menu, game, pause and loaded game must not run it again.
        int starts = 0;
        using var h = new GameHarness(platform: p => p.RuntimeInitializer = () => starts++);
        Assert.Equal(1, starts);

        h.ClickAndSettle("MainMenu/Play");
        Assert.Equal("TutorialConfirm", h.ShownPanels());
        h.ClickAndSettle("TutorialConfirm/No");
        h.ClickAndSettle("ModeChoice/Classic");
        h.Turn();
        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        h.ClickAndSettle("Options/MainMenu");
        // The game left through the options was saved, and the tutorial question is used up, so
        // Play now asks about loading.
        h.ClickAndSettle("MainMenu/Play");
        h.ClickAndSettle("LoadGameConfirm/LoadGame");
        Assert.Equal("GameScreen", h.ShownPanels());
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Keyboard_enter_presses_play_arrows_move_tiles_and_escape_pauses_and_resumes()
    {
        using var h = new GameHarness();
        // Without this the first Enter would lead to the tutorial question instead of the mode
        // choice.
        h.Settings.EndFirstRun();

        // No Tab comes first: with nothing focused, Enter presses the screen's main button, Play
        // here and Classic on the mode choice.
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        Assert.Equal("ModeChoice", h.ShownPanels());
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        Assert.Equal("GameScreen", h.ShownPanels());
        Assert.Equal(GameMode.Classic, h.Game.GameMode);

        h.SetBoard(Play.CornerTile());
        h.Press(Key.Right);
        h.StepSeconds(Play.Settle);
        // The tile slid from column 0 to column 3 of the top row. The new tile of the turn cannot
        // disturb the check, as it needs an empty cell.
        Assert.Equal(2, h.Rows()[0][3]);

        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.Equal("GameScreen Options", h.ShownPanels());
        Assert.False(h.BoardInFront);

        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.Equal("GameScreen", h.ShownPanels());
        Assert.True(h.BoardInFront);
    }

    [Fact]
    public void Keyboard_tab_moves_the_focus_on_a_menu_and_enter_presses_the_focused_button()
    {
        using var h = new GameHarness();
        // The first Tab lands on Play, and later ones go down the menu. Moving on takes the focus
        // from the button before.
        h.Press(Key.Tab);
        Assert.True(h.FindButton("MainMenu/Play")!.IsFocused);
        h.Press(Key.Tab);
        Assert.True(h.FindButton("MainMenu/Daily")!.IsFocused);
        h.Press(Key.Tab);
        Assert.True(h.FindButton("MainMenu/Tutorial")!.IsFocused);
        Assert.False(h.FindButton("MainMenu/Play")!.IsFocused);

        // Enter now follows the focus and not the default, so Tutorial opens and not Play. Its
        // button goes straight there, with no question even on a first run.
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        Assert.Equal("TutorialScreen", h.ShownPanels());
        Assert.Equal(GameMode.Tutorial, h.Game.GameMode);

        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.Equal("MainMenu", h.ShownPanels());
        Assert.Equal(GameMode.None, h.Game.GameMode);
    }

    /// <summary>Tab onto Restart, then play by a key or by a drag: the focus left on the button is gone, so a
    /// later Space or Enter presses nothing. Tabbing there again makes it pressable again.</summary>
    [Theory]
    [InlineData(false, Key.Space)]
    [InlineData(true, Key.Enter)]
    public void During_play_a_focus_left_on_a_game_screen_button_is_cleared_by_the_next_move(bool byDrag, Key press)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(Play.CornerTile());
        // Two Tabs reach Restart from no focus, an order the end of this test relies on again.
        h.Press(Key.Tab);
        h.Press(Key.Tab);
        var restart = h.FindButton("GameScreen/RestartButton")!;
        Assert.True(restart.IsFocused);

        if (byDrag) h.Swipe(Swipe.Right);
        else h.Press(Key.Right);
        h.StepSeconds(Play.Settle);
        Assert.False(restart.IsFocused);
        // Taken after the move, so the comparison below sees just what the later key does.
        var board = h.Rows();
        int records = h.Game.HistoryCount;
        Assert.Equal(2, board[0][3]);

        // With the focus still on Restart this key would start a new game and change both board
        // and history.
        h.Press(press);
        h.StepSeconds(Play.Settle);
        Assert.Equal(board, h.Rows());
        Assert.Equal(records, h.Game.HistoryCount);

        // It takes two Tabs again, because the cleared focus starts over from the beginning.
        h.Press(Key.Tab);
        h.Press(Key.Tab);
        h.Press(press);
        h.StepSeconds(Play.Settle);
        Assert.Equal(3, h.Game.HistoryCount);   // a new game: its empty board and two spawns
    }

    [Fact]
    public void Quit_asks_the_platform_to_end_the_application()
    {
        // The recording device takes the place of the real one, so Quit is counted and the test
        // process goes on.
        var device = new RecordingDevice();
        using var h = new GameHarness(platform: device.Install);
        h.Click("MainMenu/Quit");
        Assert.Equal(1, device.Quits);
    }
}

/*
 * Checks what a game keeps when it is left and continued, and what happens when its file is
 * damaged or its game is over. Most tests stand for a restart by disposing one GameHarness and
 * opening another on the same folder; the rest leave for the menu and continue within one run. Two
 * stored things work together: the HasSave flag in the settings decides whether a game is offered,
 * and savegame.json holds the board, score and mode. The undo history and the mark that the win
 * panel was shown are not carried over. Where a TempDir is used it is declared first, so it is
 * disposed last, after the harnesses that write to it.
 */
using System.Text.Json.Nodes;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

public class SavedGameTests
{
    [Fact]
    public void A_super_game_continues_after_a_restart_with_its_board_score_and_high_score()
    {
        using var dir = new TempDir();
        using (var first = new GameHarness(dataDir: dir.Path))
        {
            // The high score belongs to the mode that is set when it is assigned, so the mode is
            // switched before each one. The different Classic value would show up below if the
            // modes were mixed.
            first.Game.GameMode = GameMode.Classic;
            first.HighScore = 777;
            first.Game.GameMode = GameMode.Super;
            first.HighScore = 12345;
        }
        var (rows, score) = Play.LeaveSavedGame(dir.Path, GameMode.Super, turns: 4);
        // With a score of 0, the check after the restart could not tell a restored score from a
        // lost one.
        Assert.True(score > 0);

        using var h = new GameHarness(seed: 9, dataDir: dir.Path);
        // Fixes the digit grouping, so that the high score reads 12,345 whatever the machine's
        // culture is.
        using var culture = new CultureScope("en-US");
        h.ContinueFromMenu();
        h.StepSeconds(0.2);

        Assert.Equal(GameMode.Super, h.Game.GameMode);
        Assert.Equal(6, h.Game.FieldSize);
        Assert.True(h.Game.SuperGameGrid.ActiveSelf);
        Assert.False(h.Game.ClassicGameGrid.ActiveSelf);
        Assert.Equal(rows, h.Rows());
        Assert.Equal(score, h.Game.Score);
        Assert.Equal(Play.N0(score), h.Game.ScoreText.Content);
        Assert.Equal("12,345", h.Game.HighScoreText.Content);
        // The free-cell count is not taken on trust from the loaded board: it must equal the zeros
        // counted in the rows.
        Assert.Equal(rows.Sum(r => r.Count(v => v == 0)), h.Game.FreeCellsCount);
        // The turns played before the restart cannot be undone; the history begins again with the
        // first turn after it.
        Assert.Equal(0, h.Game.HistoryCount);
        Assert.True(h.BoardInFront);
        Assert.Equal("GameScreen", h.ShownPanels());

        // The continued game plays on.
        h.Turn();
        Assert.Equal(1, h.Game.HistoryCount);
    }

    [Fact]
    public void After_an_undo_the_saved_game_is_the_board_it_went_back_to_and_the_next_turn_writes_it_again()
    {
        using var dir = new TempDir();
        int[][] restored;
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Settings.EndFirstRun();
            h.StartGame(GameMode.Classic);
            h.Turn();
            h.Turn();
            var taken = h.Rows();
            h.Click("UndoButton");
            Assert.NotEqual(taken, h.Rows());
            // After an undo the newest history entry is the board now in play, not the one taken
            // back.
            Assert.Equal(h.Game.History[^1], h.Game.Levels());
            // The store must already hold the undone board and score without another turn, or
            // leaving now would bring the undone move back.
            Assert.Equal(h.Game.Levels(), h.World.Saves.LoadGrid(Game.SavedStateKey));
            Assert.Equal(h.Game.Score, h.World.Saves.LoadInt(Game.SavedScoreKey));
            restored = h.Rows();
        }

        using var again = new GameHarness(dataDir: dir.Path);
        again.ContinueFromMenu();
        Assert.Equal(restored, again.Rows());

        // Saving has to go on after a continued undo: the next turn must replace both the board
        // and the score in the store.
        again.Turn();
        Assert.Equal(again.Game.Levels(), again.World.Saves.LoadGrid(Game.SavedStateKey));
        Assert.Equal(again.Game.Score, again.World.Saves.LoadInt(Game.SavedScoreKey));
    }

    /// <summary>What a run killed now leaves on the disk: whether a game is offered to continue, and how many
    /// tiles its saved board holds.</summary>
    private static (bool offered, int tiles) OnDisk(GameHarness h)
    {
        // Pushes pending writes out first, so the files read below hold everything the game has
        // handed to its stores so far.
        Assert.True(h.World.FlushStores());
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(h.DataDir, "settings.json")))!["int"]!.AsObject();
        bool offered = settings.TryGetPropertyValue(GameSettings.HasSaveKey, out var flag) && (int)flag! == 1;
        var save = Path.Combine(h.DataDir, "savegame.json");
        // A missing file or a missing board counts as no tiles. Levels from 0 up are tiles and -1
        // is an empty cell, so the columns are counted by level >= 0.
        int tiles = File.Exists(save) && JsonNode.Parse(File.ReadAllText(save))![Game.SavedStateKey] is JsonArray grid
            ? grid.Sum(column => column!.AsArray().Count(level => (int)level! >= 0))
            : 0;
        return (offered, tiles);
    }

    /// <summary>A kill at any frame of a new game's start (the first game of a run, and one that replaces a game
    /// in progress) leaves either no game to continue or one with both first tiles: never an empty board, and
    /// never the game that was left.</summary>
    [Fact]
    public void At_every_frame_of_a_new_games_start_a_kill_leaves_no_empty_saved_game()
    {
        using var h = new GameHarness();
        h.Settings.EndFirstRun();
        var seen = new List<string>();
        // Runs a start and looks at the disk before each of 30 steps, so frame 0 is the state
        // right after the start, with no frame run yet.
        void Frames(Action start)
        {
            start();
            for (int frame = 0; frame < 30; frame++)
            {
                var (offered, tiles) = OnDisk(h);
                // Exactly two is asked for, not at least two: fewer would be a half-started board,
                // more would be the game that was replaced.
                if (offered) Assert.True(tiles == 2, $"frame {frame}: a saved game with {tiles} tile(s) is offered");
                seen.Add(offered ? "saved" : "none");
                h.Step();
            }
        }

        // Without settling, the harness does not run past the very frames that are to be looked
        // at.
        Frames(() => h.StartGame(GameMode.Classic, settle: false));
        h.Turn();
        h.Turn();
        // The game to be replaced must hold more than two tiles, otherwise the check in Frames
        // could not tell it from the new one.
        Assert.True(OnDisk(h).tiles > 2);
        Frames(() => h.Game.Restart());
        // Frames accepts a start that offers nothing throughout, so the last frame must show that
        // the restarted game did get saved.
        Assert.Equal("saved", seen[^1]);
        Assert.True(OnDisk(h).offered);
    }

    [Fact]
    public void A_won_game_continued_after_a_restart_shows_the_win_panel_again()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Settings.EndFirstRun();
            h.StartGame(GameMode.Classic);
            h.SetBoard(Play.WinningBoard());
            h.Swipe(Swipe.Left);
            h.StepSeconds(Play.Settle);
            h.ClickAndSettle("WinPanel/Continue");
            // The mark stays set after Continue, which is what keeps the panel from coming up
            // twice in one game.
            Assert.True(h.Game.WinPopupShowed);
        }

        using var again = new GameHarness(dataDir: dir.Path);
        again.ContinueFromMenu();
        // The mark is not restored with the board, so the continued game starts unmarked and the
        // next win-level tile brings the panel up again.
        Assert.False(again.Game.WinPopupShowed);
        again.SetBoard(Play.WinningBoard());
        again.Swipe(Swipe.Left);
        again.StepSeconds(Play.Settle);
        Assert.True(again.Shown(again.Screen<Mergolin.Views.WinPanel>().Panel));
    }

    [Fact]
    public void An_empty_saved_game_of_an_older_version_continues_with_the_two_tiles_of_a_new_game()
    {
        using var dir = new TempDir();
        Play.LeaveEmptySavedGame(dir.Path, GameMode.Classic);

        // The saved game is the empty first board: continuing it spawns as a new game does, 0.2 s later.
        using var again = new GameHarness(dataDir: dir.Path);
        again.ClickAndSettle("MainMenu/Play");
        // Click is used here rather than ClickAndSettle, so the board can be seen still empty
        // before the two tiles spawn.
        again.Click("LoadGameConfirm/LoadGame");
        Assert.Equal(16, again.Rows().Sum(r => r.Count(v => v == 0)));
        again.StepSeconds(Play.Settle);
        Assert.Equal(2, again.Rows().Sum(r => r.Count(v => v != 0)));
        Assert.Equal(0, again.Game.Score);
        Assert.Equal(GameMode.Classic, again.Game.GameMode);

        // And it plays on, saved turn by turn.
        again.Turn();
        // A continued board with tiles has one entry after its first turn; this one was started
        // like a new game, whose history already holds three before any turn.
        Assert.True(again.Game.HistoryCount >= 3);
        Assert.True(again.Rows().Sum(r => r.Count(v => v != 0)) >= 2);
        Assert.True(again.BoardInFront);
    }

    [Fact]
    public void Continuing_in_the_same_run_starts_an_empty_history()
    {
        using var h = new GameHarness();
        h.Settings.EndFirstRun();
        h.StartGame(GameMode.Classic);
        h.Turn();
        h.Turn();
        var saved = h.Rows();
        h.ClickAndSettle("GameScreen/OptionsButton");
        h.ClickAndSettle("Options/MainMenu");

        h.ContinueFromMenu();
        // The same Game object is used again within the run, so the old entries would still be
        // there if continuing did not clear them.
        Assert.Equal(saved, h.Rows());
        Assert.Equal(0, h.Game.HistoryCount);
        h.Turn();
        var board = h.Rows();
        // One turn after continuing is not enough to undo. The refusal must leave the board alone
        // and the undo count at 5.
        h.RefusedUndo(ButtonUndo.ContinuedTooltip(2));
        Assert.Equal(board, h.Rows());
        Assert.Equal(5, h.Settings.Undo);
    }

    [Fact]
    public void A_game_left_in_the_middle_of_a_turn_continues_from_its_last_record_with_a_free_turn()
    {
        using var h = new GameHarness();
        h.Settings.EndFirstRun();
        h.StartGame(GameMode.Classic);
        // The starting board is the last one recorded; the board laid next is played on but does
        // not reach the store.
        var recorded = h.Game.Levels();
        h.SetBoard(Play.CornerTile());

        // Leave for the menu before the turn's follow-up spawns: the hidden board's follow-up never runs.
        h.Swipe(Swipe.Right);
        Assert.True(h.Game.IsTurnPending);
        // Both buttons are clicked with no step in between, so the turn is still pending when the
        // board is hidden.
        h.FindButton("GameScreen/OptionsButton")!.Click();
        h.FindButton("Options/MainMenu")!.Click();
        h.StepSeconds(Play.Settle);
        Assert.Equal("MainMenu", h.ShownPanels());
        // Neither the laid board nor the half-finished swipe may have been saved, as a turn is
        // recorded when its follow-up has run.
        Assert.Equal(recorded, h.World.Saves.LoadGrid(Game.SavedStateKey));

        h.ContinueFromMenu();
        Assert.Equal(recorded, h.Game.Levels());
        // A pending turn left over from before would block input on the continued board, so it has
        // to be cleared along with loading.
        Assert.False(h.Game.IsTurnPending);
        h.Turn();
        Assert.Equal(1, h.Game.HistoryCount);
    }

    [Fact]
    public void A_game_that_ended_is_not_offered_and_play_goes_to_the_mode_choice()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            h.Settings.EndFirstRun();
            h.StartGame(GameMode.Classic);
            h.SetBoard(Play.DeadBoard(4));
            Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
            Assert.False(h.Settings.HasSave);
            // The ended game's board stays in the store; clearing the flag is enough to stop it
            // from being offered.
            Assert.True(h.World.Saves.HasKey(Game.SavedStateKey));
        }

        using var again = new GameHarness(dataDir: dir.Path);
        Assert.True(File.Exists(Path.Combine(dir.Path, "savegame.json")));
        again.ClickAndSettle("MainMenu/Play");
        // With a game on offer, Play would lead to the LoadGameConfirm question instead.
        Assert.Equal("ModeChoice", again.ShownPanels());
    }

    /// <summary>
    /// A well-formed Super board of two tiles, levels 0 and 1, so that in the cases using it the
    /// score is the sole thing wrong.
    /// </summary>
    private const string Super6 = "[[-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1],[0,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,1]]";

    /// <summary>Saved games that the flows never write; each gives a new game and a file moved aside with one line.</summary>
    [Theory]
    [InlineData("{\"game_mode\":2,\"game_state\":" + Super6 + "}", GameMode.Super, "'current_score' is missing")]
    [InlineData("{\"current_score\":\"12\",\"game_mode\":2,\"game_state\":" + Super6 + "}", GameMode.Super, "'current_score' is missing or not an integer")]
    [InlineData("{\"current_score\":-4,\"game_mode\":2,\"game_state\":" + Super6 + "}", GameMode.Super, "'current_score' is negative")]
    [InlineData("{\"current_score\":8,\"game_mode\":2}", GameMode.Super, "'game_state' is missing")]
    [InlineData("{\"current_score\":8,\"game_mode\":2,\"game_state\":\"board\"}", GameMode.Super, "'game_state' is missing or not a grid")]
    [InlineData("{\"current_score\":8,\"game_mode\":2,\"game_state\":[[0,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]}", GameMode.Super, "is not 6 x 6")]
    [InlineData("{\"current_score\":8,\"game_mode\":1,\"game_state\":[[0,-1,-1,-1],[-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]}", GameMode.Classic, "is not 4 x 4")]
    [InlineData("{\"current_score\":8,\"game_mode\":1,\"game_state\":[[15,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]}", GameMode.Classic, "the level 15")]
    [InlineData("{\"current_score\":8,\"game_mode\":3,\"game_state\":[[-2]]}", GameMode.Extreme, "is not 8 x 8")]
    [InlineData("{\"current_score\":8,\"game_mode\":1,\"game_state\":[[-2,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]}", GameMode.Classic, "the level -2")]
    [InlineData("{\"current_score\":8,\"game_mode\":0,\"game_state\":[[0,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]}", GameMode.Classic, "the mode None")]
    [InlineData("{\"current_score\":8,\"game_mode\":4,\"game_state\":[[0,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]}", GameMode.Classic, "the mode Tutorial")]
    [InlineData("{\"current_score\":8,\"game_mode\":9,\"game_state\":[[0,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]}", GameMode.Classic, "the mode 9")]
    [InlineData("{\"current_score\":8,\"game_state\":[[0,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]}", GameMode.Classic, "the mode None")]
    [InlineData("{\"current_score\":8,\"game_mode\":1,\"game_state\":[[\"x\"]]}", GameMode.Classic, "not a grid of integers")]
    [InlineData("{\"current_score\":8.5,\"game_mode\":1}", GameMode.Classic, "unknown kind")]
    [InlineData("{\"current_score\":8,\"game_mode\":1,\"game_st", GameMode.Classic, "not valid JSON")]
    [InlineData("[1,2,3]", GameMode.Classic, "not a JSON object")]
    [InlineData("", GameMode.Classic, "not valid JSON")]
    public void A_damaged_saved_game_is_moved_aside_and_a_new_game_starts(string content, GameMode mode, string reason)
    {
        using var dir = new TempDir();
        using (var first = new GameHarness(dataDir: dir.Path))
        {
            // The flag is set by a run of its own, so that the next one offers Continue although
            // the file cannot be used.
            first.Settings.EndFirstRun();
            first.Settings.HasSave = true;
        }
        // Written after the first harness is disposed, so nothing that harness saves can replace
        // the damaged content.
        File.WriteAllText(dir.File("savegame.json"), content);

        using var h = new GameHarness(dataDir: dir.Path);
        var toldAtStart = h.CloseAlert();   // a file that does not even read is told at start; the others on Continue
        h.ContinueFromMenu();

        var damaged = h.Log.Lines.Where(l => l.Contains(" was damaged", StringComparison.Ordinal)).ToList();
        // One line per damaged file: the reason and the name of the file moved aside must both be
        // in it.
        Assert.Single(damaged);
        Assert.Contains(reason, damaged[0], StringComparison.Ordinal);
        var aside = Directory.GetFiles(dir.Path, "savegame.json.damaged-*");
        Assert.Single(aside);
        // The moved file keeps the damaged text unchanged, so nothing the player had is lost by
        // starting anew.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(Path.GetFileName(aside[0]), damaged[0], StringComparison.Ordinal);
        // The player is told the new file name once, in the start alert if there was one,
        // otherwise in the toast shown on Continue.
        Assert.Contains(Path.GetFileName(aside[0]), toldAtStart ?? h.Context.Toast!.Label.Content, StringComparison.Ordinal);

        // The new game keeps the mode of the file where that is a playable one, 1 to 3; with mode
        // 0, 4, 9, none at all or unreadable content it falls back to Classic.
        Assert.Equal(mode, h.Game.GameMode);
        Assert.Equal(Game.SideOf(mode), h.Game.FieldSize);
        Assert.Equal(0, h.Game.Score);
        Assert.Equal(3, h.Game.HistoryCount);
        Assert.Equal(2, h.Rows().Sum(r => r.Count(v => v != 0)));
        Assert.True(h.BoardInFront);
        Assert.True(h.Settings.HasSave);

        // The new game is what is saved now.
        h.World.FlushStores();
        // The file is read back through a separate store, so the writes must be on the disk before
        // it loads.
        var reread = new SaveStore(dir.File("savegame.json"), new MemoryLog(), h.Clock);
        reread.Load();
        Assert.True(Game.TryReadSavedGame(reread, mode, out int savedScore, out var state, out _));
        Assert.Equal(0, savedScore);
        Assert.Equal(h.Game.Levels(), state);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_continue_option_continues_the_saved_game_when_there_is_one(bool hasSave)
    {
        using var dir = new TempDir();
        var (rows, score) = Play.LeaveSavedGame(dir.Path, GameMode.Extreme, turns: 2);
        // Clears the flag alone and leaves the saved file in place, so the second case shows that
        // the option goes by the flag.
        if (!hasSave)
        {
            using var h0 = new GameHarness(dataDir: dir.Path);
            h0.Settings.HasSave = false;
        }

        using var h = new GameHarness(dataDir: dir.Path, options: new GameOptions { ContinueSavedGame = true });
        h.StepSeconds(Play.Settle);

        if (hasSave)
        {
            Assert.Equal("GameScreen", h.ShownPanels());
            Assert.Equal(GameMode.Extreme, h.Game.GameMode);
            Assert.Equal(rows, h.Rows());
            Assert.Equal(score, h.Game.Score);
            Assert.True(h.BoardInFront);
        }
        else
        {
            // With nothing to continue, the option falls back to the main menu with no mode chosen
            // and leaves a line in the log.
            Assert.Equal("MainMenu", h.ShownPanels());
            Assert.Equal(GameMode.None, h.Game.GameMode);
            Assert.Contains("There is no saved game to continue", h.Log.Lines);
            Assert.False(h.BoardInFront);
        }
    }
}

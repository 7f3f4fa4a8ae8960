using System.Globalization;
using Mergolin.Board;
using Mergolin.Engine.Input;
using Mergolin.Presentation;
using Mergolin.Rules;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Tests.Support;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

public class TurnCycleTests
{
    [Fact]
    public void A_new_Classic_game_shows_its_grid_and_places_two_tiles_after_a_fifth_of_a_second()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic, settle: false);
        Assert.Equal(4, h.Game.FieldSize);
        Assert.True(h.Game.ClassicGameGrid.ActiveSelf);
        Assert.False(h.Game.SuperGameGrid.ActiveSelf || h.Game.ExtremeGameGrid.ActiveSelf);
        Assert.Equal(16, h.Game.FreeCellsCount);
        Assert.Equal(0, h.Game.Score);

        h.Step(11);
        Assert.Equal(16, h.Game.FreeCellsCount);
        h.Step(1);
        Assert.Equal(14, h.Game.FreeCellsCount);
        Assert.Equal(3, h.Game.HistoryCount);
    }

    [Fact]
    public void Restarting_from_Extreme_into_Classic_returns_every_tile_to_the_pool()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Extreme);
        h.SetBoard(Enumerable.Range(0, 8).Select(x => Enumerable.Range(0, 8).Select(y => (x + y) % 5).ToArray()).ToArray());
        Assert.Equal(Mergolin.Board.Game.PoolSize - 64, h.Game.PoolCount);

        h.StartGame(GameMode.Classic);
        Assert.Equal(Mergolin.Board.Game.PoolSize - 2, h.Game.PoolCount);
        Assert.Equal(2, h.Game.Levels().Sum(c => c.Count(l => l >= 0)));
    }

    [Fact]
    public void A_swipe_that_changes_nothing_frees_the_turn_at_once_without_sound_spawn_or_record()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        int records = h.Game.HistoryCount;
        h.Audio.OneShots.Clear();

        h.Swipe(Swipe.Left);

        Assert.True(h.Game.TurnAvailable);
        Assert.Empty(h.Audio.OneShots);
        h.StepSeconds(0.3);
        Assert.Equal(15, h.Game.FreeCellsCount);
        Assert.Equal(records, h.Game.HistoryCount);
    }

    [Fact]
    public void A_merging_turn_plays_only_the_merge_sound_spawns_at_0_2_s_and_takes_the_next_move_at_0_3_s()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 2, 4], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Audio.OneShots.Clear();

        // The swipe is read as the finger lifts and the board acts on it in that frame (the drag steps one more).
        h.Drag(new System.Numerics.Vector2(540, 860), GameHarness.Offset(Swipe.Left));
        Assert.False(h.Game.TurnAvailable);
        Assert.Equal(["merge"], h.Audio.OneShots);
        int tilesAfterMove = 16 - h.Game.FreeCellsCount;

        h.Step(10);
        Assert.Equal(tilesAfterMove, 16 - h.Game.FreeCellsCount);
        h.Step(1);
        Assert.Equal(tilesAfterMove + 1, 16 - h.Game.FreeCellsCount);
        h.Step(5);
        Assert.False(h.Game.TurnAvailable);
        h.Step(1);
        Assert.True(h.Game.TurnAvailable);
    }

    /// <summary>A key is read and played in one frame: its tiles slide, its sound plays and its follow-up is under
    /// way before the next frame.</summary>
    [Theory]
    [InlineData(Key.Right)]
    [InlineData(Key.D)]
    public void A_keys_move_starts_in_the_frame_the_key_was_read(Key key)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 2], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Audio.OneShots.Clear();
        long frame = h.World.FrameCount;

        h.Press(key);

        Assert.Equal(frame + 1, h.World.FrameCount);
        Assert.Equal(1, h.Game.Record!.MoveCount);
        Assert.Equal(1, h.Game.Levels()[3][0]);
        Assert.Equal(4, h.Game.Score);
        Assert.True(h.Game.IsTurnPending);
        Assert.Equal(["merge"], h.Audio.OneShots);
    }

    /// <summary>Finger 0 strokes down during the follow-up while finger 1 stays on the glass, which keeps the
    /// direction published: it is played in the frame the stroke ends (ending the last turn at once), and only
    /// then, however long it stays published.</summary>
    [Fact]
    public void A_stroke_ending_during_the_follow_up_plays_once_in_that_frame_though_still_published()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Swipe(Swipe.Right);   // played in its third frame; one frame since
        var from = new System.Numerics.Vector2(540, 860);
        var by = GameHarness.Offset(Swipe.Down);
        void Fingers(TouchPhase phase, System.Numerics.Vector2 at) => h.Next(i =>
        {
            i.AddTouch(new Touch { FingerId = 0, Phase = phase, Position = at });
            i.AddTouch(new Touch { FingerId = 1, Phase = TouchPhase.Stationary, Position = from });
        });
        void Held() => h.Next(i => i.AddTouch(new Touch { FingerId = 1, Phase = TouchPhase.Stationary, Position = from }));
        Fingers(TouchPhase.Began, from);
        Fingers(TouchPhase.Moved, from + by / 2);
        Assert.Equal(1, h.Game.Record!.MoveCount);
        Assert.False(h.Game.TurnAvailable);
        Fingers(TouchPhase.Ended, from + by);
        Assert.Equal(2, h.Game.Record!.MoveCount);
        Assert.Equal(-1, h.Game.Levels()[3][0]);
        for (int i = 0; i < 40; i++) Held();
        Assert.Equal(Swipe.Down, h.Context.SwipeDirection);
        Assert.Equal(2, h.Game.Record!.MoveCount);
        Assert.True(h.Game.TurnAvailable);
    }

    [Fact]
    public void Game_over_comes_exactly_once_when_the_last_spawn_leaves_no_move_and_records_the_best()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.HighScore = 10;
        // Full but for one cell; any tile there (2, 4) leaves no equal neighbours.
        h.SetBoard(GameHarness.Board([0, 8, 16, 32], [8, 16, 32, 64], [16, 32, 64, 128], [32, 64, 128, 256]));
        h.Game.SetScore(500);
        // Move the top row right: the blank moves to the left edge and a tile spawns there.
        h.SetBoard(GameHarness.Board([8, 16, 32, 0], [8, 16, 32, 64], [16, 32, 64, 128], [32, 64, 128, 256]));
        h.Game.SetScore(500);

        h.Swipe(Swipe.Right);
        h.StepSeconds(0.5);

        Assert.Equal(0, h.Game.FreeCellsCount);
        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
        Assert.False(h.BoardInFront);
        Assert.Equal(1, h.Settings.GamesPlay);
        Assert.Equal(500, h.HighScore);
        h.StepSeconds(1);
        Assert.Equal(1, h.Settings.GamesPlay);
    }

    [Fact]
    public void A_full_board_with_a_pair_is_not_over()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 2, 8, 16], [8, 16, 32, 64], [16, 32, 64, 128], [32, 64, 128, 256]));
        h.Step(3);
        Assert.True(h.BoardInFront);
        Assert.False(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
        Assert.Equal(0, h.Settings.GamesPlay);
    }

    /// <summary>The best of the mode after a game that ends with this score; -1 for a best never stored.</summary>
    [Theory]
    [InlineData(500, 499, 500)]
    [InlineData(500, 500, 500)]
    [InlineData(500, 501, 501)]
    [InlineData(-1, 0, -1)]      // an equal score writes nothing, not even a 0
    [InlineData(-1, 4, 4)]
    public void Game_over_raises_the_best_only_above_it(int best, int final, int expected)
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Super);
        if (best >= 0) h.HighScore = best;
        h.Game.GameMode = GameMode.Tutorial;   // hold the turn cycle while the board is laid
        h.SetBoard(Play.DeadBoard(6));
        h.Game.SetScore(final);
        h.Game.GameMode = GameMode.Super;
        h.Step(2);

        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
        string key = GameSettings.HighScoreKey(GameMode.Super);
        Assert.Equal(expected >= 0, h.World.Settings.HasKey(key));
        Assert.Equal(Math.Max(0, expected), h.HighScore);
    }

    /// <summary>A game left for another (from the win panel, the restart button, another mode, or a saved game
    /// passed over at the start of a run) counts as finished: its score raises the mode's best and goes to the
    /// mode's leaderboard (not when played with help), and the history keeps it as left.</summary>
    [Theory]
    [InlineData("win panel, new game", false)]
    [InlineData("restart button", false)]
    [InlineData("another mode", false)]
    [InlineData("another mode", true)]
    [InlineData("saved game passed over", false)]
    public void A_game_left_for_another_counts_for_the_best_and_the_leaderboard(string how, bool assisted)
    {
        using var dir = new Mergolin.Tests.Engine.TempDir();
        if (how == "saved game passed over")
        {
            using var before = new GameHarness(dataDir: dir.Path);
            before.Settings.EndFirstRun();
            before.StartGame(GameMode.Classic);
            for (int i = 0; i < 12; i++) before.Turn();
        }
        var service = new RecordingGameService();
        KeptHistory history = null!;
        using var h = new GameHarness(dataDir: dir.Path, platform: p =>
        {
            service.Install(p);
            history = KeptHistory.Install(p);
        });
        h.Settings.EndFirstRun();
        int best = how == "saved game passed over" ? 0 : 1000;
        h.Game.GameMode = GameMode.Classic;
        h.HighScore = best;
        int final;
        if (how == "saved game passed over")
        {
            h.StartGame(GameMode.Super);
            Assert.Equal(RecordEnding.Left, history.Records.Single().Ending);
            final = history.Records.Single().FinalScore;
        }
        else
        {
            h.StartGame(GameMode.Classic);
            h.SetBoard(Play.WinningBoard());
            h.Game.SetScore(3000);
            h.Swipe(Swipe.Left);
            h.StepSeconds(Play.Settle);
            Assert.True(h.Shown(h.Screen<Mergolin.Views.WinPanel>().Panel));
            final = h.Game.Score;
            if (assisted) h.Game.MarkAssisted();
            switch (how)
            {
                case "win panel, new game":
                    h.ClickAndSettle("WinPanel/Restart");
                    h.ClickAndSettle("ConfirmNewGame/Confirm");
                    break;
                case "restart button":
                    h.ClickAndSettle("WinPanel/Continue");
                    h.ClickAndSettle("GameScreen/RestartButton");
                    h.ClickAndSettle("ConfirmNewGame/Confirm");
                    break;
                default:
                    h.ClickAndSettle("WinPanel/Continue");
                    h.StartGame(GameMode.Super);
                    break;
            }
            Assert.Equal(RecordEnding.Left, history.Records.Single().Ending);
            Assert.Equal(final, history.Records.Single().FinalScore);
        }

        Assert.True(final > best, $"the left game scored {final}");
        Assert.Equal(final, h.World.Settings.GetInt(GameSettings.HighScoreKey(GameMode.Classic), 0));
        Assert.Equal(assisted ? [] : [(final, Const.LeaderboardName(GameMode.Classic))], service.Scores);
        Assert.Equal(0, h.Settings.GamesPlay);
    }

    /// <summary>While a game is played, BEST is the higher of the stored best and the score, as SCORE counts, and a
    /// "new best" tag shows once the score is past a best there was; an undo below it takes both back.</summary>
    [Fact]
    public void While_playing_BEST_follows_a_score_past_the_stored_best_and_marks_it()
    {
        using var h = new GameHarness();
        using var culture = new CultureScope("en-US");
        h.Game.GameMode = GameMode.Classic;
        h.HighScore = 1000;
        h.StartGame(GameMode.Classic);
        var mark = h.World.FindAny("NewBest");
        Assert.NotNull(mark);
        Assert.Equal("1,000", h.Game.HighScoreText.Content);
        Assert.False(mark.ActiveSelf);

        h.Game.SetScore(900);
        h.StepSeconds(0.6);
        Assert.Equal("1,000", h.Game.HighScoreText.Content);
        Assert.False(mark.ActiveSelf);

        h.Game.SetScore(1500);
        h.StepSeconds(0.25);   // half way: BEST keeps pace with SCORE
        Assert.Equal(h.Game.ScoreText.Content, h.Game.HighScoreText.Content);
        Assert.True(mark.ActiveSelf);
        h.StepSeconds(0.35);
        Assert.Equal("1,500", h.Game.HighScoreText.Content);
        Assert.Equal(1000, h.HighScore);   // stored when the game ends or is left

        h.Game.SetScore(800);   // as an undo does
        h.Step();
        Assert.Equal("1,000", h.Game.HighScoreText.Content);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void A_full_board_without_a_move_never_ends_the_game_in_Tutorial_mode()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.Game.GameMode = GameMode.Tutorial;
        h.SetBoard(Play.DeadBoard(4));
        Assert.True(h.BoardInFront);
        h.StepSeconds(1);
        Assert.False(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
        Assert.True(h.BoardInFront);
        Assert.Equal(0, h.Settings.GamesPlay);

        // The same board in a playing mode is over at once: the mode is what held it.
        h.Game.GameMode = GameMode.Classic;
        h.Step(2);
        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
    }

    [Fact]
    public void The_score_counts_to_a_new_value_over_half_a_second_while_the_property_has_it_at_once()
    {
        using var h = new GameHarness();
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            h.StartGame(GameMode.Classic);
            h.Game.SetScore(1000);
            h.StepSeconds(0.6);
            Assert.Equal("1,000", h.Game.ScoreText.Content);

            h.Game.SetScore(1004);
            Assert.Equal(1004, h.Game.Score);
            Assert.Equal("1,000", h.Game.ScoreText.Content);
            var shown = new List<string>();
            for (int i = 0; i < 31; i++)
            {
                h.Step();
                shown.Add(h.Game.ScoreText.Content);
            }
            Assert.Contains("1,002", shown);
            Assert.Equal("1,004", shown[^1]);
            Assert.Equal(shown.OrderBy(s => int.Parse(s, NumberStyles.AllowThousands, CultureInfo.GetCultureInfo("en-US"))), shown);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(GameMode.Classic, 0.90, 0.10, 0.0)]
    [InlineData(GameMode.Super, 0.80, 0.20, 0.0)]
    [InlineData(GameMode.Extreme, 0.70, 0.20, 0.10)]
    public void New_tiles_follow_the_modes_odds(GameMode mode, double twos, double fours, double eights)
    {
        using var h = new GameHarness(seed: 7);
        h.StartGame(mode);
        const int Draws = 20000;
        var counts = new int[3];
        // The game's own source as it stands, drawn by the rule its spawns use.
        var random = h.Game.Session.Random;
        for (int i = 0; i < Draws; i++) counts[Mergolin.Rules.Modes.RandomLevel(ref random, h.Game.RulesMode)]++;
        Assert.InRange(counts[0] / (double)Draws, twos - 0.02, twos + 0.02);
        Assert.InRange(counts[1] / (double)Draws, fours - 0.02, fours + 0.02);
        // Classic and Super never spawn an 8; Extreme does about one time in ten.
        if (eights == 0) Assert.Equal(0, counts[2]);
        else Assert.InRange(counts[2] / (double)Draws, eights - 0.01, eights + 0.01);
    }

    [Fact]
    public void With_one_free_cell_the_spawn_fills_exactly_it()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        // Up slides the 2 into the corner: the one free cell left is (0, 1).
        var board = GameHarness.Board([0, 16, 32, 64], [2, 32, 64, 128], [32, 64, 4, 256], [64, 128, 256, 512]);
        h.SetBoard(board);
        h.Swipe(Swipe.Up);
        h.StepSeconds(0.5);
        Assert.Equal(0, h.Game.FreeCellsCount);
        Assert.True(h.Game.Levels()[0][1] >= 0);
    }

    /// <summary>A swipe read before a new game's first tiles are shown: they are put there at once and the game is
    /// saved, then the move plays on the whole board, so the tiles always show the game's board.</summary>
    [Fact]
    public void A_move_before_a_new_games_first_tiles_are_shown_puts_them_there_first()
    {
        // A seed whose first move merges nothing: three tiles after it.
        using var h = new GameHarness(seed: 8);
        h.StartGame(GameMode.Classic, settle: false);
        Assert.False(h.Settings.HasSave);
        foreach (var direction in (Swipe[])[Swipe.Left, Swipe.Down, Swipe.Right, Swipe.Up])
        {
            h.Swipe(direction);
            if (h.Game.Record!.MoveCount > 0) break;
        }
        Assert.Equal(1, h.Game.Record!.MoveCount);
        Assert.True(h.Settings.HasSave);
        h.StepSeconds(Play.Settle);
        Assert.Equal(h.Game.Board, Rules.Board.FromLevels(h.Game.Levels()));
        Assert.Equal(3, 16 - h.Game.FreeCellsCount);
        Assert.Equal(4, h.Game.HistoryCount);
    }

    [Fact]
    public void A_new_game_within_a_turn_drops_the_old_turns_follow_up()
    {
        using var h = new GameHarness();
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        h.Swipe(Swipe.Right);
        h.Step(3);
        h.StartGame(GameMode.Classic, settle: false);
        Assert.True(h.Game.TurnAvailable);
        h.StepSeconds(1);
        Assert.Equal(2, 16 - h.Game.FreeCellsCount);
        Assert.Equal(3, h.Game.HistoryCount);
    }

    [Fact]
    public void Debug_fill_starts_with_fifteen_tiles_numbered_column_by_column()
    {
        using var h = new GameHarness();
        h.Game.DebugFill = true;
        h.StartGame(GameMode.Classic);
        var levels = h.Game.Levels();
        var seen = new List<int>();
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                if (levels[x][y] >= 0) seen.Add(levels[x][y]);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1, 2], seen);
        Assert.Equal(1, h.Game.FreeCellsCount);
    }

    [Fact]
    public void The_best_and_rank_labels_of_a_new_game()
    {
        using var h = new GameHarness();
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            h.Game.GameMode = GameMode.Super;
            h.HighScore = 2048;
            var service = new RecordingGameService();
            service.Entries.Add(new Mergolin.Platform.ScoreEntry(99, "me", 2048));
            service.Install(h.Platform);
            h.StartGame(GameMode.Super);
            Assert.Equal("2,048", h.Game.HighScoreText.Content);
            Assert.Equal("#2048", h.Game.RankingText.Content);

            service.IsInitialized = false;
            h.StartGame(GameMode.Super);
            Assert.Equal("-", h.Game.RankingText.Content);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}

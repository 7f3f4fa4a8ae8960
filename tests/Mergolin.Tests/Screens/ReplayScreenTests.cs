/*
 * Drives the replay screen through the real scene and compares it with the headless rules. A test
 * puts a record in a KeptHistory or plays a game that ends up there, opens it with PlayNewest and
 * works the player by keys, mouse or pad. BoardAfter replays the same record with a cursor to give
 * the expected board, and Drawn reads the actual one back from the tiles' places and pictures. The
 * two being independent, a player with the right position but wrong tiles on show still fails.
 * Frames must be stepped between an input and Drawn, since a tile still sliding stands between
 * cells.
 */
using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine.Input;
using Mergolin.Rules;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>Recorded games played back on the replay screen of the real scene.</summary>
public class ReplayScreenTests
{
    /// <summary>The levels the replay board draws: each tile on show, placed by where it stands against the cells
    /// and read from its picture ([x][y], -1 empty); two tiles on one cell fail.</summary>
    private static int[][] Drawn(GameHarness h, ReplayScreen replay)
    {
        int side = replay.Board.Side;
        var levels = new int[side][];
        // Cells start at -1, which both marks an empty cell in the result and lets the check below
        // notice a second tile on one cell.
        for (int x = 0; x < side; x++) levels[x] = Enumerable.Repeat(-1, side).ToArray();
        foreach (var child in replay.BoardObject.Children)
        {
            // Inactive tiles are skipped along with children that are no tiles, since only what is
            // on show counts.
            if (child.GetComponent<Tile>() is not { } tile || !child.ActiveSelf) continue;
            var at = child.Transform.Position;
            // Numbers the cells column by column and takes the nearest: with a side of 4, i = 6 is
            // x 1, y 2.
            var (cx, cy) = Enumerable.Range(0, side * side).Select(i => (i / side, i % side))
                .MinBy(c => Vector3.Distance(replay.Board.Cell(c.Item1, c.Item2)!.Transform.Position, at));
            // Nearest is not enough, as a sliding tile has a nearest cell too; it must be within 1
            // unit of it.
            Assert.True(Vector3.Distance(replay.Board.Cell(cx, cy)!.Transform.Position, at) < 1, $"a tile stands between cells at {at}");
            Assert.Equal(-1, levels[cx][cy]);
            // The level comes from the sprite, not from the tile's own data. Single throws if the
            // picture belongs to no level or to more than one.
            levels[cx][cy] = Enumerable.Range(0, Tile.MaxLevel + 1).Single(l => tile.TileImage!.Sprite == h.World.Resources.GetSprite(Tile.SpriteName(l)));
        }
        return levels;
    }

    /// <summary>Opens the history from the main menu and plays its newest game.</summary>
    private static ReplayScreen PlayNewest(GameHarness h)
    {
        h.ClickAndSettle("MainMenu/History");
        h.ClickAndSettle("HistoryPanel/Game0");
        var replay = h.Screen<ReplayScreen>();
        Assert.True(replay.IsFront);
        return replay;
    }

    /// <summary>
    /// Plays on from wherever the player stands, at speed 4, resuming first if it is paused. The
    /// time stepped is what the remaining events need at that speed, plus the first beat and half a
    /// second to spare: 60 events at half a second each take 7.5 seconds at speed 4.
    /// </summary>
    private static void PlayToTheEnd(GameHarness h, ReplayScreen replay)
    {
        h.Press(Key.Four);
        if (replay.Player.Paused) h.Press(Key.Space);
        h.StepSeconds((replay.Player.EventCount - replay.Player.Position) * ReplayPlayer.EventSeconds / 4 + ReplayPlayer.FirstEventSeconds + 0.5);
        Assert.True(replay.Player.Finished);
    }

    /// <summary>
    /// Works from the game screen only: the options button there opens the card whose button leads
    /// to the main menu.
    /// </summary>
    private static void ToMainMenu(GameHarness h)
    {
        h.ClickAndSettle("GameScreen/OptionsButton");
        h.ClickAndSettle("Options/MainMenu");
    }

    /// <summary>
    /// Plays one game over two sessions, sends it to the history and replays it there. The harness
    /// of the second session has another seed, so the continued game has to go on from what was
    /// saved and recorded.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, 3)]
    [InlineData(GameMode.Super, 4)]
    [InlineData(GameMode.Extreme, 5)]
    public void A_game_with_undos_and_a_continue_replayed_on_the_screen_ends_on_its_final_board_and_score(GameMode mode, int seed)
    {
        using var dir = new TempDir();
        using (var first = new GameHarness(seed, dataDir: dir.Path))
        {
            first.Settings.EndFirstRun();
            first.StartGame(mode);
            // A new game has one undo step to take at once; this is the first of the record's
            // five.
            Assert.True(first.Game.UndoStep());
            for (int i = 1; i <= 14; i++)
            {
                first.Turn();
                // Undoes after turns 5 and 10, two more.
                if (i % 5 == 0) Assert.True(first.Game.UndoStep());
            }
        }

        using var h = new GameHarness(seed + 50, dataDir: dir.Path);
        var history = KeptHistory.Install(h.Platform);
        h.ContinueFromMenu();
        for (int i = 1; i <= 14; i++)
        {
            h.Turn();
            // Undoes after turns 8 and 12; turn 4 is left out by the second condition.
            if (i % 4 == 0 && i > 4) Assert.True(h.Game.UndoStep());
        }
        // Taken before the game is left, as the new game started below replaces this board and
        // score.
        var board = h.Game.Levels();
        int score = h.Game.Score;
        ToMainMenu(h);
        h.StartGame(mode);   // the game is left for a new one and goes to the history
        ToMainMenu(h);
        var record = Assert.Single(history.Records);
        var letters = System.Text.Encoding.ASCII.GetString(record.EventLetters);
        // The letters show that the record has what the test is about: one continue (C) and 1 + 2
        // + 2 = 5 undos (Z). Without this a record lacking them could pass unnoticed.
        Assert.Equal((1, 1 + 2 + 2), (letters.Count(c => c == 'C'), letters.Count(c => c == 'Z')));

        var replay = PlayNewest(h);
        PlayToTheEnd(h, replay);
        h.StepSeconds(0.5);   // the last merged tiles have slid away

        // The board is checked twice, as the replay's own levels and as the tiles drawn, since
        // either could be wrong alone.
        Assert.Equal(board, replay.Board.Levels());
        Assert.Equal(board, Drawn(h, replay));
        Assert.Equal(Play.N0(score), replay.ScoreText.Content);
        Assert.Equal(Play.N0(record.MoveCount), replay.MovesText.Content);
        Assert.EndsWith("ended", replay.Status.Content);
    }

    /// <summary>A Classic record taken up at a board on which its first move makes 2048 and 1024, from a score
    /// far above the best: played by the game it would win, unlock achievements and set the best score.</summary>
    private static GameRecord WinningRecord()
    {
        // The two 1024s and the two 512s are neighbours in the first column, so a move along it
        // merges both pairs.
        var start = Rules.Board.FromLevels(GameHarness.Board([1024, 1024, 512, 512], [2, 4, 8, 16], [0, 0, 0, 0], [0, 0, 0, 0]));
        var record = new GameRecord(Mode.Classic, 77, new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero), RecordOrigin.Filled, start, 900_000);
        // The record and the headless game are given the same mode, board, score and seed. If any
        // of them differed, the moves written down would not lead to the same boards again, which
        // the check below would catch.
        Records.Play(HeadlessGame.FromBoard(Mode.Classic, start, 900_000, 77), record, 30);
        Assert.True(Replay.Run(record).Ok);
        return record;
    }

    /// <summary>
    /// Takes a snapshot of everything a real game could change, runs a replay that would change
    /// much of it if it were played for real, and compares. The replay is stepped, played to its
    /// end, started again and played once more, so that each of these paths is covered.
    /// </summary>
    [Fact]
    public void A_replay_played_to_its_end_leaves_the_game_its_saved_game_the_counters_the_history_and_the_service_as_they_were()
    {
        var service = new RecordingGameService();
        KeptHistory history = null!;
        using var h = new GameHarness(seed: 7, platform: p =>
        {
            service.Install(p);
            history = KeptHistory.Install(p);
        });
        h.Settings.EndFirstRun();
        // Leaves an unfinished Super game with a save of its own, so there is something for the
        // Classic replay to overwrite.
        h.StartGame(GameMode.Super);
        for (int i = 0; i < 6; i++) h.Turn();
        ToMainMenu(h);
        var winning = WinningRecord();
        // Added straight to the history after the game was left, so opening the newest game plays
        // this record.
        history.Records.Add(winning);
        // The snapshot reads the files from disk, so pending writes must be flushed before it. The
        // same is done before the second one, or a change made by the replay could still be
        // waiting in memory.
        h.World.FlushStores();
        var files = new[] { "savegame.json", "settings.json" };
        // One string of the two files' text and the live counters, so a single comparison covers
        // them and a failure shows which part differs.
        string Snapshot() => string.Join("\n", files.Select(f => File.ReadAllText(Path.Combine(h.DataDir, f))))
            + $"\nhigh {h.HighScore} games {h.Settings.GamesPlay} undo {h.Settings.Undo} save {h.Settings.HasSave}"
            + $"\nboard {string.Join(",", h.Game.Levels().SelectMany(c => c))} score {h.Game.Score} events {h.Game.Record!.EventCount} history {h.Game.HistoryCount}"
            + $"\nkept {history.Records.Count} scores {service.Scores.Count} achievements {service.Achievements.Count} running {h.BoardInFront}";
        var before = Snapshot();

        var replay = PlayNewest(h);
        // Stepping leaves the replay paused, so PlayToTheEnd also has to resume it.
        h.Press(Key.Right);
        h.Press(Key.Right);
        PlayToTheEnd(h, replay);
        h.Press(Key.Space);   // ended: plays again from the start
        Assert.False(replay.Player.Finished);
        PlayToTheEnd(h, replay);
        // Read before leaving, because leaving stops the player.
        int shownScore = replay.Player.Score;
        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.True(h.Screen<HistoryPanel>().IsFront);
        h.ClickAndSettle("HistoryPanel/Close");
        h.World.FlushStores();

        Assert.Equal(before, Snapshot());
        // What the replay showed: the winning merge (a 2048) and a score above the best.
        Assert.Equal(winning.FinalScore, shownScore);
        // Level 10 is the 2048 tile, as level 0 is 2 and each level doubles: 2 * 2^10. With the
        // score check below, it shows that the replay really had a win and a new best to leave
        // unrecorded.
        Assert.Contains(10, replay.Board.Levels().SelectMany(c => c));
        Assert.True(winning.FinalScore > h.HighScore);
    }

    /// <summary>Each control by the keyboard or by the mouse.</summary>
    private static void Control(GameHarness h, string by, string what)
    {
        // Both branches take the same words, so a test runs unchanged for either input. Any word
        // not listed, such as "leave", leaves the screen.
        if (by == "keys")
            h.Press(what switch
            {
                "pause" => Key.Space,
                "step" => Key.Right,
                "1" => Key.One,
                "2" => Key.Two,
                "4" => Key.Four,
                _ => Key.Escape,
            });
        else
            h.Click("ReplayScreen/" + what switch
            {
                "pause" => "PlayPause",
                "step" => "Step",
                "1" or "2" or "4" => "Speed" + what,
                _ => "Leave",
            });
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("mouse")]
    public void Pause_step_and_the_speeds_do_what_the_bar_says_and_leaving_goes_back_to_the_history(string by)
    {
        KeptHistory history = null!;
        using var h = new GameHarness(platform: p => history = KeptHistory.Install(p));
        // 300 events are enough that the replay does not end while the speeds are tried.
        history.Records.Add(Records.Played(Mode.Classic, 5, 300));
        int events = history.Records[0].EventCount;
        var replay = PlayNewest(h);
        var player = replay.Player;
        Assert.Equal($"Event 0 of {events} · 1x · playing", replay.Status.Content);

        // At speed 1 an event comes every half second, after a first beat; at 2 and 4 twice and four times as often.
        h.StepSeconds(ReplayPlayer.FirstEventSeconds + 2 * ReplayPlayer.EventSeconds + 0.1);
        // The first event comes after the first beat and two more follow at full intervals; the
        // extra 0.1 seconds is short of a fourth.
        Assert.Equal(3, player.Position);
        // Speed 1 comes last so that the status texts below can expect 1x.
        foreach (int speed in (int[])[2, 4, 1])
        {
            Control(h, by, speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            int from = player.Position;
            h.StepSeconds(2);
            // Two seconds hold 4 events at speed 1, so 16 at speed 4. One more or less is allowed,
            // since the speed may change part of the way between two events.
            Assert.InRange(player.Position - from, 4 * speed - 1, 4 * speed + 1);
            Assert.Equal(speed, replay.Board.Pace);
        }

        Control(h, by, "pause");
        int at = player.Position;
        h.StepSeconds(3);
        Assert.Equal(at, player.Position);
        Assert.Equal($"Event {at} of {events} · 1x · paused", replay.Status.Content);
        for (int i = 1; i <= 3; i++)
        {
            Control(h, by, "step");
            // A step plays its event at once, with no time stepped, and does not resume the
            // replay.
            Assert.Equal(at + i, player.Position);
            Assert.True(player.Paused);
        }
        Control(h, by, "pause");
        h.StepSeconds(ReplayPlayer.EventSeconds + 0.05);
        // Resumed for just over one interval, so one event follows the three steps.
        Assert.Equal(at + 4, player.Position);

        Control(h, by, "leave");
        h.StepSeconds(Play.Settle);
        Assert.False(replay.IsVisible);
        Assert.True(h.Screen<HistoryPanel>().IsFront);
        h.StepSeconds(2);
        Assert.Equal(0, player.Position);   // stopped: nothing plays on unseen
    }

    /// <summary>Left goes back one event and End to the record's end, paused, the board drawn as the headless game
    /// has it there, mid-move too (a move whose new tile is still due is the one taken back).</summary>
    [Fact]
    public void Left_steps_back_and_End_jumps_to_the_end_showing_the_board_of_that_event()
    {
        KeptHistory history = null!;
        using var h = new GameHarness(platform: p => history = KeptHistory.Install(p));
        var record = Records.Played(Mode.Classic, 5, 60);
        history.Records.Add(record);
        var replay = PlayNewest(h);
        var player = replay.Player;
        int[][] BoardAfter(int events) => ReplayScreenTests.BoardAfter(record, events);

        // The first beat and four intervals play five events, and 0.1 seconds later the fifth is
        // still being animated.
        h.StepSeconds(ReplayPlayer.FirstEventSeconds + 4 * ReplayPlayer.EventSeconds + 0.1);   // mid-way through the fifth
        Assert.Equal(5, player.Position);
        h.Press(Key.Left);
        Assert.True(player.Paused);
        // The player's position changes at once; the half second below is for the tiles, which
        // Drawn can read only once they stand on their cells.
        Assert.Equal(4, player.Position);
        h.StepSeconds(0.5);
        Assert.Equal(BoardAfter(4), Drawn(h, replay));
        h.Press(Key.Left);
        h.Press(Key.Left);
        h.StepSeconds(0.5);
        Assert.Equal(2, player.Position);
        Assert.Equal(BoardAfter(2), Drawn(h, replay));

        h.Press(Key.End);
        h.StepSeconds(0.5);
        Assert.True(player.Finished);
        Assert.Equal(record.EventCount, player.Position);
        Assert.Equal(BoardAfter(record.EventCount), Drawn(h, replay));
        Assert.Equal($"Event {record.EventCount} of {record.EventCount} · 1x · ended", replay.Status.Content);
        // Also works from the ended state, which has no event left to play but one to take back.
        h.Press(Key.Left);
        h.StepSeconds(0.5);
        Assert.Equal(BoardAfter(record.EventCount - 1), Drawn(h, replay));
    }

    /// <summary>A game whose history holds this record alone, played back from the history.</summary>
    private static GameHarness Replaying(GameRecord record, out ReplayScreen replay)
    {
        // The caller owns the harness that is returned and must dispose it.
        var history = new KeptHistory();
        var h = new GameHarness(platform: p => p.GameHistory = history);
        history.Records.Add(record);
        replay = PlayNewest(h);
        return h;
    }

    /// <summary>The board the record shows after this many events (the headless cursor's).</summary>
    private static int[][] BoardAfter(GameRecord record, int events)
    {
        // A record that cannot be opened throws, as there would be no expected board to compare
        // with.
        var cursor = ReplayCursor.TryOpen(record, out var c, out _) ? c : throw new InvalidOperationException();
        // Next needs room for a turn's tile steps, at most one for each cell. The buffer is reused
        // for each event and its contents are ignored, as only the board after the last event
        // matters.
        var steps = new TileStep[Rules.Board.MaxCells];
        for (int i = 0; i < events; i++) cursor.Next(steps);
        return cursor.Board.ToLevels();
    }

    /// <summary>At max a replay plays one event every frame drawn, without a sound, to the record's final board.</summary>
    [Theory]
    [InlineData("keys")]
    [InlineData("mouse")]
    public void At_max_one_event_plays_every_frame_silently_to_the_records_end(string by)
    {
        var record = Records.Played(Mode.Super, 3, 120);
        using var h = Replaying(record, out var replay);
        var player = replay.Player;
        if (by == "keys") h.Press(Key.Zero);
        else h.Click("ReplayScreen/SpeedMax");
        // Counted after the speed is chosen, so that a sound from before that point is not blamed
        // on the replay.
        int from = player.Position, sounds = h.Audio.OneShots.Count;
        h.Step(10);
        Assert.Equal(from + 10, player.Position);
        Assert.EndsWith("· max · playing", replay.Status.Content);
        // As many frames as the record has events is more than enough, since the ten frames above
        // have already played some.
        h.Step(record.EventCount);
        Assert.True(player.Finished);
        Assert.Equal(sounds, h.Audio.OneShots.Count);
        h.Step(2);
        Assert.Equal(BoardAfter(record, record.EventCount), Drawn(h, replay));
    }

    /// <summary>From event 20, paused: each way to move through the record shows the board of the event it lands on,
    /// paused, with the seek bar there.</summary>
    [Theory]
    [InlineData("Home", 0)]
    [InlineData("End", 60)]
    [InlineData("PageDown", 26)]
    [InlineData("PageUp", 14)]
    [InlineData("StepBack button", 19)]
    [InlineData("ToEnd button", 60)]
    [InlineData("pad Right", 21)]
    [InlineData("pad Left", 19)]
    [InlineData("seek bar focused, Right", 21)]
    [InlineData("seek bar focused, Left", 19)]
    [InlineData("drag to three quarters", 45)]
    public void The_seek_bar_its_keys_and_the_step_buttons_show_the_board_of_that_event(string how, int expected)
    {
        var record = Records.Played(Mode.Classic, 5, 60);
        // The expected positions in the data depend on this length: three quarters along is 45,
        // and PageUp and PageDown move by 6.
        Assert.Equal(60, record.EventCount);
        using var h = Replaying(record, out var replay);
        var player = replay.Player;
        player.Seek(20);
        var bar = replay.SeekBar;
        Assert.Equal((60, 20), (bar.Max, bar.Value));
        var pad = new PadReader();
        // Reads one frame with nothing held and then one with the button down, so that the button
        // counts as newly pressed.
        void Pad(PadButton button)
        {
            h.Next(i => pad.Read(PadState.Holding(), i));
            h.Next(i => pad.Read(PadState.Holding(button), i));
        }
        void FocusBar()
        {
            // Tabs until the seek bar has the focus, with at most 20 presses so that the loop ends
            // even if the bar is never reached.
            for (int i = 0; i < 20 && h.Context.Navigator!.Focused != bar.GetComponent<Mergolin.Engine.UI.Button>(); i++) h.Press(Key.Tab);
        }
        switch (how)
        {
            case "Home": h.Press(Key.Home); break;
            case "End": h.Press(Key.End); break;
            case "PageDown": h.Press(Key.PageDown); break;
            case "PageUp": h.Press(Key.PageUp); break;
            case "StepBack button": h.Click("ReplayScreen/StepBack"); break;
            case "ToEnd button": h.Click("ReplayScreen/ToEnd"); break;
            case "pad Right": Pad(PadButton.Right); break;
            case "pad Left": Pad(PadButton.Left); break;
            case "seek bar focused, Right": FocusBar(); h.Press(Key.Right); break;
            case "seek bar focused, Left": FocusBar(); h.Press(Key.Left); break;
            default:
                // The bar's position is its middle, event 30 of 60. A quarter of its drawn width
                // further right is three quarters along, 0.75 * 60 = 45. The press, the drag and
                // the release each need a frame of their own.
                float width = bar.TrackWidth * bar.Transform.LossyScale.X;
                var at = new Vector2(bar.Transform.Position.X, bar.Transform.Position.Y);
                var to = at + new Vector2(width / 4, 0);
                h.Next(i => (i.PointerPosition, i.PointerDown, i.PointerPressed) = (at, true, true));
                h.Next(i => (i.PointerPosition, i.PointerDown) = (to, true));
                h.Next(i => (i.PointerPosition, i.PointerReleased) = (to, true));
                break;
        }
        h.StepSeconds(0.5);
        Assert.Equal(expected, player.Position);
        // Landing on the last event may leave the replay finished instead of paused, as in the two
        // rows that go to the end.
        Assert.True(player.Paused || player.Finished);
        Assert.Equal(expected, bar.Value);
        Assert.Equal(BoardAfter(record, expected), Drawn(h, replay));
    }

    [Fact]
    public void Leaving_the_window_pauses_a_replay()
    {
        KeptHistory history = null!;
        using var h = new GameHarness(platform: p => history = KeptHistory.Install(p));
        history.Records.Add(Records.Played(Mode.Super, 2, 50));
        var replay = PlayNewest(h);
        h.Next(i => i.WindowLeft = true);
        Assert.True(replay.Player.Paused);
        // Unlike a running game, the replay pauses in place: no card comes in front of it.
        Assert.True(replay.IsFront);
    }

    /// <summary>
    /// Starts the game with a record in its options. One that replays opens in place of the main
    /// menu, which comes to the front on leaving; a broken one gives a notice over the menu and the
    /// replay screen stays hidden.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_given_at_start_plays_at_once_and_one_that_does_not_replay_is_told(bool sound)
    {
        var record = Records.Played(Mode.Extreme, 3, 40);
        if (!sound) record = Broken(record);
        using var h = new GameHarness(options: new GameOptions { Replay = record });
        h.Settings.EndFirstRun();
        h.StepSeconds(Play.Settle);
        var replay = h.Screen<ReplayScreen>();
        if (sound)
        {
            Assert.True(replay.IsFront);
            Assert.False(h.Screen<MainMenuScreen>().IsVisible);
            h.Press(Key.Escape);
            h.StepSeconds(Play.Settle);
            Assert.True(h.Screen<MainMenuScreen>().IsFront);
        }
        else
        {
            Assert.False(replay.IsVisible);
            var notice = h.CloseAlert();
            // Event 2 is the second of the undos that Broken puts first.
            Assert.StartsWith("The game asked for cannot be replayed: the replay fails at event 2", notice);
            Assert.True(h.Screen<MainMenuScreen>().IsFront);
        }
    }

    /// <summary>The record with two undos first: a new game's second undo has too short a history.</summary>
    internal static GameRecord Broken(GameRecord record)
    {
        var broken = new GameRecord(record.Mode, record.Seed, record.Started);
        // The first undo is still possible in a new game and the second is not, so the replay
        // fails at event 2 whatever the copied events are.
        broken.Add(RecordEvent.Undo);
        broken.Add(RecordEvent.Undo);
        for (int i = 0; i < record.EventCount; i++) broken.Add(record[i]);
        return broken;
    }

    /// <summary>A paused replay is a still screen: once its last turn is over only the backdrop changes, at its rate.</summary>
    [Fact]
    public void A_paused_replay_changes_only_at_the_backdrops_rate()
    {
        KeptHistory history = null!;
        using var h = new GameHarness(platform: p => history = KeptHistory.Install(p));
        history.Records.Add(Records.Played(Mode.Classic, 5, 300));
        var replay = PlayNewest(h);
        h.StepSeconds(3);
        // Shows that the count of changed frames does react to a moving replay; otherwise the low
        // count below could mean nothing.
        Assert.True(h.ChangedFrames(60) > 50, "a playing replay moves");
        replay.Player.TogglePause();
        int position = replay.Player.Position;
        // Lets the animation of the last turn run out, as its frames would add to the count.
        h.StepSeconds(2);

        Assert.Equal((int)Mergolin.Engine.World.AmbientRate, h.ChangedFrames(60));   // one second
        Assert.Equal(position, replay.Player.Position);
    }
}

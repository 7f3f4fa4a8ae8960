/*
 * Drives the game through GameHarness with keys, clicks and swipes and checks what the Assistant
 * does with the advisor's answers: the arrow or note in AssistView, the moves of the autoplay and
 * the assisted mark on the record. A test usually turns off the question before help, installs a
 * ScriptedAdvisor, starts a game and only then sets a board. Time passes only when the harness
 * steps, 60 frames to the second, so counts of moves and frames can be checked closely. The real
 * player searches on its own thread, outside stepped time, and is waited for by the clock. Tests
 * that reopen a game or read stored scores use a temporary data folder.
 */
using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine.Input;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Rules;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Services.Local;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using Mergolin.Views;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Board;

/// <summary>
/// Hints and the autoplay over the real scene in stepped time. The built-in player is a scripted stand-in where
/// the timing of its answers matters (see <see cref="ScriptedAdvisor"/>) and the real one where its answer does.
/// </summary>
public class AssistantTests
{
    /// <summary>Only Right changes it: the column on the left edge is full and has no pair.</summary>
    private static int[][] OneMoveBoard() => GameHarness.Board([2, 0, 0, 0], [4, 0, 0, 0], [8, 0, 0, 0], [16, 0, 0, 0]);

    /// <summary>Left merges the two 2s and leaves one free cell; whatever lands there, nothing can move.</summary>
    private static int[][] LastMoveBoard() => GameHarness.Board(
        [2, 2, 8, 16],
        [32, 64, 128, 256],
        [512, 1024, 32, 64],
        [8, 16, 64, 128]);

    /// <summary>Help comes without the question before it (these tests are about the help itself).</summary>
    private static void Unasked(GameHarness h) => h.World.Settings.SetInt(GameSettings.AskBeforeHelpKey, 0);

    private static AssistView View(GameHarness h) => h.Screen<GameScreen>().AssistView;
    private static Assistant Assistant(GameHarness h) => h.Context.Assistant!;

    /// <summary>A press and release of the mouse at a point (the pointer and touch 0, as the window feeds them).</summary>
    private static void ClickAt(GameHarness h, Vector2 at)
    {
        // Press and release go into separate frames, as a real click does, and both the pointer
        // and the touch are set so that whichever of them the screen reads sees the same click.
        h.Next(i =>
        {
            i.PointerPosition = at;
            i.PointerDown = i.PointerPressed = true;
            i.AddTouch(new Touch { Phase = TouchPhase.Began, Position = at });
        });
        h.Next(i =>
        {
            i.PointerPosition = at;
            i.PointerReleased = true;
            i.AddTouch(new Touch { Phase = TouchPhase.Ended, Position = at });
        });
        // One more frame lets the screen act on the release before the caller checks anything.
        h.Step();
    }

    /// <summary>
    /// Gives a point for ClickAt, so the click goes through the input like the player's own instead
    /// of straight to the button's handler.
    /// </summary>
    private static Vector2 PlaceOf(Button button) => new(button.Transform.Position.X, button.Transform.Position.Y);

    /// <summary>Steps until the real player has answered its latest request (it searches on its own thread).</summary>
    private static void AwaitAnswer(GameHarness h)
    {
        // Waits in real time, because stepping frames does not speed up the search thread. The
        // step after it lets the game pick up the answer; without it the view would still be as
        // before.
        Assert.True(SpinWait.SpinUntil(() => !h.Context.Advisor.Busy, TimeSpan.FromSeconds(10)), "the player did not answer");
        h.Step();
    }

    [Theory]
    [InlineData("H")]
    [InlineData("button")]
    public void A_hint_shows_the_answer_when_it_comes_and_goes_with_the_next_move(string how)
    {
        using var h = new GameHarness(seed: 2);
        Unasked(h);
        var advisor = ScriptedAdvisor.Install(h);
        advisor.Answer = (_, _) => Direction.Right;
        // Answers are held back from the start, so the state between the request and its answer
        // can be looked at.
        advisor.Hold = true;
        h.StartGame(GameMode.Classic);
        h.SetBoard(Play.CornerTile());
        // Kept for two uses: the count must not change while the hint is shown, and as an index it
        // names the first event after the hint.
        int events = h.Game.Record!.EventCount;

        if (how == "H") h.Press(Key.H);
        else h.Click("GameScreen/HintButton");
        h.Step(20);
        // The search is late: the frames go on and the board takes moves; nothing is shown or marked yet.
        Assert.Null(View(h).ArrowDirection);
        Assert.True(h.Game.TakesMoves);
        Assert.False(h.Game.Assisted);
        // One request only, and for the board as it stood when the hint was asked for.
        Assert.Equal(Rules.Board.FromLevels(Play.CornerTile()), Assert.Single(advisor.Requests));

        advisor.Hold = false;
        h.Step();
        Assert.Equal(Direction.Right, View(h).ArrowDirection);
        // The mark comes with the arrow, not with the key: above, with the answer still held, the
        // game was unaided.
        Assert.True(h.Game.Record.Assisted);
        h.StepSeconds(2);
        Assert.Equal(Direction.Right, View(h).ArrowDirection);
        Assert.Equal(events, h.Game.Record.EventCount);   // a hint plays nothing
        Assert.Equal(Play.CornerTile(), h.Game.Levels());

        // Down differs from the hinted Right, so the arrow goes with any move, not only when its
        // advice is taken.
        h.Swipe(Swipe.Down);                               // the player's own move, another way
        Assert.Null(View(h).ArrowDirection);
        Assert.Equal(RecordEvent.Down, h.Game.Record[events]);
        Assert.Single(advisor.Requests);                   // and nothing more is asked
    }

    [Fact]
    public void A_hint_asked_for_during_a_turn_is_about_the_board_after_its_spawn()
    {
        using var h = new GameHarness(seed: 3);
        Unasked(h);
        var advisor = ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.SetBoard(Play.CornerTile());
        h.Swipe(Swipe.Right);
        Assert.True(h.Game.IsTurnPending);
        // The turn is still pending, so a request sent now would be about a board that is about to
        // change. The 0.4 s that follow outlast the 0.3 s of a turn.
        h.Press(Key.H);
        h.StepSeconds(0.4);

        var spawned = Rules.Board.FromLevels(h.Game.Levels());
        // Two tiles on 16 cells leave 14 free: the one that moved and the one that spawned. This
        // makes sure the spawn is part of the board compared next.
        Assert.Equal(14, spawned.FreeCells);
        Assert.Equal(spawned, Assert.Single(advisor.Requests));
        Assert.Equal(ScriptedAdvisor.FirstThatMoves(spawned, Mode.Classic), View(h).ArrowDirection);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("undo")]
    [InlineData("new game")]
    public void A_hint_whose_board_is_gone_before_the_answer_is_never_shown(string what)
    {
        using var h = new GameHarness(seed: 4);
        Unasked(h);
        var advisor = ScriptedAdvisor.Install(h);
        advisor.Hold = true;
        h.StartGame(GameMode.Classic);
        // Three turns give the undo case something to take back.
        for (int i = 0; i < 3; i++) h.Turn();
        h.Press(Key.H);
        Assert.Single(advisor.Requests);

        switch (what)
        {
            case "move": h.Turn(); break;
            case "undo": Assert.True(h.Game.UndoStep()); h.Step(); break;
            case "new game": h.Game.Restart(); h.StepSeconds(Play.Settle); break;
        }
        // The request is cancelled as soon as its board is gone, while the answer is still held.
        Assert.Equal(1, advisor.Cancels);
        // The answer is now free to come; in the second that follows it must neither show an arrow
        // nor mark the game, as the player has seen no help.
        advisor.Hold = false;
        h.StepSeconds(1);
        Assert.Null(View(h).ArrowDirection);
        Assert.False(h.Game.Assisted);
    }

    [Fact]
    public void The_built_in_players_hint_on_a_board_with_one_move_is_that_move()
    {
        using var h = new GameHarness(seed: 5);
        Unasked(h);
        h.StartGame(GameMode.Classic);
        h.SetBoard(OneMoveBoard());
        // No scripted advisor is installed, so this is the real search. With one legal move the
        // answer does not depend on how deep it gets.
        h.Press(Key.H);
        AwaitAnswer(h);
        Assert.Equal(Direction.Right, View(h).ArrowDirection);
        Assert.True(h.Game.Assisted);
    }

    [Fact]
    public void A_hint_on_a_stuck_board_says_no_moves_left_and_leaves_the_game_unaided()
    {
        using var h = new GameHarness(seed: 6);
        Unasked(h);
        h.StartGame(GameMode.Classic);
        h.SetBoard(LastMoveBoard());
        // The top row 2, 2, 8, 16 becomes 4, 8, 16 and a free cell, which the spawn then fills.
        // Its neighbours are 16 and 256, so a new 2 or 4 finds no pair.
        h.Swipe(Swipe.Left);
        while (h.Game.IsTurnPending) h.Step();
        // The last cell is filled and nothing can move; the turn is not yet free, so the game is not yet over.
        Assert.True(h.Game.AwaitsTurn);
        Assert.False(Rules.Board.FromLevels(h.Game.Levels()).CanMove);

        // Asked in the short time between the last spawn and the game over, when the board is
        // stuck but no panel is up yet.
        h.Press(Key.H);
        AwaitAnswer(h);                                     // the real player, on its own thread
        Assert.Equal(AssistView.StuckText, View(h).Note);
        Assert.Null(View(h).ArrowDirection);
        // A note that nothing can move is no help, so it leaves no mark.
        Assert.False(h.Game.Assisted);

        h.StepSeconds(Play.Settle);
        Assert.True(h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel));
    }

    /// <summary>The player's own game of so many turns (the first direction that moves, each turn at the game's pace).</summary>
    private static (string Letters, int[][] Levels, int Score) PlayerGame(GameMode mode, int seed, int moves)
    {
        // A harness of its own with the same seed gives the same spawns. Turn picks the first
        // direction that moves, and so does the scripted advisor by default, which is why the two
        // games can be compared event by event.
        using var player = new GameHarness(seed);
        player.StartGame(mode);
        for (int i = 0; i < moves; i++) player.Turn();
        return (System.Text.Encoding.ASCII.GetString(player.Game.Record!.EventLetters), player.Game.Levels(), player.Game.Score);
    }

    /// <summary>Steps until the game has so many moves; the frames between one move and the next.</summary>
    private static List<long> AutoplayGaps(GameHarness h, int moves)
    {
        // The first gap runs from this call and not from a move, so callers leave it out. A move
        // seen at frame 120 and the next at 138 give a gap of 18.
        var gaps = new List<long>();
        long last = h.World.FrameCount;
        int seen = h.Game.Record!.MoveCount;
        while (h.Game.Record.MoveCount < moves)
        {
            h.Step();
            // A second without a move fails the test, where the loop would otherwise run without
            // end.
            Assert.True(h.World.FrameCount - last < 60, "the autoplay stalled");
            if (h.Game.Record.MoveCount == seen) continue;
            seen = h.Game.Record.MoveCount;
            gaps.Add(h.World.FrameCount - last);
            last = h.World.FrameCount;
        }
        return gaps;
    }

    [Theory]
    [InlineData(GameMode.Classic, 7)]
    [InlineData(GameMode.Extreme, 8)]
    public void The_autoplay_plays_the_same_game_as_the_player_swiping_the_same_moves_at_the_games_own_pace(GameMode mode, int seed)
    {
        const int Moves = 15;
        var (letters, levels, score) = PlayerGame(mode, seed, Moves);

        using var h = new GameHarness(seed);
        Unasked(h);
        ScriptedAdvisor.Install(h);
        h.StartGame(mode);
        h.Press(Key.P);
        Assert.True(Assistant(h).IsAutoplaying);
        Assert.True(View(h).AutoplayShown);
        // Returns on the frame that shows move 15, and P is pressed at once, before a 16th move
        // could spoil the comparison. The settling time then lets the last turn finish its spawn.
        var gaps = AutoplayGaps(h, Moves);
        h.Press(Key.P);
        h.StepSeconds(Play.Settle);

        Assert.False(Assistant(h).IsAutoplaying);
        Assert.Equal(letters, System.Text.Encoding.ASCII.GetString(h.Game.Record!.EventLetters));
        Assert.Equal(levels, h.Game.Levels());
        Assert.Equal(score, h.Game.Score);
        Assert.Equal(3 + Moves, h.Game.HistoryCount);       // the empty board, the two first spawns, one record a turn
        Assert.True(h.Game.Record.Assisted);
        // The record alone, played again by the rules without the scene, must lead to the same
        // board.
        var replay = Replay.Run(h.Game.Record);
        Assert.True(replay.Ok, replay.ToString());
        Assert.Equal(levels, replay.Board.ToLevels());
        // A turn holds the board for 0.3 s (18 frames); the next move comes as soon as the turn is free.
        Assert.All(gaps.Skip(1), g => Assert.InRange(g, 18, 21));
    }

    /// <summary>Each speed by its key: the same game as at 1x (the player's own moves), its moves that many times
    /// closer (a turn is 18 frames; at max one as soon as the answer comes), and the key does not stop it.</summary>
    [Theory]
    [InlineData(Key.One, 1, 18, 21)]
    [InlineData(Key.Two, 2, 9, 11)]
    [InlineData(Key.Four, 4, 4, 6)]
    [InlineData(Key.Zero, Mergolin.Board.Assistant.MaxSpeed, 1, 2)]
    public void Each_autoplay_speed_plays_the_same_game_its_moves_closer(Key key, int speed, int minGap, int maxGap)
    {
        const int Moves = 15;
        var (letters, levels, _) = PlayerGame(GameMode.Classic, 7, Moves);

        using var h = new GameHarness(7);
        Unasked(h);
        ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.Press(Key.P);
        // Pressed after P because a speed key has to leave the autoplay running, where other keys
        // stop it.
        h.Press(key);
        Assert.True(Assistant(h).IsAutoplaying);
        Assert.Equal(speed, Assistant(h).AutoplaySpeed);
        var gaps = AutoplayGaps(h, Moves);
        h.Press(Key.P);
        h.StepSeconds(Play.Settle);

        Assert.Equal(letters, System.Text.Encoding.ASCII.GetString(h.Game.Record!.EventLetters));
        Assert.Equal(levels, h.Game.Levels());
        // The first gap does not start at a move, and the second is left out as well, so that only
        // moves well after the change of speed count. The ranges follow from 18 frames a turn: 9
        // at 2x and 4.5 at 4x, with a frame or two to spare.
        Assert.All(gaps.Skip(2), g => Assert.InRange(g, minGap, maxGap));
    }

    /// <summary>A click on a speed of the tab sets it and lights it; the autoplay goes on.</summary>
    [Fact]
    public void A_click_on_a_speed_of_the_tab_sets_it_and_does_not_stop_the_autoplay()
    {
        using var h = new GameHarness(seed: 10);
        Unasked(h);
        ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.Press(Key.P);
        h.StepSeconds(0.5);
        // Single fails if the name is missing or there twice, so the click cannot go to the wrong
        // speed.
        var pill = h.World.FindAllNamed("Speed4x").Single().GetComponent<Button>()!;
        ClickAt(h, PlaceOf(pill));
        Assert.True(Assistant(h).IsAutoplaying);
        Assert.Equal(4, Assistant(h).AutoplaySpeed);
        int moves = h.Game.Record!.MoveCount;
        h.StepSeconds(1);
        // At 4x a turn takes about 4.5 frames, so 60 frames hold about 13 moves. At 1x there would
        // be 3 or so, far below the range.
        Assert.InRange(h.Game.Record.MoveCount - moves, 10, 14);
    }

    [Fact]
    public void The_autoplay_asks_for_a_short_search_and_a_hint_for_the_players_whole_budget()
    {
        using var h = new GameHarness(seed: 9);
        Unasked(h);
        var advisor = ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.Press(Key.P);
        h.StepSeconds(1);
        // Without this the check of all budgets could pass on an empty list.
        Assert.True(h.Game.Record!.MoveCount >= 2);
        Assert.All(advisor.Budgets, b => Assert.Equal(Mergolin.Board.Assistant.AutoplayBudget, b));
        h.Press(Key.P);
        // Lets the autoplay's last turn run out, so that requests counted from here on belong to
        // the hint.
        h.StepSeconds(0.5);

        int asked = advisor.Budgets.Count;
        h.Press(Key.H);
        h.Step();
        // A null budget leaves the player its whole own budget. Skipping the earlier requests also
        // shows that the hint asked just once.
        Assert.Null(Assert.Single(advisor.Budgets.Skip(asked)));
    }

    /// <summary>
    /// Without a setting, 1 core still gives 1 thread, 4 cores give 3 and 15 are capped at 4. A
    /// usable setting overrides both limits, as 8 threads on 2 cores show. Settings of 0, -3, 17 or
    /// a word are passed over, and the result is that of the cores again.
    /// </summary>
    [Theory]
    [InlineData(1, null, 1)]
    [InlineData(2, null, 1)]
    [InlineData(4, null, 3)]
    [InlineData(15, null, 4)]
    [InlineData(15, "2", 2)]
    [InlineData(2, "8", 8)]
    [InlineData(15, "0", 4)]
    [InlineData(15, "17", 4)]
    [InlineData(15, "-3", 4)]
    [InlineData(15, "four", 4)]
    public void The_players_threads_are_the_cores_but_one_at_most_four_unless_set(int cores, string? setting, int threads) =>
        Assert.Equal(threads, GameContext.AdvisorThreads(cores, setting));

    [Fact]
    public void A_move_not_ready_when_the_turn_is_free_waits_and_the_frames_go_on()
    {
        using var h = new GameHarness(seed: 9);
        Unasked(h);
        var advisor = ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        advisor.Hold = true;
        h.Press(Key.P);
        // Two seconds would be enough for about six moves. Here none is played, yet the board
        // stays open to the player and the autoplay stays on.
        h.StepSeconds(2);
        Assert.Equal(0, h.Game.Record!.MoveCount);
        Assert.True(h.Game.TakesMoves);
        Assert.True(Assistant(h).IsAutoplaying);

        advisor.Hold = false;
        // Two frames are enough once the answer is there: the move does not wait for another
        // turn's length.
        h.Step(2);
        Assert.Equal(1, h.Game.Record.MoveCount);
    }

    [Theory]
    [InlineData("arrow key")]
    [InlineData("another key")]
    [InlineData("P")]
    [InlineData("Escape")]
    [InlineData("click on the board")]
    [InlineData("swipe")]
    [InlineData("click on Autoplay")]
    public void Any_key_click_or_swipe_of_the_player_stops_the_autoplay(string input)
    {
        using var h = new GameHarness(seed: 10);
        Unasked(h);
        ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.Press(Key.P);
        h.StepSeconds(1.5);
        var assistant = Assistant(h);
        // In 1.5 s, or 90 frames, turns of 18 to 21 frames make four or five moves, with one to
        // spare below. This proves the autoplay was really running before the input.
        Assert.InRange(assistant.AutoplayMoves, 3, 5);

        // P and the Autoplay button can also start it, so these cases show that one input does not
        // stop the autoplay and start it again.
        switch (input)
        {
            case "arrow key": h.Press(Key.Up); break;
            case "another key": h.Press(Key.Other); break;
            case "P": h.Press(Key.P); break;
            case "Escape": h.Press(Key.Escape); break;
            case "click on the board": ClickAt(h, new Vector2(h.Screen<GameScreen>().Board.Transform.Position.X, h.Screen<GameScreen>().Board.Transform.Position.Y)); break;
            case "swipe": h.Swipe(Swipe.Up); break;
            case "click on Autoplay": ClickAt(h, PlaceOf(h.Screen<GameScreen>().AutoplayButton)); break;
        }
        Assert.False(assistant.IsAutoplaying);
        Assert.False(View(h).AutoplayShown);
        // Counted after the stop, so the two seconds that follow would reveal any move the
        // autoplay still had under way.
        int played = assistant.AutoplayMoves;
        int moves = h.Game.Record!.MoveCount;
        if (input == "Escape") h.Press(Key.Escape);        // the options, and back to the board
        h.StepSeconds(2);

        Assert.False(assistant.IsAutoplaying);
        Assert.Equal(played, assistant.AutoplayMoves);
        Assert.InRange(h.Game.Record.MoveCount, moves, moves + 1);   // the player's own move, if it was one
        Assert.True(h.Game.TakesMoves);
    }

    /// <summary>Between the autoplay's turns, while its next move is not found yet, nothing on the screen moves but
    /// the backdrop: the world reports a change only at the backdrop's rate, so the window draws no more often.</summary>
    [Fact]
    public void While_the_autoplay_waits_for_its_next_move_only_the_backdrop_changes()
    {
        using var h = new GameHarness(seed: 11);
        Unasked(h);
        var advisor = ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.Press(Key.P);
        h.StepSeconds(1);
        advisor.Hold = true;
        h.StepSeconds(2);   // the last turn, its pulses and its score popup are over
        int moves = h.Game.Record!.MoveCount;
        // Makes sure the autoplay had begun, so that the quiet below is a wait between turns and
        // not a game that never started.
        Assert.True(moves > 0);

        // More changed frames would mean that something besides the backdrop keeps redrawing, and
        // fewer that the backdrop stands still.
        Assert.Equal((int)Mergolin.Engine.World.AmbientRate, h.ChangedFrames(60));   // one second
        Assert.Equal(moves, h.Game.Record.MoveCount);
        Assert.True(Assistant(h).IsAutoplaying);

        advisor.Hold = false;
        h.StepSeconds(1);
        Assert.True(h.Game.Record.MoveCount > moves, "the autoplay did not go on");
    }

    [Theory]
    [InlineData("alert")]
    [InlineData("window left")]
    public void A_panel_over_the_board_pauses_the_autoplay_and_it_goes_on_when_the_board_is_in_front_again(string panel)
    {
        using var h = new GameHarness(seed: 11);
        Unasked(h);
        ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.Press(Key.P);
        h.StepSeconds(1);
        var assistant = Assistant(h);

        if (panel == "alert") h.Platform.Alert.Show("Notice", "Something to read.");
        else h.Next(i => i.WindowLeft = true);
        // The turn under way may still finish while the panel opens, so the moves are counted only
        // after this.
        h.StepSeconds(Play.Settle);
        int played = assistant.AutoplayMoves;
        int moves = h.Game.Record!.MoveCount;
        h.StepSeconds(2);
        Assert.Equal(played, assistant.AutoplayMoves);
        Assert.Equal(moves, h.Game.Record.MoveCount);
        // Paused is not stopped: it stays on and shown although no move is made.
        Assert.True(assistant.IsAutoplaying);
        Assert.True(View(h).AutoplayShown);

        // The press that closes the panel is the panel's, not the board's.
        ClickAt(h, PlaceOf(h.FindButton(panel == "alert" ? "Alert/OK" : "Options/Resume")!));
        h.StepSeconds(2);
        Assert.True(assistant.IsAutoplaying);
        // Two seconds hold six moves or so at 1x; the lower bound leaves time for the panel to
        // close.
        Assert.InRange(h.Game.Record.MoveCount - moves, 4, 7);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("game over")]
    public void The_autoplay_stops_at_the_win_and_at_the_game_over(string end)
    {
        using var h = new GameHarness(seed: 12);
        Unasked(h);
        ScriptedAdvisor.Install(h);
        h.StartGame(GameMode.Classic);
        h.SetBoard(end == "win" ? Play.WinningBoard() : LastMoveBoard());
        h.Press(Key.P);
        // A second has room for three turns, so exactly one autoplay move below shows that the end
        // of the game stopped it.
        h.StepSeconds(1);
        Assert.True(h.Shown(end == "win" ? h.Screen<Mergolin.Views.WinPanel>().Panel : h.Screen<Mergolin.Views.GameOverPanel>().Panel));
        Assert.False(Assistant(h).IsAutoplaying);
        Assert.Equal(1, Assistant(h).AutoplayMoves);

        if (end == "win")
        {
            h.ClickAndSettle("WinPanel/Continue");
            // Time enough for several moves, had closing the panel started the autoplay again.
            h.StepSeconds(2);
            Assert.Equal(1, h.Game.Record!.MoveCount);      // the player goes on, not the autoplay
            Assert.True(h.Game.TakesMoves);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_assisted_game_goes_to_the_history_marked_and_its_score_to_no_leaderboard(bool hinted)
    {
        using var dir = new TempDir();
        using var session = new HeadlessSession(seed: 3, dataDir: dir.Path, options: new GameOptions { NoAds = true }, localServices: true);
        var advisor = new ScriptedAdvisor();
        // Set before help is first asked for, since the advisor is made only then.
        session.Context.MakeAdvisor = () => advisor;
        session.Step(60);
        var platform = session.Context.Platform;
        session.StartGame(GameMode.Classic);
        // The merge of the two 2s adds 4, so the game ends with 4325, a value easy to find in the
        // leaderboard and the history.
        session.Game.SetScore(4321);
        session.Game.SetBoard(LastMoveBoard());
        session.Step(2);
        if (hinted)
        {
            // Hint is called directly, with no key and no question before it.
            session.Context.Assistant!.Hint();
            session.Step(2);
        }
        Assert.Equal(hinted, session.Game.Assisted);
        session.Swipe(Swipe.Left);
        session.Step(30);
        Assert.True(session.Context.Navigator!.Get<Mergolin.Views.GameOverPanel>().Panel.IsVisible);
        // The scores are stored by a database that works beside the frames, so its writes are
        // waited for before anything is read.
        Assert.True(session.Services!.GameService!.WaitForDatabase(TimeSpan.FromSeconds(10)));

        var scores = new List<Platform.ScoreEntry>();
        platform.Social.LoadScores(Const.LeaderboardClassicId, entries => scores.AddRange(entries));
        // Both user and value must match, so other entries on the leaderboard do not disturb the
        // check.
        Assert.Equal(!hinted, scores.Any(e => e.UserID == platform.Social.LocalUser.Id && e.Value == 4325));
        // The history takes the game either way; only its mark differs.
        var kept = Assert.Single(platform.GameHistory.Newest(5));
        Assert.True(platform.GameHistory.TryGet(kept.Id, out var record, out _));
        Assert.Equal(4325, record.FinalScore);
        Assert.Equal(hinted, record.Assisted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_played_with_help_unlocks_no_more_achievements(bool hinted)
    {
        var service = new RecordingGameService();
        // The recording service is handed in when the harness is built, so it is in place before
        // the game starts.
        using var h = new GameHarness(seed: 13, platform: service.Install);
        Unasked(h);
        ScriptedAdvisor.Install(h).Answer = (_, _) => Direction.Left;
        h.StartGame(GameMode.Classic);
        h.SetBoard(GameHarness.Board([512, 512, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]));
        if (hinted)
        {
            h.Press(Key.H);
            Assert.Equal(Direction.Left, View(h).ArrowDirection);
        }
        // Forgets whatever was unlocked up to now, so the list holds only what the merge of the
        // two 512s brings.
        service.Achievements.Clear();
        h.Swipe(Swipe.Left);
        h.StepSeconds(Play.Settle);
        string[] expected = hinted ? [] : [Const.AchievementBlock1024];
        Assert.Equal(expected, service.Achievements);
    }

    [Fact]
    public void The_mark_is_saved_at_once_and_a_continued_game_keeps_it()
    {
        using var dir = new TempDir();
        // Disposing this harness stands for closing the game; the second one shares only the data
        // folder with it.
        using (var h = new GameHarness(seed: 14, dataDir: dir.Path))
        {
            Unasked(h);
            h.Settings.EndFirstRun();
            ScriptedAdvisor.Install(h);
            h.StartGame(GameMode.Classic);
            h.Turn();
            // No turn follows the hint, so the mark can reach the disk only if the hint itself
            // saves it.
            h.Press(Key.H);
            Assert.NotNull(View(h).ArrowDirection);
        }   // closed right after the hint, before another turn wrote the saved game

        using var again = new GameHarness(seed: 15, dataDir: dir.Path);
        Unasked(again);
        again.ContinueFromMenu();
        // The last event is the continuation, which shows that the old record was taken up and not
        // replaced by a new one.
        Assert.Equal(RecordEvent.Continue, again.Game.Record![again.Game.Record.EventCount - 1]);
        Assert.True(again.Game.Assisted);
    }

    [Fact]
    public void The_player_is_made_once_per_game_on_first_use_and_disposed_with_the_game()
    {
        // Made outside the harness so that it can still be asked about after the harness is gone.
        var advisor = new ScriptedAdvisor();
        int made = 0;
        using (var h = new GameHarness(seed: 16))
        {
            Unasked(h);
            h.Context.MakeAdvisor = () =>
            {
                made++;
                return advisor;
            };
            h.StartGame(GameMode.Classic);
            h.Turn();
            Assert.Equal(0, made);                          // an unaided game starts no thread

            h.Press(Key.H);
            h.Press(Key.P);
            h.StepSeconds(1);
            // A restart begins a new round but keeps the same player, so the hint after it must
            // not call MakeAdvisor again.
            h.Game.Restart();
            h.Press(Key.H);
            Assert.Equal(1, made);
            Assert.False(advisor.Disposed);
        }
        // The advisor made by MakeAdvisor belongs to the game, which has to dispose it on closing.
        Assert.True(advisor.Disposed);
    }
}

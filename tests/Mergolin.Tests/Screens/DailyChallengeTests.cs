using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Input;
using Mergolin.Engine.Layout;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Services;
using Mergolin.Session;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>The daily challenge in the game: the daily screen from the menu, a daily game on the day's seed
/// without undo, the ranked try and practice, a game that goes on past midnight, the streak, the day's board
/// and its replays, and the challenge offline.</summary>
public class DailyChallengeTests
{
    private static readonly DateOnly _jan4 = new(2027, 1, 4);

    private static GameHarness Harness(out FakeDaily daily, string? dataDir = null, bool ranked = true, Action<PlatformServices>? more = null)
    {
        FakeDaily installed = null!;
        var h = new GameHarness(dataDir: dataDir, platform: p =>
        {
            installed = FakeDaily.Install(p, ranked);
            more?.Invoke(p);
        });
        daily = installed;
        return h;
    }

    /// <summary>From the menu, plays a mode of the day (the daily screen's own button).</summary>
    private static void PlayDaily(GameHarness h, Mode mode)
    {
        if (!h.Screen<DailyPanel>().IsFront) h.ClickAndSettle("MainMenu/Daily");
        h.ClickAndSettle("DailyPanel/" + Modes.NameOf(mode));
        h.StepSeconds(0.5);
    }

    private static void BackToMenu(GameHarness h)
    {
        h.Screen<GameScreen>().Hide(animated: false);
        h.Screen<MainMenuScreen>().Show(animated: false);
        h.StepSeconds(Play.Settle);
    }

    [Fact]
    public void From_the_menu_by_keys_a_daily_game_plays_the_days_seed_shows_daily_and_its_day_has_no_undo_and_is_saved_with_its_day()
    {
        using var culture = new CultureScope("en-GB");
        var service = new RecordingGameService();
        service.DealtSeeds.Enqueue(777);
        using var h = Harness(out var daily, more: service.Install);

        h.Press(Key.Tab);
        h.Press(Key.Tab);
        Assert.True(h.FindButton("MainMenu/Daily")!.IsFocused);
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        var panel = h.Screen<DailyPanel>();
        Assert.True(panel.IsFront);
        Assert.Equal("Monday 4 January 2027 (UTC)", panel.DateText.Content);
        Assert.Equal("RANKED", panel.KindText.Content);
        Assert.Equal("Not played yet · your ranked try", panel.Modes[Mode.Classic].State.Content);
        Assert.Equal(1, daily.Refreshes);   // as the menu first showed; once a day

        PlayDaily(h, Mode.Classic);
        var screen = h.Screen<GameScreen>();
        Assert.True(screen.IsFront);
        Assert.Equal(FakeDaily.Dealt(_jan4, Mode.Classic), h.Game.Record!.Seed);
        Assert.Single(service.DealtSeeds);   // the ordinary stock is not touched
        Assert.True(screen.DailyLine.ActiveSelf);
        Assert.Equal("Mon 4 Jan 2027 · ranked try", screen.DailyText.Content);
        for (int i = 0; i < 4; i++) h.Turn();

        // No undo: the control says why, and neither its handler nor Ctrl+Z takes a turn back or spends the stock.
        int recorded = h.Game.HistoryCount;
        h.RefusedUndo(ButtonUndo.DailyTooltip);
        h.Press(Key.Z, ctrl: true);
        Assert.False(h.Game.UndoStep());
        Assert.Equal(recorded, h.Game.HistoryCount);
        Assert.Equal(GameSettings.DefaultUndo, h.Settings.Undo);

        h.World.FlushStores();
        Assert.True(SavedGame.TryRead(File.ReadAllBytes(Path.Combine(h.DataDir, "savegame.json")), out var saved, out var problem), problem);
        Assert.Equal(_jan4, saved.DailyDay);

        // The daily screen offers the game in progress, and its button goes on with it.
        int score = h.Game.Score;
        BackToMenu(h);
        h.ClickAndSettle("MainMenu/Daily");
        Assert.Equal("In progress · continue it", panel.Modes[Mode.Classic].State.Content);
        PlayDaily(h, Mode.Classic);
        Assert.Equal(score, h.Game.Score);
        Assert.Equal(FakeDaily.Dealt(_jan4, Mode.Classic), h.Game.Record!.Seed);
        Assert.Equal("Mon 4 Jan 2027 · ranked try", screen.DailyText.Content);

        // An ordinary game after it: a seed of the stock, no daily line, no day in its saved game.
        h.StartGame(GameMode.Classic);
        Assert.Equal(777UL, h.Game.Record!.Seed);
        Assert.False(screen.DailyLine.ActiveSelf);
        h.World.FlushStores();
        Assert.DoesNotContain(SavedGame.DailyDayKey, File.ReadAllText(Path.Combine(h.DataDir, "savegame.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_daily_game_of_a_day_and_mode_is_the_ranked_try_later_ones_practice_and_a_ranked_try_the_server_knows_counts_too()
    {
        using var culture = new CultureScope("en-GB");
        using var h = Harness(out var daily);
        var screen = h.Screen<GameScreen>();
        PlayDaily(h, Mode.Classic);
        for (int i = 0; i < 6; i++) h.Turn();
        int first = h.Game.Score;

        // Play again (as the restart and the game over's button do): the first game is left, the ranked try.
        h.Game.Restart();
        h.StepSeconds(0.5);
        Assert.Equal(FakeDaily.Dealt(_jan4, Mode.Classic), h.Game.Record!.Seed);
        Assert.Equal("Mon 4 Jan 2027 · practice", screen.DailyText.Content);
        Assert.Equal(new DailyDayState(first, null, 1), h.Context.DailyProgress.Of(_jan4, Mode.Classic));
        for (int i = 0; i < 3; i++) h.Turn();
        int second = h.Game.Score;
        h.StartGame(GameMode.Classic);
        Assert.Equal(new DailyDayState(first, second, 2), h.Context.DailyProgress.Of(_jan4, Mode.Classic));

        // The server's board has this player's Super try (made elsewhere): Super is practice here too.
        daily.Boards[(Mode.Super, _jan4)] = new DailyBoard(_jan4, Mode.Super, 10, [], 4, 4321, null);
        BackToMenu(h);
        h.ClickAndSettle("MainMenu/Daily");
        var panel = h.Screen<DailyPanel>();
        Assert.Equal($"Ranked try: {Play.N0(first)} · more games are practice", panel.Modes[Mode.Classic].State.Content);
        Assert.Equal("Ranked try: 4,321 · more games are practice", panel.Modes[Mode.Super].State.Content);
        Assert.Equal("Not played yet · your ranked try", panel.Modes[Mode.Extreme].State.Content);
        PlayDaily(h, Mode.Super);
        Assert.Equal("Mon 4 Jan 2027 · practice", screen.DailyText.Content);

        // A ranked try played with help is practice, and the ranked try is still to play.
        h.StartGame(GameMode.Classic);
        BackToMenu(h);
        PlayDaily(h, Mode.Extreme);
        Assert.Equal("Mon 4 Jan 2027 · ranked try", screen.DailyText.Content);
        h.Game.MarkAssisted();
        h.Step();
        Assert.Equal("Mon 4 Jan 2027 · practice", screen.DailyText.Content);
        h.Turn();
        int helped = h.Game.Score;
        h.StartGame(GameMode.Classic);
        Assert.Equal(new DailyDayState(null, helped, 1), h.Context.DailyProgress.Of(_jan4, Mode.Extreme));
    }

    [Fact]
    public void A_daily_game_continued_after_midnight_counts_for_the_day_it_started_on()
    {
        using var culture = new CultureScope("en-GB");
        using var dir = new TempDir();
        using (var h = Harness(out var before, dir.Path))
        {
            before.Now = new DateTimeOffset(2027, 1, 4, 23, 58, 0, TimeSpan.Zero);
            h.Settings.EndFirstRun();
            PlayDaily(h, Mode.Classic);
            for (int i = 0; i < 3; i++) h.Turn();
        }

        using var again = Harness(out var after, dir.Path);
        after.Now = new DateTimeOffset(2027, 1, 5, 0, 10, 0, TimeSpan.Zero);
        again.ContinueFromMenu();
        Assert.Equal(new DailyGame(_jan4, RankedTry: true), again.Game.Daily);
        Assert.Equal("Mon 4 Jan 2027 · ranked try", again.Screen<GameScreen>().DailyText.Content);
        again.RefusedUndo(ButtonUndo.DailyTooltip);
        again.Turn();
        int score = again.Game.Score;
        again.StartGame(GameMode.Classic);

        var progress = again.Context.DailyProgress;
        Assert.Equal(new DailyDayState(score, null, 1), progress.Of(_jan4, Mode.Classic));
        Assert.Equal(0, progress.Of(_jan4.AddDays(1), Mode.Classic).Games);
        Assert.Equal(new DailyStreak(1, 1, _jan4), progress.Streak);
        BackToMenu(again);
        again.ClickAndSettle("MainMenu/Daily");
        Assert.Equal("Not played yet · your ranked try", again.Screen<DailyPanel>().Modes[Mode.Classic].State.Content);
    }

    [Fact]
    public void The_streak_counts_days_in_a_row_with_a_daily_game_finished_and_starts_again_after_a_gap_on_the_menu_and_in_statistics()
    {
        using var culture = new CultureScope("en-GB");
        using var h = Harness(out var daily);
        var menu = h.Screen<MainMenuScreen>();
        var panel = h.Screen<DailyPanel>();
        string OnMenu() => menu.StreakText.IsActiveAndEnabled ? menu.StreakText.Content : "";
        var stats = h.Screen<StatisticsPanel>();

        // Day 4, day 5 (two games), then day 7 after a day without one, whose game ends with no move left.
        // On the menu the streak running; on the daily screen the longest too.
        (int day, bool over, string before, string menuBefore, string after, string menuAfter)[] days =
        [
            (4, false, "Finish a daily game to start a streak", "", "Daily streak: 1 day · longest 1", "1 day"),
            (5, false, "Daily streak: 1 day · longest 1", "1 day", "Daily streak: 2 days · longest 2", "2 days"),
            (5, false, "Daily streak: 2 days · longest 2", "2 days", "Daily streak: 2 days · longest 2", "2 days"),
            (7, true, "Daily streak: 0 days · longest 2", "", "Daily streak: 1 day · longest 2", "1 day"),
        ];
        foreach (var (day, over, before, menuBefore, after, menuAfter) in days)
        {
            daily.Now = new DateTimeOffset(2027, 1, day, 12, 0, 0, TimeSpan.Zero);
            menu.ShowStreak();
            Assert.Equal(menuBefore, OnMenu());
            h.ClickAndSettle("MainMenu/Daily");
            Assert.Equal(before, panel.StreakText.Content);
            PlayDaily(h, Mode.Extreme);
            h.Turn();
            if (over)
            {
                h.SetBoard(Play.DeadBoard(8));
                h.StepSeconds(Play.Settle);
                h.ClickAndSettle("GameOverPanel/MainMenu");
            }
            else
            {
                h.StartGame(GameMode.Classic);
                BackToMenu(h);
            }
            Assert.Equal(menuAfter, OnMenu());
            h.ClickAndSettle("MainMenu/Daily");
            Assert.Equal(after, panel.StreakText.Content);
            h.ClickAndSettle("DailyPanel/Close");
        }
        Assert.Equal(1, h.Context.DailyProgress.Of(new DateOnly(2027, 1, 7), Mode.Extreme).Games);
        h.ClickAndSettle("MainMenu/Statistics");
        Assert.Equal("1 day", stats.Figure("DailyStreak").Content);
        Assert.Equal("2 days", stats.Figure("DailyLongest").Content);
        h.ClickAndSettle("StatisticsPanel/Close");

        // The server's streak, newer than this computer's, is shown once it arrives, on the menu and on the daily
        // screen; the turned day's seeds are asked for as the daily screen opens.
        int refreshes = daily.Refreshes;
        daily.ServerStreak = new DailyStreak(3, 6, new DateOnly(2027, 1, 8));
        daily.Now = new DateTimeOffset(2027, 1, 8, 12, 0, 0, TimeSpan.Zero);
        daily.Announce();
        Assert.Equal("3 days", OnMenu());
        h.ClickAndSettle("MainMenu/Daily");
        Assert.Equal(refreshes + 1, daily.Refreshes);
        Assert.Equal("Daily streak: 3 days · longest 6", panel.StreakText.Content);
    }

    /// <summary>The streak shown: the one with the newer last day (on the same day the longer run), the longest of
    /// both, and a run that ended before yesterday shown as over.</summary>
    [Theory]
    [InlineData(3, 3, 4, null, null, null, 5, 3, 3)]   // no server: this computer's, still running yesterday
    [InlineData(3, 3, 2, null, null, null, 5, 0, 3)]   // broken: the last day is before yesterday
    [InlineData(3, 3, 4, 1, 5, 3, 5, 3, 5)]            // this computer's is newer; the server's longest is longer
    [InlineData(2, 2, 3, 4, 4, 4, 4, 4, 4)]            // the server's is newer (games on another computer)
    [InlineData(2, 2, 4, 5, 5, 4, 5, 5, 5)]            // the same last day: the longer run
    [InlineData(0, 0, null, 2, 2, 4, 4, 2, 2)]         // nothing here yet
    public void The_streak_shown_takes_the_newer_of_this_computers_and_the_servers(
        int current, int longest, int? last, int? serverCurrent, int? serverLongest, int? serverLast, int today, int shownCurrent, int shownLongest)
    {
        static DateOnly? Day(int? d) => d is { } n ? new DateOnly(2027, 1, n) : null;
        var local = new DailyStreak(current, longest, Day(last));
        var server = serverCurrent is { } sc ? new DailyStreak(sc, serverLongest!.Value, Day(serverLast)) : null;
        var shown = DailyProgress.Shown(local, server, Day(today)!.Value);
        Assert.Equal((shownCurrent, shownLongest), (shown.Current, shown.Longest));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_days_board_shows_the_top_games_the_players_place_and_yesterdays_winner_and_a_line_plays_its_game(bool landscape)
    {
        using var culture = new CultureScope("en-GB");
        using var h = Harness(out var daily);
        if (landscape) h.World.SetView(World.LandscapeCanvas, new Rect(0, 0, World.CanvasHeight, World.CanvasWidth));
        var top = Records.Played(Mode.Classic, FakeDaily.Dealt(_jan4, Mode.Classic), 40);
        var winner = Records.Played(Mode.Classic, FakeDaily.Dealt(_jan4.AddDays(-1), Mode.Classic), 25);
        daily.Records[101] = top;
        daily.Records[102] = winner;
        daily.Boards[(Mode.Classic, _jan4)] = new DailyBoard(_jan4, Mode.Classic, 345,
            [new DailyEntry(1, "Ada", 5000, 512, 101, false), new DailyEntry(2, "Me", 3000, 256, 0, true), new DailyEntry(3, "Cy", 2000, 128, 103, false)],
            2, 3000, new DailyEntry(1, "Bo", 7000, 1024, 102, false));

        h.ClickAndSettle("MainMenu/Daily");
        h.ClickAndSettle("DailyPanel/Board");
        var board = h.Screen<DailyBoardPanel>();
        Assert.True(board.IsFront);
        Assert.False(h.Screen<DailyPanel>().IsVisible);
        Assert.Equal(["#1 Ada 5,000 512", "#2 Me 3,000 256", "#3 Cy 2,000 128"],
            board.Rows.Where(r => r.Back.GameObject.ActiveSelf).Select(r => $"{r.Rank.Content} {r.Name.Content} {r.Score.Content} {r.Tile.Content}"));
        Assert.False(board.Rows[1].Button.Interactable);   // no game of its own to watch
        Assert.Equal("Your place: #2 of 345 players · 3,000", board.PlaceText.Content);
        Assert.Equal("#1 Bo 7,000", $"{board.Yesterday.Rank.Content} {board.Yesterday.Name.Content} {board.Yesterday.Score.Content}");

        // A full board, its place and yesterday's winner stay on the canvas.
        daily.Boards[(Mode.Extreme, _jan4)] = new DailyBoard(_jan4, Mode.Extreme, 99_999,
            [.. Enumerable.Range(1, DailyBoardPanel.RowCount).Select(i => new DailyEntry(i, "Player " + i, 90_000 - i, 4096, i, false))],
            12_345, 100, new DailyEntry(1, "Bo", 7000, 1024, 102, false));
        h.ClickAndSettle("DailyBoardPanel/TabExtreme");
        Assert.All(board.Rows, r => Assert.True(r.Back.GameObject.ActiveSelf));
        var card = Layout.Bounds(board.Body.Children[0]);
        var canvas = h.World.CanvasSize;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= canvas.X && card.Top <= canvas.Y, $"the card {card} is off the canvas {canvas}");
        h.ClickAndSettle("DailyBoardPanel/TabClassic");

        // A line plays its game on the replay screen; leaving it comes back to the board.
        foreach (var (line, record) in new[] { ("DailyBoardPanel/Row0", top), ("DailyBoardPanel/Yesterday", winner) })
        {
            h.ClickAndSettle(line);
            var replay = h.Screen<ReplayScreen>();
            Assert.True(replay.IsFront);
            Assert.Equal(record.EventCount, replay.Player.EventCount);
            h.Press(Key.Escape);
            h.StepSeconds(Play.Settle);
            Assert.True(board.IsFront);
            Assert.Equal("Ada", board.Rows[0].Name.Content);
        }

        // A game the server cannot give is told, and the board stays.
        h.ClickAndSettle("DailyBoardPanel/Row2");
        Assert.Equal("The server keeps no game 103.", h.CloseAlert());
        Assert.True(board.IsFront);

        // A mode without a board today says so; Close goes back to the daily screen.
        h.ClickAndSettle("DailyBoardPanel/TabSuper");
        Assert.All(board.Rows, r => Assert.False(r.Back.GameObject.ActiveSelf));
        Assert.Equal(DailyBoardPanel.NoBoardMessage, board.EmptyText.Content);
        h.ClickAndSettle("DailyBoardPanel/Close");
        Assert.True(h.Screen<DailyPanel>().IsFront);
    }

    [Fact]
    public void Offline_the_challenge_is_unranked_practice_on_the_date_derived_seed_and_the_board_says_there_is_none()
    {
        using var culture = new CultureScope("en-GB");
        using var h = new GameHarness(platform: p => p.Daily = new PracticeDailyChallenge(() => new DateTimeOffset(2027, 1, 4, 9, 0, 0, TimeSpan.Zero)));
        h.ClickAndSettle("MainMenu/Daily");
        var panel = h.Screen<DailyPanel>();
        Assert.Equal("PRACTICE · UNRANKED", panel.KindText.Content);
        Assert.Equal(DailyPanel.PracticeNote, panel.NoteText.Content);
        Assert.Equal("Not played yet · practice", panel.Modes[Mode.Super].State.Content);

        h.ClickAndSettle("DailyPanel/Board");
        var board = h.Screen<DailyBoardPanel>();
        Assert.Equal(DailyBoardPanel.NoBoardMessage, board.EmptyText.Content);
        Assert.True(board.EmptyText.GameObject.ActiveSelf);
        Assert.False(board.PlaceText.GameObject.ActiveSelf);
        Assert.False(board.Yesterday.Back.GameObject.ActiveSelf);
        h.ClickAndSettle("DailyBoardPanel/Close");

        PlayDaily(h, Mode.Super);
        Assert.Equal(DailySeeds.Derived(_jan4, Mode.Super), h.Game.Record!.Seed);
        Assert.Equal("Mon 4 Jan 2027 · practice", h.Screen<GameScreen>().DailyText.Content);
        h.Turn();
        int score = h.Game.Score;
        h.StartGame(GameMode.Classic);
        Assert.Equal(new DailyDayState(null, score, 1), h.Context.DailyProgress.Of(_jan4, Mode.Super));
    }
}

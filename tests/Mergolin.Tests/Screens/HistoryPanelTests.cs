/*
 * Drives the history list through a test harness that clicks, presses keys and steps frames, then
 * reads the panel's texts, rows and buttons. Most tests fill an in-memory history first and only
 * then open the panel from the main menu, since the list is read on opening. Rows are reused from
 * page to page, so an unfilled row is checked as hidden, not as absent. Two small fake histories
 * stand in for a game that cannot be replayed and for a slow store. The last two tests replace the
 * context's ReadHistory before opening the panel, to control when a page arrives.
 */
using Mergolin.Engine.Input;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>The History panel over the main menu: its list, its pages and what a row opens.</summary>
public class HistoryPanelTests
{
    /// <summary>
    /// Game i takes mode i % 3, so with three games the newest (i = 2) is Extreme, and it is also
    /// the assisted one.
    /// </summary>
    private static readonly Mode[] _modeCycle = [Mode.Classic, Mode.Super, Mode.Extreme];

    /// <summary>Games kept one day apart (the newest last), every third one assisted.</summary>
    private static (GameHarness, KeptHistory) WithGames(int count)
    {
        // Assigned by the platform callback, which has to run inside the harness constructor: the
        // loop below already uses it.
        KeptHistory history = null!;
        var h = new GameHarness(platform: p => history = KeptHistory.Install(p));
        // The start day is 1 + i in November, so a count above 30 would make the date constructor
        // throw. The largest count used here is 17.
        for (int i = 0; i < count; i++)
            history.Records.Add(Records.Played(_modeCycle[i % 3], (ulong)i + 1, 10 + i,
                new DateTimeOffset(2026, 11, 1 + i, 18, 30, 0, TimeSpan.Zero), assisted: i % 3 == 2));
        return (h, history);
    }

    /// <summary>
    /// Expected texts are built from the record itself, so the row is checked against the game and
    /// not against fixed figures.
    /// </summary>
    [Fact]
    public void A_row_shows_the_mode_the_start_the_score_the_highest_tile_the_moves_and_the_assisted_mark()
    {
        // The month name and the short time follow the current culture, so it is pinned before
        // anything is formatted.
        using var culture = new CultureScope("en-GB");
        var (h, history) = WithGames(3);
        using var _ = h;
        h.ClickAndSettle("MainMenu/History");
        var panel = h.Screen<HistoryPanel>();

        Assert.Equal("3 games", panel.CountText.Content);
        for (int row = 0; row < 3; row++)
        {
            // Records are added oldest first and the panel lists newest first: of three games, row
            // 0 is Records[2] and row 2 is Records[0].
            var game = history.Records[2 - row];   // newest first
            var line = panel.Rows[row];
            var started = game.Started.ToLocalTime();
            Assert.Equal(Modes.NameOf(game.Mode), line.Mode.Content);
            Assert.Equal(started.ToString("d MMM yyyy") + ", " + started.ToString("t"), line.Started.Content);
            Assert.Equal(Play.N0(game.FinalScore), line.Score.Content);
            Assert.Equal($"{game.HighestTile} tile · {game.MoveCount} moves", line.Figures.Content);
            Assert.Equal(game.Assisted, line.Assisted.ActiveSelf);
        }
        Assert.True(panel.Rows[0].Assisted.ActiveSelf);
        // Three games fill rows 0 to 2; the fourth row exists but must stay hidden.
        Assert.False(panel.Rows[3].Back.GameObject.ActiveSelf);
        Assert.False(panel.EmptyText.GameObject.ActiveSelf);
    }

    [Fact]
    public void Many_games_are_paged_by_the_buttons_and_by_page_up_and_down()
    {
        // With a page size of 7 this makes 17 games: pages of 7, 7 and 3.
        var (h, history) = WithGames(2 * HistoryPanel.PageSize + 3);
        using var _ = h;
        h.ClickAndSettle("MainMenu/History");
        var panel = h.Screen<HistoryPanel>();
        // Puts page text, visible row count and the state of the Newer and Older buttons in one
        // string, so each step checks all four together.
        string Shown() => $"{panel.PageText.Content} {panel.Rows.Count(r => r.Back.GameObject.ActiveSelf)} {panel.NewerButton.Interactable} {panel.OlderButton.Interactable}";

        Assert.Equal("1 / 3 7 False True", Shown());
        h.ClickAndSettle("HistoryPanel/Older");
        Assert.Equal("2 / 3 7 True True", Shown());
        // Ids run from 1 in the order of adding, so page two starts at 17 - 7 = 10.
        Assert.Equal(history.Records.Count - HistoryPanel.PageSize, panel.Rows[0].Id);
        h.Press(Key.PageDown);
        Assert.Equal("3 / 3 3 True False", Shown());
        Assert.Equal(1, panel.Rows[2].Id);   // the oldest game last
        // Page Down on the last page must leave everything as it was.
        h.Press(Key.PageDown);
        Assert.Equal("3 / 3 3 True False", Shown());
        h.Press(Key.PageUp);
        Assert.Equal("2 / 3 7 True True", Shown());

        // A game played back from this page comes back to this page.
        h.ClickAndSettle("HistoryPanel/Game4");
        // The number in a row's button name is its place on the page, not the game's id: Game4
        // here is the fifth row.
        Assert.True(h.Screen<ReplayScreen>().IsFront);
        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.True(panel.IsFront);
        Assert.Equal("2 / 3 7 True True", Shown());

        // Opened again from the menu, it starts at the newest games.
        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        h.ClickAndSettle("MainMenu/History");
        Assert.Equal("1 / 3 7 False True", Shown());
    }

    [Fact]
    public void Tab_goes_down_the_games_and_enter_plays_the_focused_one()
    {
        var (h, history) = WithGames(4);
        using var _ = h;
        h.ClickAndSettle("MainMenu/History");
        h.Press(Key.Tab);
        h.Press(Key.Tab);
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        var replay = h.Screen<ReplayScreen>();
        Assert.True(replay.IsFront);
        // Of four games Records[2] is the second newest, so two Tabs must have reached the second
        // row. The player must hold the very record kept, not an equal one.
        Assert.Same(history.Records[2], replay.Player.Record);
    }

    [Fact]
    public void With_no_games_the_panel_says_so()
    {
        var (h, _) = WithGames(0);
        using var __ = h;
        h.ClickAndSettle("MainMenu/History");
        var panel = h.Screen<HistoryPanel>();
        Assert.True(panel.EmptyText.GameObject.ActiveSelf);
        Assert.All(panel.Rows, r => Assert.False(r.Back.GameObject.ActiveSelf));
        Assert.Equal("0 games", panel.CountText.Content);
        Assert.Equal("", panel.PageText.Content);   // no "1 / 1" of no pages
        Assert.False(panel.NewerButton.Interactable || panel.OlderButton.Interactable);
    }

    /// <summary>A history whose one game cannot be read, or reads but does not replay by the rules.</summary>
    private sealed class TroubledHistory(bool readable) : IGameHistory
    {
        /// <summary>
        /// Both cases share this record; the list entry below is served either way, so the trouble
        /// shows only when the row is opened.
        /// </summary>
        private readonly GameRecord _record = ReplayScreenTests.Broken(Records.Played(Mode.Classic, 1, 10));

        public int Count => 1;
        public void Add(GameRecord record) { }

        /// <summary>
        /// Anything past the first entry is empty, in keeping with a Count of 1.
        /// </summary>
        public IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0) =>
            skip > 0 ? [] : [new HistoryEntry(9, _record.Started, _record.Mode, 40, 8, 10, RecordEnding.Left)];

        /// <summary>
        /// When unreadable it returns false with a reason and a null record, so a caller must check
        /// the result before touching the record. When readable it succeeds, and the failure comes
        /// later, from replaying the events.
        /// </summary>
        public bool TryGet(long id, out GameRecord record, out string problem)
        {
            record = readable ? _record : null!;
            problem = readable ? "" : $"game {id}: the record is of version 7; this game reads version 1";
            return readable;
        }
    }

    /// <summary>
    /// The first text is the history's own problem with a capital and a full stop added; the second
    /// comes from the replay.
    /// </summary>
    [Theory]
    [InlineData(false, "Game 9: the record is of version 7; this game reads version 1.")]
    [InlineData(true, "The replay fails at event 2: undo with 2 boards recorded; it needs 3.")]
    public void A_game_that_cannot_be_replayed_is_told_in_an_alert_and_the_list_stays(bool readable, string told)
    {
        using var h = new GameHarness(platform: p => p.GameHistory = new TroubledHistory(readable));
        h.ClickAndSettle("MainMenu/History");
        h.ClickAndSettle("HistoryPanel/Game0");

        Assert.False(h.Screen<ReplayScreen>().IsVisible);
        var alert = h.Screen<AlertPanel>();
        Assert.True(alert.IsFront);
        Assert.Equal("This game cannot be replayed", alert.Title.Content);
        // CloseAlert both returns the alert's message and closes it, so the title is read before
        // this and the list is checked for being in front after it.
        Assert.Equal(told, h.CloseAlert());
        Assert.True(h.Screen<HistoryPanel>().IsFront);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("A kept game cannot be replayed", StringComparison.Ordinal));
    }
    /// <summary>A page read away from the main loop: nothing is shown until it arrives, the frames go on meanwhile,
    /// and of pages asked for one after another while a read is under way only the last is shown.</summary>
    [Fact]
    public void A_page_that_arrives_later_is_shown_when_it_arrives_and_only_the_last_page_asked_for()
    {
        var (h, history) = WithGames(2 * HistoryPanel.PageSize + 3);
        using var _ = h;
        // Holds each requested read unrun, with the task the panel is waiting on, so the test
        // decides when and in which order pages arrive.
        var reads = new List<(Func<HistoryPages.Page> Read, TaskCompletionSource<HistoryPages.Page> Done)>();
        h.Context.ReadHistory = read =>
        {
            var done = new TaskCompletionSource<HistoryPages.Page>();
            reads.Add((read, done));
            return done.Task;
        };
        // Runs the read only now and completes its task. A frame must follow before the panel is
        // checked, and each index can be used once, since a second SetResult throws.
        void Arrive(int read) => reads[read].Done.SetResult(reads[read].Read());
        var panel = h.Screen<HistoryPanel>();
        int Shown() => panel.Rows.Count(r => r.Back.GameObject.ActiveSelf);

        h.ClickAndSettle("MainMenu/History");
        Assert.True(panel.IsFront);
        Assert.Single(reads);
        Assert.True(panel.PageWaiting);
        Assert.Equal(0, Shown());
        Arrive(0);
        h.Step();
        Assert.False(panel.PageWaiting);
        Assert.Equal("1 / 3", panel.PageText.Content);
        Assert.Equal(HistoryPanel.PageSize, Shown());
        Assert.Equal(history.Records.Count, panel.Rows[0].Id);

        // Two pages on while the first of them is read: the page before stays until the last one arrives.
        h.Press(Key.PageDown);
        h.Press(Key.PageDown);
        // The second Page Down starts no read of its own while the first is under way; it only
        // changes which page is wanted.
        Assert.Equal(2, reads.Count);
        Arrive(1);
        h.Step();
        // Page two has arrived but is no longer wanted, so it is dropped and a third read, for
        // page three, begins.
        Assert.Equal("1 / 3", panel.PageText.Content);
        Assert.Equal(3, reads.Count);
        Arrive(2);
        h.Step();
        Assert.Equal("3 / 3", panel.PageText.Content);
        Assert.Equal(3, Shown());
        Assert.Equal(1, panel.Rows[2].Id);
    }

    /// <summary>A history that answers only when the test lets it (or after a long wait).</summary>
    private sealed class SlowHistory(IGameHistory kept) : IGameHistory
    {
        /// <summary>
        /// Closed at first; setting it lets every waiting and later read through.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(false);
        public int Count => kept.Count;
        public void Add(GameRecord record) => kept.Add(record);

        public IReadOnlyList<HistoryEntry> Newest(int count, int skip = 0)
        {
            // The wait gives up after five seconds and answers anyway, so a panel that read on the
            // main loop would fail the time check instead of hanging the run.
            Open.Wait(TimeSpan.FromSeconds(5));
            return kept.Newest(count, skip);
        }

        public bool TryGet(long id, out GameRecord record, out string problem) => kept.TryGet(id, out record, out problem);
    }

    [Fact]
    public void A_slow_history_is_read_on_another_thread_while_the_frames_go_on()
    {
        SlowHistory slow = null!;
        var (h, _) = WithGames(3);
        using var __ = h;
        // Wraps the filled history before the panel is opened; the variable keeps hold of the
        // gate.
        h.Platform.GameHistory = slow = new SlowHistory(h.Platform.GameHistory);
        h.Context.ReadHistory = HistoryPages.OnThreadPool;
        var panel = h.Screen<HistoryPanel>();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        h.ClickAndSettle("MainMenu/History");
        // The limit lies below the five-second wait: a frame blocked on the read would take at
        // least five seconds and fail here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), "a frame waited for the history");
        Assert.True(panel.PageWaiting);
        Assert.All(panel.Rows, r => Assert.False(r.Back.GameObject.ActiveSelf));

        slow.Open.Set();
        // The page comes from another thread at no fixed frame, so frames are stepped until the
        // panel stops waiting, for ten seconds at most.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            h.Step();
            return !panel.PageWaiting;
        }, TimeSpan.FromSeconds(10)), "the page never came");
        Assert.Equal("3 games", panel.CountText.Content);
        Assert.Equal(3, panel.Rows.Count(r => r.Back.GameObject.ActiveSelf));
    }
}

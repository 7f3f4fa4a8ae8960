/*
 * Tests the records table of the statistics panel against two substitutes for IPersonalRecords,
 * put in through the harness's platform hook. HeldRecords never changes and serves the tests of
 * text, clicking and focus; FillingRecords can be altered while the panel is open. The two game
 * records are shared static objects, so a test can prove by identity that the replay plays the
 * very game belonging to the chosen cell.
 */
using Mergolin.Engine.Input;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Tests.Support;
using Mergolin.Views;

namespace Mergolin.Tests.Screens;

/// <summary>The personal records on the Statistics panel: each mode's figures, and a record's game played back on the
/// replay screen by a click or from the keyboard, coming back to the panel.</summary>
public class StatisticsRecordsTests
{
    /// <summary>
    /// Reports a finished search with a constant change count, so the panel has its figures from
    /// the moment it opens.
    /// </summary>
    private sealed class HeldRecords(params PersonalRecord[] records) : IPersonalRecords
    {
        public IReadOnlyList<PersonalRecord> Current => records;
        public bool Filling => false;
        public int Changes => 1;
    }

    /// <summary>
    /// Built once for the class and compared by reference, so tests must not alter them.
    /// </summary>
    private static readonly GameRecord _short = Records.Played(Mode.Classic, 3, 12);
    private static readonly GameRecord _long = Records.Played(Mode.Super, 4, 30);

    /// <summary>
    /// Three records in two modes leave gaps on purpose: Extreme has none, and Classic has no
    /// longest game. The figures are given apart from the games, so 12,345 need not be the score of
    /// the game it points to.
    /// </summary>
    private static GameHarness WithRecords() => new(platform: p => p.Records = new HeldRecords(
        new PersonalRecord(Mode.Classic, RecordKind.BestScore, 12_345, _short),
        new PersonalRecord(Mode.Classic, RecordKind.FewestMovesToWin, 12, _short),
        new PersonalRecord(Mode.Super, RecordKind.LongestGame, 1_030, _long)));

    [Fact]
    public void The_panel_shows_each_modes_records_and_a_dash_where_there_is_none()
    {
        // Set before the harness is built, so 12345 is written with a comma whatever the machine's
        // own culture.
        using var culture = new CultureScope("en-GB");
        using var h = WithRecords();
        h.ClickAndSettle("MainMenu/Statistics");
        var section = h.Screen<StatisticsPanel>().Records;

        Assert.Equal("12,345", section.CellText(Mode.Classic, RecordKind.BestScore));
        Assert.Equal("12", section.CellText(Mode.Classic, RecordKind.FewestMovesToWin));
        Assert.Equal("1,030", section.CellText(Mode.Super, RecordKind.LongestGame));
        Assert.Equal("-", section.CellText(Mode.Extreme, RecordKind.BestScore));
        // A cell without a record has no game to play, so it must not take a click either.
        Assert.False(section.Cell(Mode.Extreme, RecordKind.BestScore).Interactable);
        Assert.Equal(RecordsSection.Unaided, section.Note.Content);
    }

    /// <summary>Records being found among the kept games when the panel opens.</summary>
    private sealed class FillingRecords : IPersonalRecords
    {
        /// <summary>
        /// Starts empty with Filling true, as a search that has found nothing yet; the test then
        /// sets these by hand.
        /// </summary>
        public IReadOnlyList<PersonalRecord> Current { get; set; } = [];
        public bool Filling { get; set; } = true;
        public int Changes { get; set; }
    }

    [Fact]
    public void Records_found_while_the_panel_is_open_show_at_once()
    {
        var records = new FillingRecords();
        using var h = new GameHarness(platform: p => p.Records = records);
        h.ClickAndSettle("MainMenu/Statistics");
        var section = h.Screen<StatisticsPanel>().Records;
        Assert.Equal(RecordsSection.Finding, section.Note.Content);
        Assert.Equal("-", section.CellText(Mode.Super, RecordKind.LongestGame));

        // List, end of search and change count are all updated before the next frame, so the panel
        // meets them together. A single Step must then be enough, without reopening the panel.
        records.Current = [new PersonalRecord(Mode.Super, RecordKind.LongestGame, 30, _long)];
        records.Filling = false;
        records.Changes++;
        h.Step();
        Assert.Equal("30", section.CellText(Mode.Super, RecordKind.LongestGame));
        Assert.True(section.Cell(Mode.Super, RecordKind.LongestGame).Interactable);
        Assert.Equal(RecordsSection.Unaided, section.Note.Content);
    }

    [Fact]
    public void A_record_clicked_plays_its_game_and_leaving_the_replay_comes_back_to_the_panel()
    {
        using var h = WithRecords();
        h.ClickAndSettle("MainMenu/Statistics");
        // A cell's control is named by its mode and kind, joined by a dot.
        h.ClickAndSettle("StatisticsPanel/Super.LongestGame");
        var replay = h.Screen<ReplayScreen>();
        Assert.True(replay.IsFront);
        // Same, not Equal: a copy of the record, or the Classic one, would fail.
        Assert.Same(_long, replay.Player.Record);

        h.Press(Key.Escape);
        h.StepSeconds(Play.Settle);
        Assert.True(h.Screen<StatisticsPanel>().IsFront);
        // The panel lies over the main menu, which must still be there after the replay closes.
        Assert.True(h.Screen<MainMenuScreen>().IsVisible);
    }

    [Fact]
    public void Tab_reaches_the_records_that_have_a_game_and_enter_plays_the_focused_one()
    {
        using var h = WithRecords();
        h.ClickAndSettle("MainMenu/Statistics");
        // The records with a game, in the table's order (mode by mode, as read), then Close.
        var focus = new List<Mergolin.Engine.UI.Button>();
        // Cells without a record are left out of the focus order, so three records and Close make
        // four stops.
        h.Screen<StatisticsPanel>().CollectFocus(focus);
        Assert.Equal(["Classic.BestScore", "Classic.FewestMovesToWin", "Super.LongestGame", "Close"], focus.Select(b => b.GameObject.Name));

        var super = h.Screen<StatisticsPanel>().Records.Cell(Mode.Super, RecordKind.LongestGame);
        // Tabs until the cell has the focus, at most once per stop. The bound lets a cell that
        // cannot be reached fail the assertion below instead of looping for ever.
        for (int i = 0; i < focus.Count && !super.IsFocused; i++) h.Press(Key.Tab);
        Assert.True(super.IsFocused);
        h.Press(Key.Enter);
        h.StepSeconds(Play.Settle);
        var replay = h.Screen<ReplayScreen>();
        Assert.True(replay.IsFront);
        Assert.Same(_long, replay.Player.Record);
    }
}

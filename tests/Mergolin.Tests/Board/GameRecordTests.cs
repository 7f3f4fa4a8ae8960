/*
 * Plays games through the real game in a GameHarness, then runs the record kept of each through
 * Replay.Run and compares the replayed board and score with what was played. A record is read from
 * the live game, or from a KeptHistory once its game is over or replaced by another. Tests about
 * saved games share one temporary folder between two sessions: the first leaves savegame.json
 * behind, EditSave may change it, and only then does a second harness open the folder.
 */
using System.Text.Json.Nodes;
using Mergolin.Board;
using Mergolin.Rules;
using Mergolin.Services;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Board;

/// <summary>Records of games played through the real game, replayed headless.</summary>
public class GameRecordTests
{
    /// <summary>
    /// Compares with the harness's current board and score, so call it while the recorded game is
    /// still the one in play. Ok is checked first so that a refused replay fails with its own text
    /// and not as a board mismatch.
    /// </summary>
    private static void AssertReplaysTo(GameHarness h, GameRecord record)
    {
        var result = Replay.Run(record);
        Assert.True(result.Ok, result.ToString());
        Assert.Equal(h.Game.Levels(), result.Board.ToLevels());
        Assert.Equal(h.Game.Score, result.Score);
    }

    [Theory]
    [InlineData(GameMode.Classic, 3)]
    [InlineData(GameMode.Super, 4)]
    [InlineData(GameMode.Extreme, 5)]
    public void A_game_with_undos_and_a_continue_after_a_restart_replays_to_its_board_and_score(GameMode mode, int seed)
    {
        using var dir = new TempDir();
        // The inner block disposes the first harness before the second one opens the same folder,
        // while the folder itself outlives both.
        using (var h = new GameHarness(seed, dataDir: dir.Path))
        {
            h.Settings.EndFirstRun();
            h.StartGame(mode);
            Assert.True(h.Game.UndoStep());   // straight after the start: back to the one-tile board
            for (int i = 1; i <= 25; i++)
            {
                h.Turn();
                if (i % 6 == 0) Assert.True(h.Game.UndoStep());
            }
            // Taken back right before the program ends: the saved game is the board it went back to.
            Assert.True(h.Game.UndoStep());
        }

        using var again = new GameHarness(seed + 50, dataDir: dir.Path);
        again.ContinueFromMenu();
        for (int i = 1; i <= 25; i++)
        {
            again.Turn();
            if (i % 4 == 0 && i > 4) Assert.True(again.Game.UndoStep());
        }

        var record = again.Game.Record!;
        Assert.Equal(RecordOrigin.New, record.Origin);
        Assert.Equal(mode, (GameMode)record.Mode);
        var letters = System.Text.Encoding.ASCII.GetString(record.EventLetters);
        Assert.Equal(1, letters.Count(c => c == 'C'));
        // One undo at the start, four in the first loop (turns 6, 12, 18 and 24), one before the
        // end and five after the continue (turns 8, 12, 16, 20 and 24; turn 4 is skipped) make 11.
        Assert.Equal(1 + 4 + 1 + 5, letters.Count(c => c == 'Z'));   // the undo right before the end was saved too
        AssertReplaysTo(again, record);
    }

    [Fact]
    public void A_game_played_to_its_end_goes_to_the_history_and_replays_as_over()
    {
        using var h = new GameHarness(seed: 11);
        var history = KeptHistory.Install(h.Platform);
        h.StartGame(GameMode.Classic);
        int turns = 0;
        while (!h.Shown(h.Screen<Mergolin.Views.GameOverPanel>().Panel))
        {
            h.Turn();
            // The assertion also does the counting that MoveCount is compared with below, and its
            // limit turns a game that never ends into a failure.
            Assert.True(++turns < 2000);
        }

        var record = Assert.Single(history.Records);
        Assert.Equal(RecordEnding.Over, record.Ending);
        Assert.Equal(h.Game.Score, record.FinalScore);
        Assert.Equal(turns, record.MoveCount);
        // The var pattern always matches; it only names the highest level so that it can index
        // Tile.Numbers, which gives the number on the tile.
        Assert.Equal(h.Game.Levels().SelectMany(c => c).Max() is var top ? Tile.Numbers[top] : 0, record.HighestTile);
        AssertReplaysTo(h, record);
    }

    [Fact]
    public void A_game_left_for_a_new_one_goes_to_the_history_and_one_without_moves_does_not()
    {
        using var h = new GameHarness(seed: 2);
        var history = KeptHistory.Install(h.Platform);
        h.StartGame(GameMode.Super);
        for (int i = 0; i < 3; i++) h.Turn();
        // Board and score are taken now because the next StartGame replaces them in the harness.
        var board = h.Game.Levels();
        int score = h.Game.Score;

        h.StartGame(GameMode.Classic);
        // This replaces the Classic game before it has had a turn, so the single record expected
        // below must be the Super game's.
        h.StartGame(GameMode.Extreme);

        var left = Assert.Single(history.Records);
        Assert.Equal((RecordEnding.Left, Rules.Mode.Super, 3, score), (left.Ending, left.Mode, left.MoveCount, left.FinalScore));
        var result = Replay.Run(left);
        Assert.True(result.Ok, result.ToString());
        Assert.Equal(board, result.Board.ToLevels());
    }

    [Fact]
    public void A_saved_game_not_continued_but_replaced_by_a_new_one_goes_to_the_history_as_left()
    {
        using var dir = new TempDir();
        var (rows, score) = Play.LeaveSavedGame(dir.Path, GameMode.Super, turns: 5);

        using var h = new GameHarness(dataDir: dir.Path);
        // The history has to be in place before StartGame, which is the call that hands over the
        // saved game's record.
        var history = KeptHistory.Install(h.Platform);
        h.StartGame(GameMode.Classic);

        var left = Assert.Single(history.Records);
        Assert.Equal((RecordEnding.Left, 5, score), (left.Ending, left.MoveCount, left.FinalScore));
        Assert.Equal(rows, GameHarness.RowsOf(Replay.Run(left).Board.ToLevels()));
    }

    [Fact]
    public void An_older_saved_game_without_a_record_continues_and_its_record_starts_there()
    {
        using var dir = new TempDir();
        var (rows, score) = Play.LeaveSavedGame(dir.Path, GameMode.Classic, turns: 4);
        EditSave(dir.Path, save => save.Remove(Game.SavedRecordKey));

        using var h = new GameHarness(dataDir: dir.Path);
        h.ContinueFromMenu();
        Assert.Equal(rows, h.Rows());
        var record = h.Game.Record!;
        Assert.Equal(RecordOrigin.Continued, record.Origin);
        Assert.Equal(score, record.StartScore);
        // Compared before any turn is played, while the live board is still the one the record
        // starts from.
        Assert.Equal(h.Game.Levels(), record.StartBoard.ToLevels());
        // A save with no record at all is accepted silently, unlike one whose record is refused,
        // which logs a line.
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("record", StringComparison.Ordinal));

        for (int i = 0; i < 6; i++) h.Turn();
        // The record was fetched before the six turns and is replayed after them, so this also
        // shows that the game keeps adding to the same object.
        AssertReplaysTo(h, record);
    }

    [Fact]
    public void An_empty_saved_game_of_an_older_version_continues_with_the_record_of_a_new_game()
    {
        using var dir = new TempDir();
        Play.LeaveEmptySavedGame(dir.Path, GameMode.Extreme);

        using var again = new GameHarness(seed: 4, dataDir: dir.Path);
        again.ContinueFromMenu();
        for (int i = 0; i < 5; i++) again.Turn();
        Assert.True(again.Game.UndoStep());

        Assert.Equal(RecordOrigin.New, again.Game.Record!.Origin);
        AssertReplaysTo(again, again.Game.Record!);
    }

    /// <summary>
    /// Each row pairs a kind of damage, matched by the switch in the test, with text its log line
    /// must contain. A kind without its own case falls to the default and gets the changed board.
    /// </summary>
    public static TheoryData<string, string> RefusedRecords => new()
    {
        { "damaged", "the record's mode" },
        { "another version", "version 9" },
        { "another board", "does not end on the saved board" },
    };

    /// <summary>A saved record that cannot be used does not stop the continue: one log line, and the record
    /// starts again at the continue from the saved board.</summary>
    [Theory]
    [MemberData(nameof(RefusedRecords))]
    public void A_saved_record_that_does_not_fit_is_dropped_with_one_line_and_the_game_continues(string damage, string says)
    {
        using var dir = new TempDir();
        var (rows, _) = Play.LeaveSavedGame(dir.Path, GameMode.Classic, turns: 4);
        EditSave(dir.Path, save =>
        {
            var record = save[Game.SavedRecordKey]!.AsObject();
            switch (damage)
            {
                case "damaged": record["mode"] = "Sideways"; break;
                case "another version": record["version"] = 9; break;
                default:
                    // The saved state is stored by column and the expected rows by row, so a free
                    // cell at y = 1 is column[1] in the file and rows[1][0] here. Level 3 is the
                    // tile 16. Both are changed because the game must continue from the edited
                    // board, which the record no longer reaches. First throws if the column has no
                    // free cell.
                    var column = save[Game.SavedStateKey]![0]!.AsArray();
                    int free = Enumerable.Range(0, 4).First(y => (int)column[y]! == -1);
                    column[free] = 3;
                    rows[free][0] = 16;
                    break;
            }
        });

        using var h = new GameHarness(dataDir: dir.Path);
        h.ContinueFromMenu();

        Assert.Equal(rows, h.Rows());
        Assert.Equal(RecordOrigin.Continued, h.Game.Record!.Origin);
        var line = Assert.Single(h.Log.Lines, l => l.Contains("record", StringComparison.Ordinal));
        Assert.Contains(says, line);
        // One turn gives the restarted record a move to replay.
        h.Turn();
        AssertReplaysTo(h, h.Game.Record!);
    }

    /// <summary>
    /// Rewrites the save in place, so use it only between sessions, before the harness that is to
    /// read the file is created.
    /// </summary>
    private static void EditSave(string dataDir, Action<JsonObject> edit)
    {
        var path = Path.Combine(dataDir, "savegame.json");
        var save = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(save);
        File.WriteAllText(path, save.ToJsonString());
    }
}

/*
 * Checks SavedGame.TryRead and ToBytes against a literal file text and against games saved by a
 * GameSession. Most texts are made from the Classic constant by replacing a piece of it, then
 * read, and where the game is accepted often written again to compare the result. Two kinds of
 * trouble are kept apart: damage to the score, mode or board refuses the whole file with a problem
 * text, while an unreadable record or day only drops that part. The session tests add what the
 * text alone cannot show: how a saved game relates to the live record it came from.
 */
using System.Text;
using Mergolin.Rules;
using Mergolin.Session;
using static Mergolin.Session.Tests.Fixtures;

namespace Mergolin.Session.Tests;

/// <summary>savegame.json read and written: the file's layout, what is refused and why.</summary>
public sealed class SavedGameTests
{
    /// <summary>
    /// Cells hold levels, not tile values: -1 is empty and 14 is the highest level accepted. The
    /// other tests edit this text by Replace, so the pieces they look for must stay unique: 12
    /// stands only in the score and 14 only in the last cell. A second 12 or 14 would be changed
    /// along with the first.
    /// </summary>
    private const string Classic = """
        {
          "current_score": 12,
          "game_mode": 1,
          "game_state": [
            [
              1,
              -1,
              -1,
              -1
            ],
            [
              -1,
              -1,
              -1,
              -1
            ],
            [
              -1,
              -1,
              2,
              -1
            ],
            [
              -1,
              -1,
              -1,
              14
            ]
          ]
        }
        """;

    [Fact]
    public void A_saved_game_without_a_record_reads_and_writes_back_byte_for_byte()
    {
        // The literal has the line ends of the source text, so they are brought to the platform's
        // before the bytes are compared with what ToBytes writes.
        var bytes = Encoding.UTF8.GetBytes(Classic.ReplaceLineEndings(Environment.NewLine));
        Assert.True(SavedGame.TryRead(bytes, out var saved, out var problem), problem);
        // The three cells lie on the diagonal, so this check does not tell rows from columns; the
        // comparison of bytes below does not depend on that either.
        Assert.Equal((Mode.Classic, 12, 1, 2, 14), (saved.Mode, saved.Score, saved.Board[0, 0], saved.Board[2, 2], saved.Board[3, 3]));
        Assert.Null(saved.Record);
        Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(saved.ToBytes()));
    }

    [Fact]
    public void A_saved_record_is_written_up_to_its_saved_events_with_the_assisted_mark_it_has_when_written()
    {
        var session = new GameSession(() => Started);
        session.Start(Mode.Super, 3);
        // Results are ignored because a direction that changes nothing does no harm; the moves
        // only have to leave a turn for TryUndo to take back.
        for (int i = 0; i < 4; i++) session.TryMove((Direction)(i % 4), out _);
        session.TryMove(Direction.Left, out _);
        session.TryMove(Direction.Right, out _);
        Assert.True(session.TryUndo());
        // Taken before one more move and before the mark. The saved game must keep its event count
        // from this moment, yet show the assisted mark set later on the record it shares with the
        // session.
        var saved = session.Saved!;
        Assert.True(TryAnyMove(session));
        session.MarkAssisted();

        Assert.True(SavedGame.TryRead(saved.ToBytes(), out var read, out var problem), problem);
        Assert.Null(read.RecordProblem);
        Assert.Equal(saved.RecordEvents, read.Record!.EventCount);
        // The session's record is one event longer, by the move made after saving.
        Assert.Equal(session.Record.EventCount - 1, read.Record.EventCount);
        // The undo was the last event before saving, and it is written as Z.
        Assert.Equal((byte)'Z', read.Record.EventLetters[^1]);
        Assert.True(read.Record.Assisted);
        Assert.Equal(saved.ToBytes(), read.ToBytes());
    }

    [Fact]
    public void A_record_that_does_not_read_is_left_out_with_why_and_kept_in_the_file_as_the_store_keeps_it()
    {
        // The foreign record is an object of valid JSON, so the file as a whole still reads and
        // only the record is rejected.
        var text = Classic.Replace("\"game_mode\": 1,", "\"game_mode\": 1,\n  \"game_record\": { \"format\": \"other\" },", StringComparison.Ordinal);
        Assert.True(SavedGame.TryRead(Encoding.UTF8.GetBytes(text), out var saved, out var problem), problem);
        Assert.Null(saved.Record);
        Assert.Contains("not a game record", saved.RecordProblem, StringComparison.Ordinal);
        // The content is kept but not the spacing: the spaces inside the braces of the input are
        // gone.
        Assert.Contains("\"game_record\": {\"format\":\"other\"}", Encoding.UTF8.GetString(saved.ToBytes()), StringComparison.Ordinal);
    }

    /// <summary>A daily game's day: written between the score and the mode (the store's ordinal order) and read
    /// back; a file without it (older, or any other game) or with a value that is no day is an ordinary game.</summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("2027-01-04", "2027-01-04")]
    [InlineData("4 Jan 2027", null)]
    [InlineData("2027-02-30", null)]
    public void A_daily_games_day_is_written_and_read_back_and_anything_else_reads_as_an_ordinary_game(string? inFile, string? read)
    {
        // The two bad values fail differently: "4 Jan 2027" has the wrong form, while "2027-02-30"
        // has the right form but names no day of the calendar.
        var text = inFile == null ? Classic : Classic.Replace("\"game_mode\": 1,", $"\"daily_day\": \"{inFile}\",\n  \"game_mode\": 1,", StringComparison.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(text.ReplaceLineEndings(Environment.NewLine));
        Assert.True(SavedGame.TryRead(bytes, out var saved, out var problem), problem);
        Assert.Equal(read, saved.DailyDay?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // Compared only when a day was read, since a rejected value is not expected to come back.
        if (read != null) Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(saved.ToBytes()));
    }

    [Fact]
    public void A_daily_sessions_saved_game_keeps_its_day_and_a_continued_one_takes_it_up()
    {
        var day = new DateOnly(2027, 1, 4);
        var session = new GameSession(() => Started);
        session.Start(Mode.Classic, 9, day);
        Assert.True(TryAnyMove(session));
        Assert.True(SavedGame.TryRead(session.Saved!.ToBytes(), out var saved, out var problem), problem);
        Assert.Equal(day, saved.DailyDay);

        var continued = new GameSession(() => Started);
        Assert.Null(continued.Continue(saved, 5));
        Assert.Equal(day, continued.DailyDay);
        // Continuing is not enough: the next move makes a new saved game, and that one must carry
        // the day too.
        Assert.True(TryAnyMove(continued));
        Assert.Equal(day, continued.Saved!.DailyDay);
        // A new game after it is an ordinary one unless it names a day.
        continued.Start(Mode.Classic, 10);
        Assert.Null(continued.Saved!.DailyDay);
    }

    /// <summary>
    /// Each row gives a name for the failure message, the damaged text and a piece of the problem
    /// expected. The levels 15 and -2 lie just outside the range -1 to 14. Modes 0 and 4 are
    /// integers but cannot be played, and mode 2 is playable but needs 6 x 6 cells where the text
    /// has 4 x 4, so it is the board that gets the blame.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "not JSON", "{ \"current_score\": ", "not valid JSON" },
        { "an array", "[1, 2]", "not a JSON object" },
        { "no mode", Classic.Replace("\"game_mode\": 1,", "", StringComparison.Ordinal), "'game_mode' is missing or not an integer" },
        { "the tutorial", Classic.Replace("\"game_mode\": 1", "\"game_mode\": 4", StringComparison.Ordinal), "'game_mode' holds the mode Tutorial, which cannot be played" },
        { "no mode at all", Classic.Replace("\"game_mode\": 1", "\"game_mode\": 0", StringComparison.Ordinal), "'game_mode' holds the mode None, which cannot be played" },
        { "a score in words", Classic.Replace("12", "\"twelve\"", StringComparison.Ordinal), "'current_score' is missing or not an integer" },
        { "a negative score", Classic.Replace("12", "-12", StringComparison.Ordinal), "'current_score' is negative" },
        { "a fractional score", Classic.Replace("12", "12.5", StringComparison.Ordinal), "'current_score' holds a value of an unknown kind" },
        { "a true", Classic.Replace("12", "true", StringComparison.Ordinal), "'current_score' holds a value of an unknown kind" },
        { "a Super board for Classic", Classic.Replace("\"game_mode\": 1", "\"game_mode\": 2", StringComparison.Ordinal), "'game_state' is not 6 x 6 as Super needs" },
        { "a level past the highest", Classic.Replace("14", "15", StringComparison.Ordinal), "'game_state' holds the level 15" },
        { "a level below empty", Classic.Replace("14", "-2", StringComparison.Ordinal), "'game_state' holds the level -2" },
        { "a grid with a word", Classic.Replace("14", "\"x\"", StringComparison.Ordinal), "'game_state' is not a grid of integers" },
        { "no board", Classic[..Classic.IndexOf(",\n  \"game_state\"", StringComparison.Ordinal)] + "\n}", "'game_state' is missing or not a grid" },
        { "a key twice", Classic.Replace("\"game_mode\": 1,", "\"game_mode\": 1, \"game_mode\": 2,", StringComparison.Ordinal), "is there twice" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_saved_game_is_refused_with_why(string why, string text, string says)
    {
        Assert.False(SavedGame.TryRead(Encoding.UTF8.GetBytes(text), out _, out var problem), why);
        // Only a piece of the message is compared, so its wording around that piece may change.
        Assert.Contains(says, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_is_no_damage()
    {
        // The three bytes are the UTF-8 byte order mark, which some editors put in front of a
        // text; the reader has to skip it before the JSON begins.
        Assert.True(SavedGame.TryRead([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Classic)], out var saved, out var problem), problem);
        Assert.Equal(12, saved.Score);
    }
}

/*
 * Checks the JSON form of a game record in both directions. Sound records, whether finished, in
 * progress, continued or marked as assisted, are written and read back, and several are replayed,
 * so that a lost field shows as different text or a different board. For refusals, one small sound
 * record is the base whose text is altered, beside a few texts that are no record at all; the
 * reader must return false, a null record and a one-line problem. The last test reads the base
 * unaltered, without which the refusals would prove little.
 */
using System.Text;
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

public class RecordJsonTests
{
    [Theory]
    [InlineData(Mode.Classic)]
    [InlineData(Mode.Super)]
    [InlineData(Mode.Extreme)]
    public void A_record_reads_back_as_it_was_written_and_replays_the_same(Mode mode)
    {
        // Up to 300 turns, with an undo tried on each seventh and a continue at turn 100 if the
        // game lasts that long.
        var (record, game) = Played.Game(mode, 5, 300, continueAt: [100]);
        var json = RecordJson.Write(record);

        Assert.True(RecordJson.TryRead(json, out var read, out var problem), problem);
        // Comparing the text again also covers fields that do not affect the board or score, such
        // as the start time.
        Assert.Equal(json, RecordJson.Write(read));
        var result = Replay.Run(read);
        Assert.True(result.Ok, result.ToString());
        Assert.Equal((game.Board, game.Score), (result.Board, result.Score));
    }

    [Fact]
    public void A_continued_record_keeps_its_start_board_and_a_record_in_progress_has_no_end()
    {
        // Level 3 is the tile 16, here twice side by side in the top row; level 14 is the highest,
        // 32768, alone in the far corner.
        var start = Board.Empty(4).With(0, 0, 3).With(1, 0, 3).With(3, 3, 14);
        var record = new GameRecord(Mode.Classic, 9, Played.Start, RecordOrigin.Continued, start, 120);
        record.Add(Direction.Left);
        var json = RecordJson.Write(record);

        Assert.Contains("\"origin\":\"continued\"", json);
        Assert.DoesNotContain("\"ending\"", json);
        Assert.True(RecordJson.TryRead(json, out var read, out _));
        Assert.Equal(start, read.StartBoard);
        Assert.Equal(120, read.StartScore);
        Assert.False(read.IsFinished);
        var result = Replay.Run(read);
        Assert.True(result.Ok);
        // Left merges the two 16s into a 32, which adds 32 to the 120 points the record started
        // with.
        Assert.Equal(120 + 32, result.Score);
    }

    /// <summary>
    /// An event count of -1 means all events. The ten-event case needs no flag, as a record cut
    /// short is written without an ending by itself.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(-1, true)]
    public void The_first_events_of_a_record_or_all_of_a_finished_one_in_progress_write_as_a_record_in_progress(int events, bool inProgress)
    {
        var (record, _) = Played.Game(Mode.Classic, 2, 50);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer)) RecordJson.Write(record, writer, events, inProgress);
        Assert.True(RecordJson.TryRead(buffer.WrittenSpan, out var read, out _));
        Assert.Equal(events < 0 ? record.EventCount : events, read.EventCount);
        Assert.False(read.IsFinished);
        // Without end figures, the replay has only the events themselves to check.
        Assert.True(Replay.Run(read).Ok);
    }

    [Fact]
    public void The_assisted_mark_is_written_only_when_set_and_survives_a_read_and_a_prefix()
    {
        var (record, _) = Played.Game(Mode.Classic, 3, 40);
        Assert.DoesNotContain("assisted", RecordJson.Write(record));
        Assert.True(RecordJson.TryRead(RecordJson.Write(record), out var unaided, out _));
        Assert.False(unaided.Assisted);

        // The record is already finished here; the mark can still be set.
        record.MarkAssisted();
        var json = RecordJson.Write(record);
        Assert.Contains("\"assisted\":true", json);
        Assert.True(RecordJson.TryRead(json, out var read, out var problem), problem);
        Assert.True(read.Assisted);
        Assert.True(read.Prefix(5).Assisted);
        // The writer leaves the mark out when it is unset, but the reader accepts a written false
        // as well.
        Assert.True(RecordJson.TryRead(json.Replace("\"assisted\":true", "\"assisted\":false"), out var unmarked, out _));
        Assert.False(unmarked.Assisted);
    }

    /// <summary>
    /// Base of the altered records below. They replace exact pieces of this text, so a change to
    /// its spacing or spelling could leave a Replace with nothing to match and the record still
    /// sound.
    /// </summary>
    private const string Sound = """{"format":"mergolin-record","version":1,"mode":"Classic","random":"pcg32-xsh-rr","random_version":1,"seed":7,"started":"2026-12-23T12:00:00+00:00","origin":"new","events":""}""";

    /// <summary>
    /// Times belong to format 2, so the version is raised along with them. The quote before version
    /// keeps random_version from being replaced too.
    /// </summary>
    private static string Timed(string events, string times) =>
        Sound.Replace("\"version\":1", "\"version\":2").Replace("\"events\":\"\"", $"\"events\":\"{events}\",\"times\":\"{times}\"");

    /// <summary>
    /// Each row holds a label, the JSON and a fragment the problem must contain. Events are counted
    /// from 1, so the X in LLXR is event 3. Level 15 is one above the highest, 6 is no power of two
    /// and so no tile, and Da is a single time, too few for the two events LR.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "not JSON", "{\"format\":", "not valid JSON" },
        { "an array", "[1,2]", "not a JSON object" },
        { "another format", Sound.Replace("mergolin-record", "something-else"), "not a game record" },
        { "another version", Sound.Replace("\"version\":1", "\"version\":3"), "version 3; this game reads versions 1 and 2" },
        { "no version", Sound.Replace("\"version\":1,", ""), "no version" },
        { "another random source", Sound.Replace("pcg32-xsh-rr", "xorshift"), "another random source" },
        { "another random version", Sound.Replace("\"random_version\":1", "\"random_version\":3"), "another random source" },
        { "a tutorial", Sound.Replace("Classic", "Tutorial"), "mode" },
        { "a negative seed", Sound.Replace("\"seed\":7", "\"seed\":-7"), "seed" },
        { "a seed in text", Sound.Replace("\"seed\":7", "\"seed\":\"7\""), "seed" },
        { "no start time", Sound.Replace("2026-12-23T12:00:00+00:00", "yesterday"), "start time" },
        { "an unknown origin", Sound.Replace("\"origin\":\"new\"", "\"origin\":\"found\""), "origin" },
        { "a continued record without a board", Sound.Replace("\"origin\":\"new\"", "\"origin\":\"continued\",\"start_score\":4"), "start board" },
        { "a start board of the wrong size", Sound.Replace("\"origin\":\"new\"", "\"origin\":\"continued\",\"start_score\":4,\"start_board\":[[-1,-1],[-1,-1]]"), "start board" },
        { "a level out of range", Sound.Replace("\"origin\":\"new\"", "\"origin\":\"continued\",\"start_score\":4,\"start_board\":[[15,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1],[-1,-1,-1,-1]]"), "level" },
        { "a bad event letter", Sound.Replace("\"events\":\"\"", "\"events\":\"LLXR\""), "event 3 of the record is 'X'" },
        { "no events", Sound.Replace(",\"events\":\"\"", ""), "no events" },
        { "an unknown ending", Sound.Replace("\"events\":\"\"", "\"events\":\"\",\"ending\":\"won\",\"score\":0,\"highest_tile\":0,\"moves\":0"), "ending" },
        { "a highest tile that is no tile", Sound.Replace("\"events\":\"\"", "\"events\":\"\",\"ending\":\"over\",\"score\":0,\"highest_tile\":6,\"moves\":0"), "highest tile" },
        { "a negative score", Sound.Replace("\"events\":\"\"", "\"events\":\"\",\"ending\":\"left\",\"score\":-4,\"highest_tile\":4,\"moves\":0"), "final score" },
        { "an assisted mark that is no flag", Sound.Replace("\"events\":\"\"", "\"events\":\"\",\"assisted\":\"yes\""), "assisted mark" },
        { "times in version 1", Sound.Replace("\"events\":\"\"", "\"events\":\"L\",\"times\":\"a\""), "which version 1 does not" },
        { "fewer times than events", Timed("LR", "Da"), "1 times for its 2 events" },
        { "more times than events", Timed("L", "aa"), "more times than its 1 events" },
        { "a time that ends inside a number", Timed("L", "aD"), "end inside a number" },
        { "a character that is no digit", Timed("L", "a!"), "'!', not a digit" },
        { "a time past the largest kept", Timed("L", "__________a"), "larger than" },
        { "times that are not text", Sound.Replace("\"version\":1", "\"version\":2").Replace("\"events\":\"\"", "\"events\":\"L\",\"times\":[5]"), "not a string" },
        { "too deep", new string('[', 100) + new string(']', 100), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_record_is_refused_with_one_line(string what, string json, string says)
    {
        Assert.False(RecordJson.TryRead(json, out var record, out var problem), what);
        Assert.Null(record);
        Assert.Contains(says, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_record_over_ten_megabytes_is_refused_before_it_is_parsed()
    {
        // L is a valid event letter, so only the size is left as a reason to refuse: the events
        // alone fill MaxBytes and the other fields go over it.
        var huge = Encoding.UTF8.GetBytes(Sound.Replace("\"events\":\"\"", "\"events\":\"" + new string('L', RecordJson.MaxBytes) + "\""));
        Assert.False(RecordJson.TryRead(huge, out _, out var problem));
        Assert.Contains("more than the 10 MB", problem);
    }

    [Fact]
    public void The_sound_sample_reads()
    {
        Assert.True(RecordJson.TryRead(Sound, out var record, out var problem), problem);
        Assert.Equal(7UL, record.Seed);
        Assert.True(Replay.Run(record).Ok);
    }
}

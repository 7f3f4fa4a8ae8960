/*
 * Covers the two ways a game draws its spawns, and how a record keeps the random version and the
 * event times. By version 1 an undone move's draws stay used, so a retry can give another tile; by
 * version 2 the spawn depends on the seed and the turn number alone. The tests compare games full
 * of undos with straight play, replay stored records, and write and read records back. The format
 * number in the JSON is separate from the random version: it is 2 when times are kept and 1 when
 * they are not.
 */
using CsCheck;
using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

public class RandomVersionTests
{
    /// <summary>A move made, taken back and made again, many times over at one turn: the tiles it spawned.</summary>
    private static HashSet<Board> RetriedSpawns(int randomVersion, ulong seed)
    {
        var game = HeadlessGame.New(Mode.Classic, seed, randomVersion: randomVersion);
        for (int turn = 0; turn < 6; turn++) Assert.True(MoveAny(game, out _));
        Assert.True(MoveAny(game, out var direction));
        // Boards compare by content, so the set stays at one entry as long as each retry spawns
        // the same tile in the same cell.
        var boards = new HashSet<Board> { game.Board };
        for (int i = 0; i < 20; i++)
        {
            Assert.True(game.TryUndo());
            // The undo restored the board, so the same direction slides it the same way and only
            // the spawn can differ.
            Assert.True(game.TryMove(direction));
            boards.Add(game.Board);
        }
        return boards;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(77UL)]
    [InlineData(ulong.MaxValue)]
    public void An_undo_cannot_fish_for_another_tile_by_version_2_and_could_by_version_1(ulong seed)
    {
        Assert.Single(RetriedSpawns(Pcg32.TurnSeededVersion, seed));
        Assert.True(RetriedSpawns(Pcg32.SequentialVersion, seed).Count > 1);
    }

    [Fact]
    public void By_version_2_the_same_seed_and_line_of_moves_give_the_same_board_whatever_was_taken_back_on_the_way()
    {
        (from seed in Gen.ULong from steps in Gen.Int[0, 3].Array[0, 300] from continueAt in Gen.Int[0, 300] select (seed, steps, continueAt)).Sample(t =>
        {
            var game = HeadlessGame.New(Mode.Super, t.seed);
            var line = new List<Direction>();
            for (int i = 0; i < t.steps.Length && !game.IsOver; i++)
            {
                // A continue empties the undo history but leaves the board, so the line keeps its
                // moves. Undos then fail for a while, and such a step falls through to a move.
                if (i == t.continueAt) game.Continue();
                // An undo a quarter of the time, while the line has a move to take back.
                if (t.steps[i] == 0 && line.Count > 0 && game.TryUndo()) line.RemoveAt(line.Count - 1);
                else if (MoveAny(game, out var moved, first: t.steps[i])) line.Add(moved);
            }
            // A new game stands at turn 2 after its two opening tiles, and an undo takes the
            // number back: five moves and two undos give 3 + 2 = 5.
            Assert.Equal(line.Count + 2, game.TurnNumber);

            var straight = HeadlessGame.New(Mode.Super, t.seed);
            foreach (var d in line) Assert.True(straight.TryMove(d));
            Assert.Equal((game.Board, game.Score, game.Random), (straight.Board, straight.Score, straight.Random));
        }, iter: 100);
    }

    /// <summary>
    /// Tries the four directions from first onwards, wrapping round (3, 0, 1, 2), and stops at the
    /// first that changes the board. False means that none does, and moved is then only the default
    /// value.
    /// </summary>
    private static bool MoveAny(HeadlessGame game, out Direction moved, int first = 0)
    {
        for (int k = 0; k < 4; k++)
        {
            moved = (Direction)((first + k) % 4);
            if (game.TryMove(moved)) return true;
        }
        moved = default;
        return false;
    }

    /// <summary>Records written by the game before version 2 (kept as files): each replays to the board, score and
    /// random source it was played to, and is written back byte for byte.</summary>
    public static TheoryData<string, string, int, ulong> StoredVersion1Records => new()
    {
        { "classic-over", "4 16 4 2|8 32 8 16|32 128 64 4|2 16 8 2", 1476, 0x8867fb150ab35d19 },
        { "super-left", "4 8 16 2 4 2|8 16 8 64 . .|64 4 2 . . .|8 16 . . . .|. 2 2 . . .|. . . . . .", 816, 0xfc572832bfdcbdb7 },
        { "extreme-left", ". . . . . . . 4|. . . . . . . 2|. . . . . . . 4|. . 4 . . . . 16|. . . . . . 64 8|. . . . 4 8 2 16|. . . . . 2 128 4|. . . 4 16 2 8 8", 1084, 0x21c81ba9bd123967 },
        { "classic-in-progress", ". 4 16 2|. 8 4 32|2 32 64 4|. 2 16 2", 652, 0x2b11f67a34a439f4 },
    };

    [Theory]
    [MemberData(nameof(StoredVersion1Records))]
    public void A_stored_version_1_record_replays_exactly_as_it_was_played(string name, string board, int score, ulong randomState)
    {
        // The written form has no newline at its end, so one in the stored file is dropped before
        // the two texts are compared below.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name + ".v1.json")).TrimEnd('\n');
        Assert.True(RecordJson.TryRead(text, out var record, out var problem), problem);
        Assert.Equal(Pcg32.SequentialVersion, record.RandomVersion);

        var result = Replay.Run(record, out var game);
        Assert.True(result.Ok, result.ToString());
        Assert.Equal((board, score, randomState), (result.Board.ToString(), result.Score, result.Random.State));
        Assert.Equal(Pcg32.SequentialVersion, game.RandomVersion);
        Assert.Equal(text, RecordJson.Write(record));
        Assert.Contains("\"version\":1,", text);
    }

    [Fact]
    public void New_games_and_records_play_by_version_2()
    {
        var (record, game) = Played.Game(Mode.Classic, 12, 60);
        Assert.Equal((Pcg32.TurnSeededVersion, Pcg32.TurnSeededVersion), (record.RandomVersion, game.RandomVersion));
        Assert.Contains("\"random_version\":2", RecordJson.Write(record));
        // The same events read as version 1 are another game.
        var asVersion1 = RecordJson.Write(record).Replace("\"random_version\":2", "\"random_version\":1");
        Assert.True(RecordJson.TryRead(asVersion1, out var other, out _));
        var replayed = Replay.Run(other);
        // The other tiles may block a recorded move or lead to another board; either outcome
        // passes.
        Assert.False(replayed.Ok && replayed.Board == game.Board, "version 1 replays a version 2 record to the same board");
    }

    /// <summary>
    /// Zero, both sides of 32, 1024 and 32768 (powers of 32), and the largest int. The last row
    /// adds up to 4,294,967,299, past the int range, which is why the test sums in long.
    /// </summary>
    public static TheoryData<int[]> Timings => new()
    {
        new[] { 0 },
        new[] { 31, 32, 100, 1023, 1024, 32767, 32768 },
        new[] { int.MaxValue, 0, 5, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Event_times_round_trip_in_a_compact_string(int[] times)
    {
        var record = new GameRecord(Mode.Classic, 3, Played.Start);
        foreach (int ms in times) record.Add(RecordEvent.Continue, ms);
        var json = RecordJson.Write(record);
        Assert.Contains("\"version\":2,", json);
        Assert.True(RecordJson.TryRead(json, out var read, out var problem), problem);
        Assert.Equal(times, read.Times.ToArray());
        Assert.Equal(json, RecordJson.Write(read));
        Assert.Equal(times.Select(t => (long)t).Sum(), read.TotalMilliseconds);
        Assert.Equal(times, read.Prefix(times.Length).Times.ToArray());
    }

    [Fact]
    public void A_players_pace_takes_two_characters_an_event_and_an_event_without_a_time_drops_them_all()
    {
        var (played, _) = Played.Game(Mode.Classic, 4, 200, undoEvery: 0);
        var record = new GameRecord(Mode.Classic, 4, Played.Start);
        // The times stay between 100 and 999, a range in which each is written with two
        // characters.
        for (int i = 0; i < played.EventCount; i++) record.Add(played[i], 100 + i % 900);
        var times = RecordJson.Write(record).Split("\"times\":\"")[1].Split('"')[0];
        Assert.Equal(2 * record.EventCount, times.Length);
        Assert.Equal("De", times[..2]);
        // The first events alone (a saved game that ends before the newest), before and after more events came.
        for (int round = 0; round < 2; round++)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new System.Text.Json.Utf8JsonWriter(buffer)) RecordJson.Write(record, writer, eventCount: 10);
            Assert.True(RecordJson.TryRead(buffer.WrittenSpan, out var first, out var problem), problem);
            Assert.Equal(record.Times[..10].ToArray(), first.Times.ToArray());
            // The second round writes the first ten events again with a later one present, whose
            // time must not show up among theirs.
            record.Add(RecordEvent.Continue, 70_000);
        }

        // Times are kept for all events or for none: one event without a time clears them, and the
        // record goes back to format 1.
        record.Add(RecordEvent.Undo);
        Assert.False(record.HasTimes);
        Assert.DoesNotContain("times", RecordJson.Write(record));
        Assert.Contains("\"version\":1,", RecordJson.Write(record));
    }
}

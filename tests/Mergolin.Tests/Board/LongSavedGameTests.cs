using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Mergolin.Rules;
using Mergolin.Session;
using Mergolin.Tests.Engine;
using Mergolin.Tests.Support;

namespace Mergolin.Tests.Board;

/// <summary>Saved games whose record holds a long game: they continue from the file's bytes, the record is checked
/// off the frame, and each write of the saved game hands the record's letters over without copying them.</summary>
public class LongSavedGameTests
{
    /// <summary>A Classic game of <paramref name="events"/> events (moves taken back one by one, so the board never
    /// fills), saved in the folder as the game writes it; the saved game returned.</summary>
    private static SavedGame LeaveLongSavedGame(string dataDir, int events, int seed = 5, bool timed = false)
    {
        var game = HeadlessGame.New(Mode.Classic, (ulong)seed);
        var record = new GameRecord(Mode.Classic, (ulong)seed, new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero), capacity: events + 16);
        Direction[] order = [Direction.Left, Direction.Down, Direction.Right, Direction.Up];
        int d = 0;
        bool Move()
        {
            for (int tries = 0; tries < 4; tries++, d = (d + 1) % 4)
            {
                if (!game.TryMove(order[d])) continue;
                if (timed) record.Add(order[d], 100 + 37 * d);
                else record.Add(order[d]);
                d = (d + 1) % 4;
                return true;
            }
            return false;
        }
        for (int i = 0; i < 6; i++) Assert.True(Move());
        while (record.EventCount < events - 6)
        {
            Assert.True(Move() && game.TryUndo());
            if (timed) record.Add(RecordEvent.Undo, 150);
            else record.Add(RecordEvent.Undo);
        }
        while (record.EventCount < events) Assert.True(Move());
        var saved = new SavedGame(Mode.Classic, game.Board, game.Score, record);
        File.WriteAllBytes(Path.Combine(dataDir, "savegame.json"), saved.ToBytes());
        return saved;
    }

    private static GameRecord SavedRecordOnDisk(string dataDir)
    {
        Assert.True(SavedGame.TryRead(File.ReadAllBytes(Path.Combine(dataDir, "savegame.json")), out var saved, out var problem), problem);
        return Assert.IsType<GameRecord>(saved.Record);
    }

    public static TheoryData<string, int> LongRecords => new()
    {
        { "checked off the frame", GameSession.CheckedInBackground + 1000 },
        // More than a record kept elsewhere may be (10 MB): the saved game's own limit holds for its record.
        { "over 10 MB", RecordJson.MaxBytes + 1000 },
    };

    [Theory]
    [MemberData(nameof(LongRecords))]
    public void A_long_saved_game_continues_on_its_board_and_score_and_its_record_goes_on(string what, int events)
    {
        using var dir = new TempDir();
        var saved = LeaveLongSavedGame(dir.Path, events);

        using var h = new GameHarness(dataDir: dir.Path);
        h.ContinueFromMenu();
        Assert.Equal(saved.Board.ToLevels(), h.Game.Levels());
        Assert.Equal(saved.Score, h.Game.Score);
        h.Turn();
        h.Turn();
        h.World.FlushStores();

        var record = h.Game.Record!;
        Assert.True(RecordOrigin.New == record.Origin, what);
        Assert.Equal(events + 3, record.EventCount);
        Assert.Equal(saved.Record!.EventLetters[..events].ToArray(), record.EventLetters[..events].ToArray());
        Assert.Equal(RecordEvent.Continue, record[events]);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("record", StringComparison.Ordinal));
        var result = Replay.Run(record);
        Assert.True(result.Ok, result.ToString());
        Assert.Equal((h.Game.Board, h.Game.Score), (result.Board, result.Score));
        // The file written after the moves holds the whole record, letter for letter.
        Assert.Equal(record.EventLetters.ToArray(), SavedRecordOnDisk(dir.Path).EventLetters.ToArray());
    }

    [Fact]
    public void A_long_saved_record_that_does_not_end_on_the_saved_board_is_not_taken_up()
    {
        using var dir = new TempDir();
        var saved = LeaveLongSavedGame(dir.Path, GameSession.CheckedInBackground + 1000);
        // The score in the file is not the record's.
        var path = Path.Combine(dir.Path, "savegame.json");
        var text = File.ReadAllText(path).Replace($"\"current_score\": {saved.Score},", $"\"current_score\": {saved.Score + 4},", StringComparison.Ordinal);
        File.WriteAllText(path, text);

        using var h = new GameHarness(dataDir: dir.Path);
        h.ContinueFromMenu();
        Assert.Equal(saved.Board.ToLevels(), h.Game.Levels());
        h.Turn();

        var record = h.Game.Record!;
        Assert.Equal(RecordOrigin.Continued, record.Origin);
        Assert.Equal((saved.Board, saved.Score + 4), (record.StartBoard, record.StartScore));
        Assert.Equal(1, record.EventCount);
        var line = Assert.Single(h.Log.Lines, l => l.Contains("record", StringComparison.Ordinal));
        Assert.Contains("does not end on the saved board and score", line);
    }

    /// <summary>Timed, the record's times are read once too (their text in the parse and their values), and written
    /// by reference as the letters are once the first write has made their text.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_game_is_read_and_written_without_a_copy_of_its_record_on_the_frame(bool timed)
    {
        using var dir = new TempDir();
        const int Events = 1_000_000;
        LeaveLongSavedGame(dir.Path, Events, timed: timed);
        var path = Path.Combine(dir.Path, "savegame.json");
        long fileLength = new FileInfo(path).Length;

        // Reading: the file's bytes once, the record kept as a slice of them.
        var log = new MemoryLog();
        var store = new SaveStore(path, log, new ManualClock(DateTime.Now));
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.Load();
        long read = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(read, fileLength, fileLength + fileLength / 4);
        var utf8 = store.LoadObjectBytes(Game.SavedRecordKey)!.Value;
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(utf8, out var slice));
        Assert.Equal(fileLength, slice.Array!.Length);

        // Parsing the record: its letters once, in the record.
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(RecordJson.TryRead(utf8, out var record, out var problem, SavedGame.MaxBytes), problem);
        long parsed = GC.GetAllocatedBytesForCurrentThread() - before;
        // (Timed, their values too: four bytes an event.)
        Assert.InRange(parsed, Events, (timed ? 5 : 1) * Events + Events / 4);

        // Writing: the frame's part copies none of the letters.
        var entry = new LettersEntry(record);
        store.Save(Game.SavedRecordKey, entry);
        store.UseWriter(new StoreWriter());
        if (timed)
        {
            store.Submit();
            Assert.True(store.Flush());
            store.Save(Game.SavedRecordKey, entry);
        }
        before = GC.GetAllocatedBytesForCurrentThread();
        store.Submit();
        long submitted = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(store.Flush());
        Assert.InRange(submitted, 0, Events / 20);
        Assert.Equal(record.EventLetters.ToArray(), SavedRecordOnDisk(dir.Path).EventLetters.ToArray());
        Assert.Equal(record.Times.ToArray(), SavedRecordOnDisk(dir.Path).Times.ToArray());
        Assert.Equal(timed, record.HasTimes);
        Assert.Empty(log.Lines);
    }

    private sealed class LettersEntry(GameRecord record) : ISaveEntry
    {
        public void Write(System.Text.Json.Utf8JsonWriter writer) => RecordJson.Write(record, writer, inProgress: true);

        public void Write(System.Text.Json.Utf8JsonWriter writer, SaveSplice splice) =>
            RecordJson.Write(record, writer, inProgress: true, spliceEvents: letters => splice(letters, 1));
    }
}

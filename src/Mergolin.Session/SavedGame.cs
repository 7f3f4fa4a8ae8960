using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Mergolin.Rules;

namespace Mergolin.Session;

/// <summary>
/// The game in progress as savegame.json keeps it: one JSON object, indented, its keys in ordinal order:
/// "current_score" (the score), "daily_day" (only in a daily challenge's game: the UTC day it was started on,
/// yyyy-MM-dd), "game_mode" (the mode's number), "game_record" (the record up to the events of
/// the saved board, see <see cref="RecordJson"/>) and "game_state" (the levels [x][y], -1 empty). The score and
/// board are those of the last recorded board, or of the one an undo went back to (the record then ends with
/// the undo). The record is written when the file is, so a mark
/// made later (assisted) is in it. Reading refuses what the game refuses: a file that is no JSON object, a
/// value of an unknown kind or a grid that is not all integers, a missing or mistyped entry, a mode that is
/// not played, a board of the wrong size for the mode, a level outside -1..14, a negative score. A record that
/// does not read is no damage to the saved game: it is left out, with <see cref="RecordProblem"/> saying why.
/// </summary>
public sealed class SavedGame
{
    public const string ScoreKey = "current_score";
    public const string ModeKey = "game_mode";
    public const string RecordKey = "game_record";
    public const string StateKey = "game_state";
    public const string DailyDayKey = "daily_day";

    /// <summary>The saved game carries the game's record (one letter a move): room for millions of moves.</summary>
    public const int MaxBytes = 16 << 20;

    private readonly string? _unreadRecord;

    /// <summary>The record is written without an ending (a read one is written as it was read).</summary>
    private readonly bool _inProgress;

    /// <param name="recordEvents">How many of the record's events belong to this saved game (-1: all). The saved
    /// record is written as a game in progress, even once the game has ended (the game saves nothing after its end).</param>
    /// <param name="dailyDay">The day of the daily challenge the game belongs to; null for any other game.</param>
    public SavedGame(Mode mode, Board board, int score, GameRecord? record = null, int recordEvents = -1, DateOnly? dailyDay = null)
        : this(mode, board, score, record, recordEvents, null, null, dailyDay) => _inProgress = true;

    private SavedGame(Mode mode, Board board, int score, GameRecord? record, int recordEvents, string? recordProblem, string? unreadRecord,
        DateOnly? dailyDay)
    {
        if (!Modes.IsPlaying(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a playing mode.");
        if (board.Side != Modes.SideOf(mode)) throw new ArgumentException($"A {Modes.NameOf(mode)} board is {Modes.SideOf(mode)} x {Modes.SideOf(mode)}.", nameof(board));
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        Mode = mode;
        Board = board;
        Score = score;
        Record = record;
        RecordEvents = record == null ? 0 : recordEvents < 0 ? record.EventCount : recordEvents;
        RecordProblem = recordProblem;
        _unreadRecord = unreadRecord;
        DailyDay = dailyDay;
    }

    public Mode Mode { get; }
    public Board Board { get; }
    public int Score { get; }

    /// <summary>The game's record, of which the first <see cref="RecordEvents"/> events are saved; null when the
    /// file has none (an older saved game) or it did not read.</summary>
    public GameRecord? Record { get; }
    public int RecordEvents { get; }

    /// <summary>Why the file's record did not read; null when it read or there was none.</summary>
    public string? RecordProblem { get; }

    /// <summary>The UTC day of the daily challenge this game was started for (it counts for that day even when it
    /// is finished later); null for any other game, and for a file from before daily games.</summary>
    public DateOnly? DailyDay { get; }

    /// <summary>The day as "daily_day" holds it.</summary>
    public static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A "daily_day" value; null when it is not a day (the game then is an ordinary one).</summary>
    public static DateOnly? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>Reads a saved game; on failure <paramref name="problem"/> says why in one line.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out SavedGame saved, out string problem)
    {
        saved = null!;
        if (utf8.Length > MaxBytes) return Fail($"larger than {MaxBytes >> 20} MiB", out problem);
        // A file saved by an editor may begin with a UTF-8 byte order mark: that is no damage.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16 });
            using var document = JsonDocument.ParseValue(ref reader);
            return TryRead(document.RootElement, out saved, out problem);
        }
        catch (JsonException e)
        {
            return Fail("not valid JSON (" + FirstLine(e.Message) + ")", out problem);
        }
    }

    private static bool TryRead(JsonElement root, out SavedGame saved, out string problem)
    {
        saved = null!;
        if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out problem);
        int? score = null, modeNumber = null;
        string? dailyText = null;
        int[][]? grid = null;
        JsonElement? recordElement = null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in root.EnumerateObject())
        {
            if (!names.Add(entry.Name)) return Fail($"not in the expected format ('{entry.Name}' is there twice)", out problem);
            var value = entry.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Number when !value.TryGetInt32(out _):
                    return Fail($"'{entry.Name}' holds a value of an unknown kind", out problem);
                case JsonValueKind.Number:
                case JsonValueKind.String:
                    int? number = value.ValueKind == JsonValueKind.Number ? value.GetInt32() : null;
                    if (entry.NameEquals(ScoreKey)) score = number;
                    else if (entry.NameEquals(ModeKey)) modeNumber = number;
                    else if (entry.NameEquals(DailyDayKey) && value.ValueKind == JsonValueKind.String) dailyText = value.GetString();
                    break;
                case JsonValueKind.Array:
                    if (!TryGrid(value, out var read)) return Fail($"'{entry.Name}' is not a grid of integers", out problem);
                    if (entry.NameEquals(StateKey)) grid = read;
                    break;
                case JsonValueKind.Object:
                    if (entry.NameEquals(RecordKey)) recordElement = value.Clone();
                    break;
                default:
                    return Fail($"'{entry.Name}' holds a value of an unknown kind", out problem);
            }
        }

        if (modeNumber is not { } m) return Fail($"'{ModeKey}' is missing or not an integer", out problem);
        var mode = (Mode)m;
        if (!Modes.IsPlaying(mode)) return Fail($"'{ModeKey}' holds the mode {ModeName(m)}, which cannot be played", out problem);
        if (score is not { } savedScore) return Fail($"'{ScoreKey}' is missing or not an integer", out problem);
        if (savedScore < 0) return Fail($"'{ScoreKey}' is negative", out problem);
        if (grid == null) return Fail($"'{StateKey}' is missing or not a grid", out problem);
        int side = Modes.SideOf(mode);
        if (grid.Length != side || grid.Any(column => column.Length != side))
            return Fail($"'{StateKey}' is not {side} x {side} as {Modes.NameOf(mode)} needs", out problem);
        foreach (var column in grid)
            foreach (var level in column)
                if (level < Levels.Empty || level > Levels.Max)
                    return Fail($"'{StateKey}' holds the level {level.ToString(CultureInfo.InvariantCulture)}", out problem);

        GameRecord? record = null;
        string? recordProblem = null, unread = null;
        if (recordElement is { } element && !RecordJson.TryRead(element, out record, out recordProblem))
        {
            record = null;
            unread = element.GetRawText();
        }
        else recordProblem = null;
        saved = new SavedGame(mode, Board.FromLevels(grid), savedScore, record, -1, recordProblem, unread, ParseDay(dailyText));
        problem = "";
        return true;
    }

    /// <summary>The file's bytes, as the game's store writes them.</summary>
    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) Write(writer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the saved game as one JSON object.</summary>
    public void Write(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        WriteEntries(writer);
        writer.WriteEndObject();
    }

    /// <summary>Writes the entries alone, into an object the caller holds open.</summary>
    public void WriteEntries(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteNumber(ScoreKey, Score);
        if (DailyDay is { } day) writer.WriteString(DailyDayKey, DayText(day));
        writer.WriteNumber(ModeKey, (int)Mode);
        if (Record != null)
        {
            writer.WritePropertyName(RecordKey);
            RecordJson.Write(Record, writer, RecordEvents, _inProgress);
        }
        else if (_unreadRecord != null)
        {
            // Kept as it was read, in one line, as the store keeps an entry it does not know.
            writer.WritePropertyName(RecordKey);
            writer.WriteRawValue(System.Text.Json.Nodes.JsonNode.Parse(_unreadRecord)!.ToJsonString(), skipInputValidation: true);
        }
        writer.WriteStartArray(StateKey);
        for (int x = 0; x < Board.Side; x++)
        {
            writer.WriteStartArray();
            for (int y = 0; y < Board.Side; y++) writer.WriteNumberValue(Board[x, y]);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }

    private static bool TryGrid(JsonElement rows, out int[][] grid)
    {
        grid = new int[rows.GetArrayLength()][];
        int x = 0;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array) return false;
            var column = grid[x++] = new int[row.GetArrayLength()];
            int y = 0;
            foreach (var cell in row.EnumerateArray())
            {
                if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetInt32(out column[y++])) return false;
            }
        }
        return true;
    }

    private static string ModeName(int mode) => mode switch
    {
        0 => "None",
        4 => "Tutorial",
        _ => Modes.IsPlaying((Mode)mode) ? Modes.NameOf((Mode)mode) : mode.ToString(CultureInfo.InvariantCulture),
    };

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();
}

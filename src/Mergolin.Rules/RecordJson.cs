using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mergolin.Rules;

/// <summary>
/// The file form of a game record: one JSON object.
/// <code>
/// {"format":"mergolin-record","version":2,"mode":"Classic","random":"pcg32-xsh-rr","random_version":2,
///  "seed":1234567890,"started":"2026-12-23T12:00:00.000+00:00","origin":"new","events":"LLDRZUC",
///  "times":"Dewh_iBaa5","ending":"over","score":1234,"highest_tile":256,"moves":321}
/// </code>
/// "origin" is "new", "continued" or "filled"; the last two add "start_score" and "start_board" (levels
/// indexed [x][y], -1 empty, as the saved game's "game_state"). "events" has one letter per event: U D L R
/// for a move, Z for an undo, C for a continue. "random_version" is 1 (one source for the game) or 2 (a source
/// per turn; see <see cref="Pcg32"/>). "times", only in version 2 of the format and optional, holds for every
/// event the milliseconds since the one before (the first: since "started"), each number in base 32, most
/// significant digit first: its last digit one of <c>a</c>-<c>z</c> <c>0</c>-<c>5</c> (0 to 31), each digit before
/// it one of <c>A</c>-<c>Z</c> <c>6</c>-<c>9</c> <c>-</c> <c>_</c>, so 0 is "a", 100 is "De" and a number of the
/// player's pace takes two characters. A record without times is written as version 1, which it also is.
/// A record still in progress has no "ending", "score", "highest_tile" or "moves". A game in which a hint or
/// the autoplay was used has "assisted":true (no "assisted" means unaided). Reading refuses, with one line
/// saying why, anything that is not this: another format or version, an unknown random algorithm or version,
/// a bad field, more than <see cref="MaxBytes"/>.
/// </summary>
public static class RecordJson
{
    public const string FormatName = "mergolin-record";

    /// <summary>The newest version of the format: version 1 and the events' times.</summary>
    public const int Version = 2;

    /// <summary>The version without times.</summary>
    public const int UntimedVersion = 1;

    /// <summary>The largest record read: far beyond any real game (a 10 MB record is millions of moves).</summary>
    public const int MaxBytes = 10 * 1024 * 1024;

    /// <summary>Writes the record, or only its first <paramref name="eventCount"/> events as a record in progress;
    /// <paramref name="inProgress"/> writes a finished record without its ending, as it stood before. With
    /// <paramref name="spliceEvents"/> the events (and the times) are written as an empty string and their text handed
    /// to it (which never changes), to be put in before its closing quote: a long record is then not copied by the
    /// writer.</summary>
    public static void Write(GameRecord record, Utf8JsonWriter writer, int eventCount = -1, bool inProgress = false, Action<ReadOnlyMemory<byte>>? spliceEvents = null)
    {
        bool whole = !inProgress && (eventCount < 0 || eventCount == record.EventCount);
        if (eventCount < 0) eventCount = record.EventCount;
        writer.WriteStartObject();
        bool timed = record.HasTimes && eventCount > 0;
        writer.WriteString("format", FormatName);
        writer.WriteNumber("version", timed ? Version : UntimedVersion);
        writer.WriteString("mode", Modes.NameOf(record.Mode));
        writer.WriteString("random", record.RandomAlgorithm);
        writer.WriteNumber("random_version", record.RandomVersion);
        writer.WriteNumber("seed", record.Seed);
        writer.WriteString("started", record.Started);
        writer.WriteString("origin", OriginName(record.Origin));
        if (record.Origin != RecordOrigin.New)
        {
            writer.WriteNumber("start_score", record.StartScore);
            writer.WriteStartArray("start_board");
            var board = record.StartBoard;
            for (int x = 0; x < board.Side; x++)
            {
                writer.WriteStartArray();
                for (int y = 0; y < board.Side; y++) writer.WriteNumberValue(board[x, y]);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        if (spliceEvents == null) writer.WriteString("events", record.EventLetters[..eventCount]);
        else
        {
            // The letters (U D L R Z C) need no escaping: the file is the same as if they were written here.
            writer.WriteString("events", ReadOnlySpan<byte>.Empty);
            spliceEvents(record.EventMemory[..eventCount]);
        }
        if (timed && spliceEvents == null) writer.WriteString("times", record.TimeText(eventCount).Span);
        else if (timed)
        {
            writer.WriteString("times", ReadOnlySpan<byte>.Empty);
            spliceEvents!(record.TimeText(eventCount));
        }
        if (record.Assisted) writer.WriteBoolean("assisted", true);
        if (whole && record.IsFinished)
        {
            writer.WriteString("ending", record.Ending == RecordEnding.Over ? "over" : "left");
            writer.WriteNumber("score", record.FinalScore);
            writer.WriteNumber("highest_tile", record.HighestTile);
            writer.WriteNumber("moves", record.MoveCount);
        }
        writer.WriteEndObject();
    }

    public static string Write(GameRecord record)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer holds output back until it is flushed, so it has to be disposed before
        // WrittenSpan is read; otherwise the text could lack its end. The 256 is only a first
        // capacity, and the buffer grows as needed.
        using (var writer = new Utf8JsonWriter(buffer)) Write(record, writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static bool TryRead(string json, out GameRecord record, out string problem) =>
        TryRead(Encoding.UTF8.GetBytes(json), out record, out problem);

    /// <summary>Reads a record; on failure <paramref name="problem"/> says why in one line.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out GameRecord record, out string problem) =>
        Parse(utf8.Length > MaxBytes ? default : utf8.ToArray(), out record, out problem, utf8.Length > MaxBytes ? utf8.Length : -1, MaxBytes);

    /// <summary>As <see cref="TryRead(ReadOnlySpan{byte}, out GameRecord, out string)"/>, reading the letters where they
    /// stand in <paramref name="utf8"/> (no copy of the text): for a record kept inside another file, which may allow
    /// it more than <see cref="MaxBytes"/> (<paramref name="maxBytes"/>).</summary>
    public static bool TryRead(ReadOnlyMemory<byte> utf8, out GameRecord record, out string problem, int maxBytes = MaxBytes) =>
        Parse(utf8, out record, out problem, utf8.Length > maxBytes ? utf8.Length : -1, maxBytes);

    private static bool Parse(ReadOnlyMemory<byte> utf8, out GameRecord record, out string problem, int tooLong, int maxBytes)
    {
        record = null!;
        if (tooLong >= 0)
        {
            problem = $"the record is {tooLong / (1024 * 1024)} MB, more than the {maxBytes / (1024 * 1024)} MB a record may be";
            return false;
        }
        try
        {
            // The first JSON value is the record (what follows it is not looked at). Its events and times (most of a
            // long record) are found with a streaming reader and read where they stand; the rest is parsed without them.
            var span = utf8.Span;
            var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = 8 });
            if (!reader.Read()) throw new JsonException("The input does not contain any JSON tokens.");
            (int At, int Length, int Seen) events = (-1, 0, 0), times = (-1, 0, 0);
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool isEvents = reader.ValueTextEquals("events"u8), isTimes = !isEvents && reader.ValueTextEquals("times"u8);
                    reader.Read();
                    bool inPlace = reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped;
                    if (isEvents && ++events.Seen == 1 && inPlace) (events.At, events.Length) = ((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length);
                    if (isTimes && ++times.Seen == 1 && inPlace) (times.At, times.Length) = ((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length);
                    reader.Skip();
                }
            }
            else reader.Skip();
            int end = (int)reader.BytesConsumed;
            var options = new JsonDocumentOptions { MaxDepth = 8 };
            if (events.At < 0 || events.Seen > 1 || times.Seen > 1 || (times.Seen == 1 && times.At < 0))
            {
                using var whole = JsonDocument.Parse(utf8[..end], options);
                return TryRead(whole.RootElement, out record, out problem);
            }
            // The rest: the record with its events (and its times) written as empty strings.
            var (first, second) = times.At < 0 || events.At < times.At ? (events, times) : (times, events);
            byte[] rest = second.At < 0
                ? [.. span[..first.At], .. span[(first.At + first.Length)..end]]
                : [.. span[..first.At], .. span[(first.At + first.Length)..second.At], .. span[(second.At + second.Length)..end]];
            using var document = JsonDocument.Parse(rest, options);
            return TryRead(document.RootElement, span.Slice(events.At, events.Length), times.At < 0 ? default : span.Slice(times.At, times.Length),
                out record, out problem);
        }
        catch (JsonException e)
        {
            problem = "the record is not valid JSON (" + FirstLine(e.Message) + ")";
            return false;
        }
        catch (InvalidOperationException e)
        {
            problem = "the record is not in the expected form (" + FirstLine(e.Message) + ")";
            return false;
        }
    }

    /// <summary>Reads a record from a parsed JSON object (a record kept inside another file).</summary>
    public static bool TryRead(JsonElement root, out GameRecord record, out string problem) => TryRead(root, default, default, out record, out problem);

    /// <summary>As above; the events' letters, when given (unescaped), in place of the object's "events", which is "", and
    /// the times' text likewise.</summary>
    private static bool TryRead(JsonElement root, ReadOnlySpan<byte> letters, ReadOnlySpan<byte> timeText, out GameRecord record, out string problem)
    {
        record = null!;
        problem = "";
        if (root.ValueKind != JsonValueKind.Object) return Fail("the record is not a JSON object", out problem);
        if (Text(root, "format") != FormatName) return Fail($"the file is not a game record (its format is not \"{FormatName}\")", out problem);
        if (!Int(root, "version", out int version)) return Fail("the record has no version", out problem);
        if (version is not (UntimedVersion or Version))
            return Fail($"the record is of version {version.ToString(CultureInfo.InvariantCulture)}; this game reads versions {UntimedVersion} and {Version}", out problem);
        if (!Modes.TryParse(Text(root, "mode"), out var mode)) return Fail("the record's mode is not Classic, Super or Extreme", out problem);
        if (Text(root, "random") != Pcg32.AlgorithmName || !Int(root, "random_version", out int rv) || !Pcg32.IsKnownVersion(rv))
            return Fail($"the record was played with another random source than {Pcg32.AlgorithmName} version {Pcg32.SequentialVersion} or {Pcg32.TurnSeededVersion}", out problem);
        ulong seed = 0;
        if (!root.TryGetProperty("seed", out var seedElement) || seedElement.ValueKind != JsonValueKind.Number || !seedElement.TryGetUInt64(out seed))
            return Fail("the record's seed is missing or not a whole number from 0 to 2^64 - 1", out problem);
        DateTimeOffset started = default;
        if (!root.TryGetProperty("started", out var startedElement) || startedElement.ValueKind != JsonValueKind.String || !startedElement.TryGetDateTimeOffset(out started))
            return Fail("the record's start time is missing or not a date and time", out problem);

        var originName = Text(root, "origin");
        RecordOrigin origin;
        if (originName == "new") origin = RecordOrigin.New;
        else if (originName == "continued") origin = RecordOrigin.Continued;
        else if (originName == "filled") origin = RecordOrigin.Filled;
        else return Fail("the record's origin is not new, continued or filled", out problem);

        Board startBoard = default;
        int startScore = 0;
        if (origin != RecordOrigin.New)
        {
            if (!Int(root, "start_score", out startScore) || startScore < 0) return Fail("the record's start score is missing or negative", out problem);
            if (!TryBoard(root, "start_board", Modes.SideOf(mode), out startBoard, out problem)) return false;
        }

        if (!root.TryGetProperty("events", out var eventsElement) || eventsElement.ValueKind != JsonValueKind.String)
            return Fail("the record has no events", out problem);
        // The letters are read where they stand in the JSON, without a copy as text (a long record's events are most
        // of it); only a value written with escapes is unescaped first.
        var raw = letters.IsEmpty ? System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(eventsElement)[1..^1] : letters;
        string? unescaped = raw.IndexOf((byte)'\\') >= 0 ? eventsElement.GetString() : null;
        int length = unescaped?.Length ?? raw.Length;
        // Room for the game to go on without growing the buffer at once (a continue adds an event).
        bool timed = root.TryGetProperty("times", out var timesElement);
        ReadOnlySpan<byte> times = default;
        if (timed)
        {
            if (version == UntimedVersion) return Fail($"the record has times, which version {UntimedVersion} does not", out problem);
            if (timesElement.ValueKind != JsonValueKind.String) return Fail("the record's times are not a string", out problem);
            times = timeText.IsEmpty ? System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(timesElement)[1..^1] : timeText;
            if (!TimesFit(times, length, out problem)) return false;
        }
        int timeAt = 0;
        record = new GameRecord(mode, seed, started, origin, startBoard, startScore, length + Math.Min(length, 4096) + 16, rv);
        for (int i = 0; i < length; i++)
        {
            char letter = unescaped != null ? unescaped[i] : (char)raw[i];
            if (!RecordEvents.TryFromLetter(letter, out var e))
            {
                record = null!;
                return Fail($"event {i + 1} of the record is '{(letter < 128 ? letter.ToString() : "a non-ASCII byte")}', not one of U D L R Z C", out problem);
            }
            if (!timed)
            {
                record.Add(e);
                continue;
            }
            // The times were checked: each is leading digits, then a last one.
            int ms = 0, digit;
            do
            {
                digit = RecordTimes.Digit(times[timeAt++]);
                ms = ms * 32 + (digit & 31);
            } while (digit >= 32);
            record.Add(e, ms);
        }
        if (root.TryGetProperty("assisted", out var assisted))
        {
            if (assisted.ValueKind == JsonValueKind.True) record.MarkAssisted();
            else if (assisted.ValueKind != JsonValueKind.False) return FailRecord("the record's assisted mark is not true or false", out record, out problem);
        }

        if (root.TryGetProperty("ending", out var endingElement))
        {
            var ending = endingElement.ValueKind == JsonValueKind.String ? endingElement.GetString() : null;
            if (ending is not ("over" or "left")) return FailRecord("the record's ending is not over or left", out record, out problem);
            if (!Int(root, "score", out int score) || score < 0) return FailRecord("the record's final score is missing or negative", out record, out problem);
            if (!Int(root, "highest_tile", out int highest) || (highest != 0 && Levels.OfValue(highest) < 0))
                return FailRecord("the record's highest tile is missing or not a tile value", out record, out problem);
            if (!Int(root, "moves", out int moves) || moves < 0) return FailRecord("the record's move count is missing or negative", out record, out problem);
            record.SetEnd(ending == "over" ? RecordEnding.Over : RecordEnding.Left, score, highest, moves);
        }
        return true;
    }

    /// <summary>The times' text holds one time per event, each of digits only and within the largest whole number.</summary>
    private static bool TimesFit(ReadOnlySpan<byte> raw, int events, out string problem)
    {
        int count = 0, digits = 0;
        long value = 0;
        foreach (byte c in raw)
        {
            int digit = RecordTimes.Digit(c);
            if (digit < 0) return Fail($"the record's times hold '{(c < 128 ? ((char)c).ToString() : "a non-ASCII byte")}', not a digit of a time", out problem);
            value = value * 32 + (digit & 31);
            if (++digits > RecordTimes.MaxDigits || value > int.MaxValue) return Fail($"time {count + 1} of the record is larger than {int.MaxValue} ms", out problem);
            if (digit >= 32) continue;
            if (count++ == events) return Fail($"the record has more times than its {events} events", out problem);
            (value, digits) = (0, 0);
        }
        if (digits > 0) return Fail("the record's times end inside a number", out problem);
        if (count != events) return Fail($"the record has {count} times for its {events} events", out problem);
        problem = "";
        return true;
    }

    private static bool TryBoard(JsonElement root, string name, int side, out Board board, out string problem)
    {
        board = default;
        problem = "";
        // Checking the lengths of the outer array and of each column first keeps x and y below
        // side in the loops.
        if (!root.TryGetProperty(name, out var rows) || rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() != side)
            return Fail($"the record's start board is missing or not {side} x {side}", out problem);
        var levels = new int[side][];
        int x = 0;
        foreach (var column in rows.EnumerateArray())
        {
            if (column.ValueKind != JsonValueKind.Array || column.GetArrayLength() != side)
                return Fail($"the record's start board is not {side} x {side}", out problem);
            levels[x] = new int[side];
            int y = 0;
            foreach (var cell in column.EnumerateArray())
            {
                if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetInt32(out int level) || level < Levels.Empty || level > Levels.Max)
                    return Fail($"the record's start board holds a cell that is not a level from -1 to {Levels.Max}", out problem);
                levels[x][y++] = level;
            }
            x++;
        }
        board = Board.FromLevels(levels);
        return true;
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    private static bool Int(JsonElement root, string name, out int value)
    {
        // Needed because the && chain can stop before TryGetInt32 assigns the value. Fractions and
        // numbers outside 32 bits also give false.
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }

    /// <summary>
    /// For failures after the record has been built: it clears the half-read record so that the
    /// caller is not handed it.
    /// </summary>
    private static bool FailRecord(string message, out GameRecord record, out string problem)
    {
        record = null!;
        return Fail(message, out problem);
    }

    /// <summary>
    /// The reverse of the origin names compared in TryRead; a new origin must be added in both
    /// places, or it would be written as "new".
    /// </summary>
    private static string OriginName(RecordOrigin origin) => origin switch
    {
        RecordOrigin.Continued => "continued",
        RecordOrigin.Filled => "filled",
        _ => "new",
    };

    private static string FirstLine(string message)
    {
        // Exception messages may span lines or run long, while a problem is promised as one line,
        // so the text is cut at the first line break and then at 120 characters.
        int end = message.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? message : message[..end];
        return line.Length > 120 ? line[..120] : line;
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Mergolin.Rules;
using Mergolin.Server.Api;

namespace Mergolin.Server.Games;

/// <summary>Why a submitted record was not accepted: a stable code, a sentence, and the first event that does not
/// fit when there is one (numbered from 1).</summary>
public sealed record Refusal(string Code, string Message, int? Event = null);

/// <summary>
/// Accepts a submitted game only for what its replay proves. The record is read (one object, each field once,
/// nothing unknown of any size), its start must be the seeded empty board (a game continued from an unrecorded
/// save cannot be checked), it must be a finished game (over,
/// or left for a new one) played without hints or autoplay, and it is replayed with
/// the rules model: every event must fit the board the seed and the earlier events make, and the replay must end
/// at the claimed score, highest tile and move count, with no move left for a game that says it is over. Moves and spawns are not sent separately:
/// the seed decides every new tile, so a changed seed, a changed move or a tile the seed would not have placed all
/// show up as the first event that does not fit, or as final figures the replay does not reach. The achievements
/// come out of the same walk, from what the final line of play made (turns taken back by undo earn nothing); what is stored is the record as the server
/// writes it again, not the bytes as sent, with its undo count and, when its times look like no person's play, a flag
/// (<see cref="TimingCheck"/>). A record of random version 1 (one source for the game, so each undo drew the next tile
/// anew) is verified and kept, but not ranked: only version 2 makes an undo unable to fish for a better tile.
/// </summary>
public static class RecordVerifier
{
    public const string Malformed = ErrorCodes.MalformedRecord;
    public const string UnverifiableStart = "unverifiable_start";
    public const string Assisted = "assisted";
    public const string NotOver = "game_not_over";
    public const string ChangedMove = "changed_move";
    public const string WrongScore = "wrong_score";
    public const string WrongHighestTile = "wrong_highest_tile";
    public const string WrongMoves = "wrong_moves";

    /// <summary>A field the record format does not have is ignored (a newer game may add one) only while it is this
    /// small; a larger one is refused, since it would only be a way to send bulk.</summary>
    public const int MaxUnknownFieldBytes = 256;

    private static readonly HashSet<string> _knownFields =
    [
        "format", "version", "mode", "random", "random_version", "seed", "started", "origin", "start_score", "start_board",
        "events", "times", "assisted", "ending", "score", "highest_tile", "moves",
    ];

    /// <summary>Reads and replays in one go (the load benchmark's measure of a verification).</summary>
    public static bool TryVerify(byte[] body, out VerifiedGame game, out Refusal refusal)
    {
        game = null!;
        return TryRead(body, out var record, out refusal) && TryVerify(record, out game, out refusal);
    }

    /// <summary>The cheap part, done before any replay: the record is read and must be a finished, unaided game
    /// from a new board.</summary>
    public static bool TryRead(ReadOnlySpan<byte> body, out GameRecord record, out Refusal refusal)
    {
        refusal = null!;
        if (!FieldsAreSound(body, out var fieldsProblem))
        {
            record = null!;
            return Refuse(Malformed, fieldsProblem, out refusal);
        }
        if (!RecordJson.TryRead(body, out record, out var problem))
            return Refuse(Malformed, problem, out refusal);
        if (record.Origin != RecordOrigin.New)
            return Refuse(UnverifiableStart, "the record does not start from a new game's empty board; only games recorded from their first tile can be verified", out refusal);
        if (record.Assisted)
            return Refuse(Assisted, "hints or autoplay were used in this game; only games played unaided are ranked", out refusal);
        if (!record.IsFinished)
            return Refuse(NotOver, "only finished games are ranked: the record has no ending (over, or left for a new game)", out refusal);
        return true;
    }

    /// <summary>The replay of a record that <see cref="TryRead"/> accepted.</summary>
    public static bool TryVerify(GameRecord record, out VerifiedGame game, out Refusal refusal)
    {
        game = null!;
        refusal = null!;
        var (result, earned) = Walk(record);
        if (!result.Ok)
        {
            if (result.FailedEvent > 0) return Refuse(ChangedMove, result.Problem!, out refusal, result.FailedEvent);
            string code = record.FinalScore != result.Score ? WrongScore
                : record.HighestTile != GameRecord.HighestValue(result.Board) ? WrongHighestTile
                : record.Ending == RecordEnding.Over && (result.Board.FreeCells > 0 || result.Board.HasMergeableNeighbours) ? NotOver
                : WrongMoves;
            return Refuse(code, result.Problem!, out refusal);
        }
        game = new VerifiedGame((Mode)(short)record.Mode, Key(record), RandomSource(record), record.Seed, result.Score, result.Board.HighestLevel,
            record.MoveCount, Canonical(record), earned, record.UndoCount, TimingCheck.Flag(record), record.RandomVersion != Pcg32.SequentialVersion);
        return true;
    }

    /// <summary>The record as the server writes it, straight to UTF-8 (a long record is not made text first).</summary>
    public static byte[] Canonical(GameRecord record)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(record.EventCount + 512);
        using (var writer = new Utf8JsonWriter(buffer)) RecordJson.Write(record, writer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The one walk over the record: the replay's end and the achievements it earned. Its memory does not grow
    /// with the record once the thread has replayed one as long (the undo history is pooled).</summary>
    public static (ReplayResult result, IReadOnlyList<(Achievement achievement, int times)> earned) Walk(GameRecord record)
    {
        var result = Replay.Run(record);
        return (result, result.Ok ? Earned(record, result) : []);
    }

    /// <summary>
    /// What the final line of play earned: the turns an undo took back earn nothing, and a turn made again after an
    /// undo counts once. The final board holds all that line needs. A verified game began on the empty board and a
    /// new tile is at most level 2, so every tile of 1024 or more on the line was made by merges and is still on the
    /// final board or merged into a bigger tile there: a tile of level L holds 2^(L - 9) merges into 1024, and the
    /// highest tile is the highest level a merge made. Along one line the score only grows, so the best score at the
    /// end of a turn is the final one.
    /// </summary>
    private static IReadOnlyList<(Achievement achievement, int times)> Earned(GameRecord record, ReplayResult result)
    {
        var board = result.Board;
        int merges1024 = 0;
        for (int level = Rules.AchievementRules.Block1024Level; level <= Levels.Max; level++)
            merges1024 += board.CountOf(level) << (level - Rules.AchievementRules.Block1024Level);
        return AchievementRules.Earned((Mode)(short)record.Mode, merges1024, board.HighestLevel, result.Score);
    }

    /// <summary>The random source a record names, as stored beside its seed: a seed is one game only under one source.</summary>
    public static string RandomSource(GameRecord record) => string.Create(CultureInfo.InvariantCulture, $"{record.RandomAlgorithm}/{record.RandomVersion}");

    /// <summary>What makes a game this game: mode, random source, seed and events (not the start time), so the
    /// same game sent twice, or sent again with another start time, is one game.</summary>
    public static byte[] Key(GameRecord record)
    {
        var head = string.Create(CultureInfo.InvariantCulture, $"{record.Mode}|{record.RandomAlgorithm}|{record.RandomVersion}|{record.Seed}|");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.ASCII.GetBytes(head));
        hash.AppendData(record.EventLetters);
        return hash.GetHashAndReset();
    }

    /// <summary>False, with the reason, for a body whose top-level object names a field twice (which one counts would
    /// depend on the reader), holds a large field the format does not have, or goes on after the object. A body
    /// that is not JSON at all is left to the record reader, which says so.</summary>
    private static bool FieldsAreSound(ReadOnlySpan<byte> body, out string problem)
    {
        problem = "";
        bool objectDone = false;
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return true;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                long start = reader.TokenStartIndex;
                var name = reader.GetString()!;
                reader.Read();
                reader.Skip();
                long size = reader.BytesConsumed - start;
                if (!seen.Add(name)) return Fail($"the record has the field \"{Shorten(name)}\" more than once", out problem);
                if (!_knownFields.Contains(name) && size > MaxUnknownFieldBytes)
                    return Fail($"the record has a field \"{Shorten(name)}\" of {size} bytes that is not part of a record", out problem);
            }
            objectDone = reader.TokenType == JsonTokenType.EndObject;
            if (objectDone && reader.Read()) return Fail("the record goes on after its object ends", out problem);
            return true;
        }
        catch (JsonException)
        {
            return !objectDone || Fail("the record goes on after its object ends", out problem);
        }
        catch (InvalidOperationException)
        {
            return Fail("the record's field names are not valid UTF-8 text", out problem);
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }

    private static bool Refuse(string code, string message, out Refusal refusal, int? atEvent = null)
    {
        refusal = new Refusal(code, message, atEvent);
        return false;
    }
}

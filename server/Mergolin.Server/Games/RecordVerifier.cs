using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mergolin.Rules;
using Mergolin.Server.Api;

namespace Mergolin.Server.Games;

/// <summary>Why a submitted record was not accepted: a stable code, a sentence, and the first event that does not
/// fit when there is one (numbered from 1).</summary>
public sealed record Refusal(string Code, string Message, int? Event = null);

/// <summary>
/// Accepts a submitted game only for what its replay proves. The record is read, its start must be the seeded
/// empty board (a game continued from an unrecorded save cannot be checked), it must be a finished game (over,
/// or left for a new one) played without hints or autoplay, and it is replayed with the rules model: every
/// event must fit the board the seed and the earlier events make, and the replay must end at the claimed
/// score, highest tile and move count, with no move left for a game that says it is over. Moves and spawns are not sent separately: the seed decides every new tile, so a changed seed,
/// a changed move or a tile the seed would not have placed all show up as the first event that does not fit,
/// or as final figures the replay does not reach. The achievements are then derived from the replayed merges
/// and scores.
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

    public static bool TryVerify(byte[] body, out VerifiedGame game, out Refusal refusal)
    {
        game = null!;
        refusal = null!;
        if (!RecordJson.TryRead(body, out var record, out var problem))
            return Refuse(Malformed, problem, out refusal);
        if (record.Origin != RecordOrigin.New)
            return Refuse(UnverifiableStart, "the record does not start from a new game's empty board; only games recorded from their first tile can be verified", out refusal);
        if (record.Assisted)
            return Refuse(Assisted, "hints or autoplay were used in this game; only games played unaided are ranked", out refusal);
        if (!record.IsFinished)
            return Refuse(NotOver, "only finished games are ranked: the record has no ending (over, or left for a new game)", out refusal);

        var result = Replay.Run(record);
        if (!result.Ok)
        {
            if (result.FailedEvent > 0) return Refuse(ChangedMove, result.Problem!, out refusal, result.FailedEvent);
            string code = record.FinalScore != result.Score ? WrongScore
                : record.HighestTile != GameRecord.HighestValue(result.Board) ? WrongHighestTile
                : record.Ending == RecordEnding.Over && (result.Board.FreeCells > 0 || result.Board.HasMergeableNeighbours) ? NotOver
                : WrongMoves;
            return Refuse(code, result.Problem!, out refusal);
        }

        game = new VerifiedGame((Mode)(short)record.Mode, Key(record), result.Score, result.Board.HighestLevel, record.MoveCount, body,
            Earned(record));
        return true;
    }

    /// <summary>What makes a game this game: mode, random source, seed and events (not the start time), so the
    /// same game sent twice, or sent again with another start time, is one game.</summary>
    public static byte[] Key(GameRecord record)
    {
        var head = string.Create(CultureInfo.InvariantCulture, $"{record.Mode}|{record.RandomAlgorithm}|{record.RandomVersion}|{record.Seed}|");
        var bytes = new byte[Encoding.ASCII.GetByteCount(head) + record.EventLetters.Length];
        int n = Encoding.ASCII.GetBytes(head, bytes);
        record.EventLetters.CopyTo(bytes.AsSpan(n));
        return SHA256.HashData(bytes);
    }

    /// <summary>The game's achievements, as the game reports them while it is played: every merge into 1024 counts
    /// "Block 1024"; the others count once for the game. Merges of turns taken back by undo still count, as
    /// they were reported when they were made.</summary>
    public static IReadOnlyList<(Achievement achievement, int times)> Earned(GameRecord record)
    {
        var mode = record.Mode;
        var game = HeadlessGame.New(mode, record.Seed, record.EventCount);
        Span<TileStep> steps = stackalloc TileStep[Board.MaxCells];
        int merges1024 = 0, topMergeLevel = -1, bestTurnScore = 0;
        for (int i = 0; i < record.EventCount; i++)
        {
            var e = record[i];
            if (e.IsMove())
            {
                var outcome = game.Board.Move(e.AsDirection(), steps);
                foreach (var step in steps[..outcome.Steps])
                {
                    if (!step.Merges) continue;
                    if (step.Level == 9) merges1024++;
                    topMergeLevel = Math.Max(topMergeLevel, step.Level);
                }
                game.TryMove(e.AsDirection());
                bestTurnScore = Math.Max(bestTurnScore, game.Score);
            }
            else if (e == RecordEvent.Undo) game.TryUndo();
            else game.Continue();
        }
        return AchievementRules.Earned((Mode)(short)mode, merges1024, topMergeLevel, bestTurnScore);
    }

    private static bool Refuse(string code, string message, out Refusal refusal, int? atEvent = null)
    {
        refusal = new Refusal(code, message, atEvent);
        return false;
    }
}

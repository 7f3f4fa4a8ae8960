namespace Mergolin.Rules;

/// <summary>The end of a replay: the final board, score and random source, or the first event that does not
/// fit (numbered from 1; 0 when the events fit but the record's final figures do not) and why.</summary>
public readonly record struct ReplayResult(bool Ok, Board Board, int Score, int Moves, Pcg32 Random, int FailedEvent = 0, string? Problem = null)
{
    /// <summary>One line for logs and the command line.</summary>
    public override string ToString() => Ok
        ? $"replayed {Moves} moves: score {Score}, board {Board}"
        : $"the replay fails at {(FailedEvent > 0 ? "event " + FailedEvent : "the record's end")}: {Problem}";

    public bool FailedAtEnd => !Ok && FailedEvent == 0;
}

/// <summary>Sees each move of a replay as it is made: the board before the move, the board after it (with the new
/// tile) and the score then. Taken-back turns are seen too, as they were played.</summary>
public interface IReplayWatcher
{
    void Moved(in Board before, in Board after, int score);
}

/// <summary>Plays a record again by the game's rules, headless, and checks that every event fits.</summary>
public static class Replay
{
    private struct NoWatcher : IReplayWatcher
    {
        public readonly void Moved(in Board before, in Board after, int score) { }
    }

    /// <summary>Replays the record; the undo history comes from a shared pool and goes back to it, so a replay
    /// allocates nothing once the pool holds a buffer of its size.</summary>
    public static ReplayResult Run(GameRecord record)
    {
        var none = new NoWatcher();
        return Run(record, ref none);
    }

    /// <summary>As <see cref="Run(GameRecord)"/>, showing every move to <paramref name="watcher"/> on the way, so what
    /// else a caller derives from the moves comes out of the same walk.</summary>
    public static ReplayResult Run<TWatcher>(GameRecord record, ref TWatcher watcher) where TWatcher : struct, IReplayWatcher
    {
        var result = Run(record, out var game, pooled: true, ref watcher);
        game.Release();
        return result;
    }

    /// <summary>As <see cref="Run(GameRecord)"/>, and hands out the game in the state the replay left it
    /// (to go on playing a continued game).</summary>
    public static ReplayResult Run(GameRecord record, out HeadlessGame game)
    {
        var none = new NoWatcher();
        return Run(record, out game, pooled: false, ref none);
    }

    private static ReplayResult Run<TWatcher>(GameRecord record, out HeadlessGame game, bool pooled, ref TWatcher watcher) where TWatcher : struct, IReplayWatcher
    {
        ArgumentNullException.ThrowIfNull(record);
        game = HeadlessGame.StartOf(record, pooled);
        for (int i = 0; i < record.EventCount; i++)
        {
            var e = record[i];
            string? problem = null;
            if (e.IsMove())
            {
                var before = game.Board;
                if (game.IsOver) problem = $"{e.Describe()} after the game was over";
                else if (!game.TryMove(e.AsDirection())) problem = $"{e.Describe()} changes nothing on the board {game.Board}";
                else watcher.Moved(before, game.Board, game.Score);
            }
            else if (e == RecordEvent.Undo)
            {
                if (!game.TryUndo()) problem = $"undo with {game.HistoryCount} boards recorded; it needs {HeadlessGame.UndoThreshold}";
            }
            else game.Continue();
            if (problem != null) return Failed(game, i + 1, problem);
        }

        if (record.IsFinished)
        {
            const int End = 0;
            if (record.FinalScore != game.Score)
                return Failed(game, End, $"the record says the final score is {record.FinalScore}, the replay makes {game.Score}");
            int highest = GameRecord.HighestValue(game.Board);
            if (record.HighestTile != highest)
                return Failed(game, End, $"the record says the highest tile is {record.HighestTile}, the replay makes {highest}");
            if (record.ClaimedMoves >= 0 && record.ClaimedMoves != record.MoveCount)
                return Failed(game, End, $"the record says {record.ClaimedMoves} moves but holds {record.MoveCount}");
            if (record.Ending == RecordEnding.Over && !game.IsOver)
                return Failed(game, End, "the record says the game was over, but the board can still move");
        }
        return new ReplayResult(true, game.Board, game.Score, game.Moves, game.Random);
    }

    private static ReplayResult Failed(HeadlessGame game, int eventNumber, string problem) =>
        new(false, game.Board, game.Score, game.Moves, game.Random, eventNumber, problem);
}

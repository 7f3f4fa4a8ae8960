using Mergolin.Rules;

namespace Mergolin.Server.Testing;

/// <summary>Real finished games played headless by the rules model, with their records.</summary>
public static class RecordedGames
{
    public static readonly DateTimeOffset Started = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Plays to the end: each turn the move that gains most, ties broken toward down, left, right, up (the
    /// tiles pile into a corner). An undo is taken every <paramref name="undoEvery"/> turns when one is possible.</summary>
    public static GameRecord Play(Mode mode, ulong seed, int undoEvery = 0, int randomVersion = Pcg32.AlgorithmVersion)
    {
        var game = HeadlessGame.New(mode, seed, randomVersion: randomVersion);
        var record = new GameRecord(mode, seed, Started, randomVersion: randomVersion);
        for (int turn = 1; !game.IsOver; turn++)
        {
            if (undoEvery > 0 && turn % undoEvery == 0 && game.TryUndo())
            {
                record.Add(RecordEvent.Undo);
                continue;
            }
            var best = NextMove(game);
            game.TryMove(best);
            record.Add(best);
        }
        record.Finish(RecordEnding.Over, game.Score, game.Board);
        return record;
    }

    /// <summary>A long record that is still a real game: as <see cref="Play"/>, but at the third turn the policy's move
    /// is made and taken back <paramref name="pairs"/> times, then the game is played to its end. Its replay costs in proportion to its events.</summary>
    public static GameRecord Padded(Mode mode, ulong seed, int pairs)
    {
        var game = HeadlessGame.New(mode, seed);
        var record = new GameRecord(mode, seed, Started, capacity: 2 * pairs + 1024);
        for (int turn = 1; !game.IsOver; turn++)
        {
            var best = NextMove(game);
            if (turn == 3)
                for (int i = 0; i < pairs; i++)
                {
                    game.TryMove(best);
                    record.Add(best);
                    game.TryUndo();
                    record.Add(RecordEvent.Undo);
                }
            game.TryMove(best);
            record.Add(best);
        }
        record.Finish(RecordEnding.Over, game.Score, game.Board);
        return record;
    }

    /// <summary>The policy's move: the one that gains most, ties toward down, left, right, up.</summary>
    public static Direction NextMove(HeadlessGame game)
    {
        Direction best = default;
        int bestGain = -1;
        foreach (var d in (ReadOnlySpan<Direction>)[Direction.Down, Direction.Left, Direction.Right, Direction.Up])
        {
            var outcome = game.Board.Move(d);
            if (outcome.Changed && outcome.Gain > bestGain) (best, bestGain) = (d, outcome.Gain);
        }
        return best;
    }

    public static string Json(GameRecord record) => RecordJson.Write(record);

    /// <summary>The same game with a time before each event: <paramref name="gap"/> of the event's number.</summary>
    public static GameRecord Timed(GameRecord played, Func<int, int> gap)
    {
        var record = new GameRecord(played.Mode, played.Seed, played.Started, capacity: played.EventCount + 16, randomVersion: played.RandomVersion);
        for (int i = 0; i < played.EventCount; i++) record.Add(played[i], gap(i));
        var end = Replay.Run(played);
        record.Finish(played.Ending, end.Score, end.Board);
        return record;
    }
}

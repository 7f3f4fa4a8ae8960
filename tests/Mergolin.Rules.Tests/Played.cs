using Mergolin.Rules;

namespace Mergolin.Rules.Tests;

/// <summary>Games played headless by a simple seeded policy, with their records written alongside.</summary>
public static class Played
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Plays up to <paramref name="turns"/> turns: mostly moves (cycling through directions until one
    /// changes the board), now and then an undo, and a continue at the given turns; finishes over or left.</summary>
    public static (GameRecord Record, HeadlessGame Game) Game(Mode mode, ulong seed, int turns, int undoEvery = 7, params int[] continueAt)
    {
        var game = HeadlessGame.New(mode, seed);
        var record = new GameRecord(mode, seed, Start);
        var policy = Pcg32.ForGame(seed ^ 0xABCDEF);
        for (int turn = 1; turn <= turns && !game.IsOver; turn++)
        {
            if (continueAt.Contains(turn))
            {
                game.Continue();
                record.Add(RecordEvent.Continue);
            }
            if (undoEvery > 0 && turn % undoEvery == 0 && game.TryUndo())
            {
                record.Add(RecordEvent.Undo);
                continue;
            }
            int first = policy.Range(0, 4);
            for (int k = 0; k < 4; k++)
            {
                var direction = (Direction)((first + k) % 4);
                if (!game.TryMove(direction)) continue;
                record.Add(direction);
                break;
            }
        }
        record.Finish(game.IsOver ? RecordEnding.Over : RecordEnding.Left, game.Score, game.Board);
        return (record, game);
    }
}

using Mergolin.Rules;

namespace Mergolin.Tests.Support;

/// <summary>Game records made headless, as the game would have kept them.</summary>
public static class Records
{
    /// <summary>A game of a mode played by a fixed order of directions for up to <paramref name="turns"/> moves,
    /// started on the given day, finished as over or left.</summary>
    public static GameRecord Played(Mode mode, ulong seed, int turns, DateTimeOffset? started = null, bool assisted = false)
    {
        var record = new GameRecord(mode, seed, started ?? new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero));
        if (assisted) record.MarkAssisted();
        return Play(HeadlessGame.New(mode, seed), record, turns);
    }

    /// <summary>Plays on in a game for up to <paramref name="turns"/> moves (the first of Left, Down, Right, Up
    /// that changes the board), writing them into its record, which is then finished.</summary>
    public static GameRecord Play(HeadlessGame game, GameRecord record, int turns)
    {
        for (int turn = 0; turn < turns && !game.IsOver; turn++)
            foreach (var d in (Direction[])[Direction.Left, Direction.Down, Direction.Right, Direction.Up])
                if (game.TryMove(d))
                {
                    record.Add(d);
                    break;
                }
        record.Finish(game.IsOver ? RecordEnding.Over : RecordEnding.Left, game.Score, game.Board);
        return record;
    }
}

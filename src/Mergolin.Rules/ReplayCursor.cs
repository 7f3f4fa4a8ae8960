namespace Mergolin.Rules;

/// <summary>What one event of a record did, for a view that shows it: a move's tile steps (written into the
/// caller's buffer), the score it gained, whether anything merged, and the tile it spawned; an undo or a
/// continue put the board back (<see cref="ReplayCursor.Board"/> is then the board to show).</summary>
public readonly record struct ReplayStep(RecordEvent Event, int Steps, int Gain, bool Merged, int SpawnX, int SpawnY, int SpawnLevel)
{
    public bool IsMove => Event.IsMove();
}

/// <summary>
/// Plays a record one event at a time by the game's rules, for a player that shows each event as it comes.
/// A record is opened only when it replays whole (<see cref="Replay.Run(GameRecord)"/>), so stepping never
/// meets an event that does not fit. The cursor starts where the record's first event is played: a new game
/// with its two first tiles spawned, a continued or filled one on its start board.
/// </summary>
public sealed class ReplayCursor
{
    private HeadlessGame _game;
    private int _position;

    private ReplayCursor(GameRecord record)
    {
        Record = record;
        _game = HeadlessGame.StartOf(record);
    }

    /// <summary>Opens a record that replays whole; otherwise false, with the replay's one line saying why.</summary>
    public static bool TryOpen(GameRecord record, out ReplayCursor cursor, out string problem)
    {
        ArgumentNullException.ThrowIfNull(record);
        var check = Replay.Run(record);
        if (!check.Ok)
        {
            cursor = null!;
            problem = check.ToString();
            return false;
        }
        cursor = new ReplayCursor(record);
        problem = "";
        return true;
    }

    public GameRecord Record { get; }

    /// <summary>Events played so far (0 to <see cref="Count"/>).</summary>
    public int Position => _position;
    public int Count => Record.EventCount;
    public bool AtEnd => _position == Record.EventCount;

    public Board Board => _game.Board;
    public int Score => _game.Score;
    /// <summary>Moves played so far (taken back or not), as the record counts them.</summary>
    public int Moves => _game.Moves;

    /// <summary>Back to the start, before the first event.</summary>
    public void Rewind()
    {
        _game = HeadlessGame.StartOf(Record);
        _position = 0;
    }

    /// <summary>Plays the next event. A move writes its tile steps into <paramref name="steps"/> (room for
    /// <see cref="Board.MaxCells"/>) and says where its new tile came; an undo or a continue writes none.</summary>
    public ReplayStep Next(Span<TileStep> steps)
    {
        if (AtEnd) throw new InvalidOperationException("The record has no more events.");
        var e = Record[_position++];
        if (!e.IsMove())
        {
            if (e == RecordEvent.Undo) _game.TryUndo();
            else _game.Continue();
            return new ReplayStep(e, 0, 0, false, -1, -1, -1);
        }
        var before = _game.Board;
        int score = _game.Score;
        var moved = before.Move(e.AsDirection(), steps);
        _game.TryMove(e.AsDirection());
        var after = _game.Board;
        // The one cell that was free after the slide and holds a tile after the spawn.
        for (int x = 0; x < after.Side; x++)
            for (int y = 0; y < after.Side; y++)
                if (moved.Board[x, y] == Levels.Empty && after[x, y] != Levels.Empty)
                    return new ReplayStep(e, moved.Steps, _game.Score - score, moved.Merged, x, y, after[x, y]);
        throw new InvalidOperationException("A move of the replay spawned no tile.");
    }
}

namespace Mergolin.Rules;

/// <summary>
/// One event of a game record, in the order it happened: a direction that changed the board (the same
/// values as <see cref="Direction"/>), an undo that took a turn back, or a continue of the saved game after
/// the program was started again. Written in a record as one letter each: U D L R, Z (undo), C (continue).
/// </summary>
public enum RecordEvent : byte
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
    Undo = 4,
    Continue = 5,
}

/// <summary>How a record began: a new game (an empty board and two spawned tiles), a continue of a saved
/// game that had no record (the record starts from its board), or a board filled for development.</summary>
public enum RecordOrigin
{
    New,
    Continued,
    Filled,
}

/// <summary>How a recorded game ended: still going, over (no move left), or left for a new game.</summary>
public enum RecordEnding
{
    InProgress,
    Over,
    Left,
}

public static class RecordEvents
{
    public static RecordEvent Of(Direction direction) => (RecordEvent)direction;

    public static bool IsMove(this RecordEvent e) => e <= RecordEvent.Right;

    public static Direction AsDirection(this RecordEvent e) =>
        e.IsMove() ? (Direction)e : throw new ArgumentOutOfRangeException(nameof(e), e, "Not a move.");

    public static byte Letter(this RecordEvent e) => e switch
    {
        RecordEvent.Up => (byte)'U',
        RecordEvent.Down => (byte)'D',
        RecordEvent.Left => (byte)'L',
        RecordEvent.Right => (byte)'R',
        RecordEvent.Undo => (byte)'Z',
        RecordEvent.Continue => (byte)'C',
        _ => throw new ArgumentOutOfRangeException(nameof(e), e, "Not an event."),
    };

    public static bool TryFromLetter(int letter, out RecordEvent e)
    {
        switch (letter)
        {
            case 'U': e = RecordEvent.Up; return true;
            case 'D': e = RecordEvent.Down; return true;
            case 'L': e = RecordEvent.Left; return true;
            case 'R': e = RecordEvent.Right; return true;
            case 'Z': e = RecordEvent.Undo; return true;
            case 'C': e = RecordEvent.Continue; return true;
            default: e = default; return false;
        }
    }

    /// <summary>A readable name for messages: "Left", "undo", "continue".</summary>
    public static string Describe(this RecordEvent e) => e switch
    {
        RecordEvent.Undo => "undo",
        RecordEvent.Continue => "continue",
        _ => e.ToString(),
    };
}

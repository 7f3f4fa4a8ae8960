namespace Mergolin.Rules;

/// <summary>
/// Everything needed to play a game again: its mode, the seed of its random source (and which algorithm
/// and version drew from it), when it started, how it began, and its events in order. A finished record
/// also says how it ended, its final score, its highest tile and its number of moves; a replay checks all
/// three. Adding an event allocates only when the event buffer grows. A record may also carry, for every
/// event, the milliseconds since the one before (the first: since the game started), as the game's clock read
/// them; it has them only when every event came with one. See <see cref="RecordJson"/> for the file form.
/// </summary>
public sealed class GameRecord
{
    private byte[] _events;
    private int _count;
    // The milliseconds before each event; null once an event came without them.
    private int[]? _times;
    // The times in the file's form, made when first written and only ever added to (a bigger buffer is a new one), so a
    // writer on another thread can read what it was handed while the game goes on; guarded by the lock.
    private byte[] _timeText = [];
    private int _timeTextLength, _timeTextEvents;
    private readonly Lock _timeTextLock = new();

    public GameRecord(Mode mode, ulong seed, DateTimeOffset started, RecordOrigin origin = RecordOrigin.New, Board startBoard = default, int startScore = 0,
        int capacity = 256, int randomVersion = Pcg32.AlgorithmVersion)
    {
        if (!Modes.IsPlaying(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a playing mode.");
        if (!Pcg32.IsKnownVersion(randomVersion)) throw new ArgumentOutOfRangeException(nameof(randomVersion), randomVersion, "Not a random version.");
        if (origin == RecordOrigin.New)
        {
            startBoard = Board.Empty(mode);
            startScore = 0;
        }
        else if (startBoard.Side != Modes.SideOf(mode))
            throw new ArgumentException($"A {Modes.NameOf(mode)} record starts from a {Modes.SideOf(mode)} x {Modes.SideOf(mode)} board.", nameof(startBoard));
        ArgumentOutOfRangeException.ThrowIfNegative(startScore);
        Mode = mode;
        Seed = seed;
        RandomVersion = randomVersion;
        Started = started;
        Origin = origin;
        StartBoard = startBoard;
        StartScore = startScore;
        _events = new byte[Math.Max(16, capacity)];
    }

    public Mode Mode { get; }
    public ulong Seed { get; }
    public string RandomAlgorithm => Pcg32.AlgorithmName;
    public int RandomVersion { get; }
    public DateTimeOffset Started { get; }
    public RecordOrigin Origin { get; }

    /// <summary>The board the record starts from: empty for a new game, the continued or filled board otherwise.</summary>
    public Board StartBoard { get; }
    public int StartScore { get; }

    public int EventCount => _count;
    public RecordEvent this[int index] => (uint)index < (uint)_count ? FromLetter(_events[index]) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The events as their letters (U D L R Z C).</summary>
    public ReadOnlySpan<byte> EventLetters => _events.AsSpan(0, _count);

    /// <summary>The letters so far as memory that never changes: events are only ever added after them (a bigger
    /// buffer is a new one), so a writer on another thread can read them while the game goes on.</summary>
    public ReadOnlyMemory<byte> EventMemory => _events.AsMemory(0, _count);

    /// <summary>Every event came with its time: <see cref="Times"/> holds one for each.</summary>
    public bool HasTimes => _times != null && _count > 0;

    /// <summary>The milliseconds before each event (the first: since the start), when <see cref="HasTimes"/>; else empty.</summary>
    public ReadOnlySpan<int> Times => HasTimes ? _times.AsSpan(0, _count) : default;

    /// <summary>The times of the first <paramref name="eventCount"/> events in the file's form (see <see cref="RecordJson"/>),
    /// as memory that never changes; the text is made once and only added to as events come, so a save each turn does
    /// not write a long record's times again.</summary>
    internal ReadOnlyMemory<byte> TimeText(int eventCount)
    {
        lock (_timeTextLock)
        {
            // Read under the lock: the text made so far never runs past the events seen here.
            var times = Times;
            ArgumentOutOfRangeException.ThrowIfGreaterThan(eventCount, times.Length);
            for (; _timeTextEvents < times.Length; _timeTextEvents++)
            {
                if (_timeText.Length - _timeTextLength < RecordTimes.MaxDigits)
                {
                    var bigger = new byte[Math.Max(64, 2 * _timeText.Length)];
                    _timeText.AsSpan(0, _timeTextLength).CopyTo(bigger);
                    _timeText = bigger;
                }
                _timeTextLength += RecordTimes.Write(times[_timeTextEvents], _timeText.AsSpan(_timeTextLength));
            }
            // Where the first events end: back from the end (a saved game writes all of them, or all but the last few).
            int end = _timeTextLength;
            for (int i = times.Length - 1; i >= eventCount; i--) end -= RecordTimes.Length(times[i]);
            return _timeText.AsMemory(0, end);
        }
    }

    /// <summary>The times of the events added up: when the last event came, counted from <see cref="Started"/>.</summary>
    public long TotalMilliseconds
    {
        get
        {
            long total = 0;
            foreach (int ms in Times) total += ms;
            return total;
        }
    }

    /// <summary>Undo events: turns taken back.</summary>
    public int UndoCount { get; private set; }

    /// <summary>Direction events: the moves that changed the board.</summary>
    public int MoveCount { get; private set; }

    public RecordEnding Ending { get; private set; }
    public int FinalScore { get; private set; }

    /// <summary>The value (not the level) of the highest tile at the end, 0 for an empty board.</summary>
    public int HighestTile { get; private set; }

    public bool IsFinished => Ending != RecordEnding.InProgress;

    /// <summary>A hint or the autoplay was used in this game: it is kept in the history but not ranked online.</summary>
    public bool Assisted { get; private set; }

    /// <summary>Marks the game as played with help; the mark stays for good.</summary>
    public void MarkAssisted() => Assisted = true;

    /// <summary>An event without its time: the record has times no more.</summary>
    public void Add(RecordEvent e) => Append(e, -1);

    /// <summary>An event that came <paramref name="milliseconds"/> after the one before (the first: after the start).
    /// The time is kept while every event so far has one.</summary>
    public void Add(RecordEvent e, int milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        Append(e, milliseconds);
    }

    public void Add(Direction direction) => Add(RecordEvents.Of(direction));

    public void Add(Direction direction, int milliseconds) => Add(RecordEvents.Of(direction), milliseconds);

    private void Append(RecordEvent e, int milliseconds)
    {
        if (IsFinished) throw new InvalidOperationException("A finished record takes no more events.");
        if (_count == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        if (milliseconds < 0) _times = null;
        else if (_count == 0 || _times != null)
        {
            if (_times == null) _times = new int[_events.Length];
            else if (_times.Length < _events.Length) Array.Resize(ref _times, _events.Length);
            _times[_count] = milliseconds;
        }
        _events[_count++] = e.Letter();
        if (e.IsMove()) MoveCount++;
        else if (e == RecordEvent.Undo) UndoCount++;
    }

    /// <summary>Closes the record with how it ended and the final board's figures.</summary>
    public void Finish(RecordEnding ending, int finalScore, Board finalBoard)
    {
        if (ending == RecordEnding.InProgress) throw new ArgumentOutOfRangeException(nameof(ending), ending, "A finished record has an ending.");
        Ending = ending;
        FinalScore = finalScore;
        HighestTile = HighestValue(finalBoard);
    }

    /// <summary>A game that was over goes on: its last move is being taken back (the undo comes next), so the record is
    /// in progress again and takes more events.</summary>
    public void Reopen()
    {
        if (Ending != RecordEnding.Over) throw new InvalidOperationException("Only a game that was over goes on.");
        Ending = RecordEnding.InProgress;
        FinalScore = 0;
        HighestTile = 0;
    }

    internal void SetEnd(RecordEnding ending, int finalScore, int highestTile, int moves)
    {
        Ending = ending;
        FinalScore = finalScore;
        HighestTile = highestTile;
        ClaimedMoves = moves;
    }

    /// <summary>The move count a read record claims (checked by the replay); the counted one otherwise.</summary>
    internal int ClaimedMoves { get; private set; } = -1;

    /// <summary>A copy of this record with only its first <paramref name="eventCount"/> events, in progress.</summary>
    public GameRecord Prefix(int eventCount)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(eventCount, _count);
        var copy = new GameRecord(Mode, Seed, Started, Origin, StartBoard, StartScore, eventCount + 16, RandomVersion);
        bool timed = HasTimes;
        for (int i = 0; i < eventCount; i++) copy.Append(FromLetter(_events[i]), timed ? _times![i] : -1);
        copy.Assisted = Assisted;
        return copy;
    }

    private static RecordEvent FromLetter(byte letter) =>
        RecordEvents.TryFromLetter(letter, out var e) ? e : throw new InvalidOperationException("Not an event letter.");

    public static int HighestValue(Board board) => board.HighestLevel is >= 0 and var level ? Levels.Value(level) : 0;

    public override string ToString() => RecordJson.Write(this);
}

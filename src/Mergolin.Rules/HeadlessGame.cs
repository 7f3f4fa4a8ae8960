using System.Buffers;

namespace Mergolin.Rules;

/// <summary>
/// The turns of one game without time or tiles: a move that changes the board scores its merges, spawns
/// one tile and records the board; an undo drops the newest recorded board and puts back the one before
/// it (only while at least three are recorded); a continue puts back the board the saved game holds (the
/// last recorded one, or the one an undo went back to), with an empty history. A new game records the empty board, then spawns two tiles
/// and records after each: undo can go back to the one-tile board, never to the empty one. A continued
/// game records nothing until its first turn, so its first three turns cannot be taken back.
/// Replays, the built-in player and the server play by this.
/// <para>The turn number of a spawn (<see cref="TurnNumber"/>) is how many tiles the current line of play has
/// spawned before it, counted from the record's start: a new game's two first tiles are turns 0 and 1, and its
/// n-th move that stands spawns turn n + 1; a game taken up at a board starts at 0. A move counts one up, an
/// undo one down (the turn it took back is the next one again), a continue changes nothing. So the same seed and
/// the same moves always give the same turn numbers, whatever was taken back on the way. Under random version 2
/// the spawn of a turn draws from <see cref="Pcg32.ForTurn"/>(seed, turn number) alone; under version 1 every
/// spawn draws from the one game source where the last one stopped (an undo draws nothing, so the same move
/// after an undo spawns anew).</para>
/// </summary>
public sealed class HeadlessGame
{
    /// <summary>An undo needs this many recorded boards: it drops the newest and restores the one before.</summary>
    public const int UndoThreshold = 3;

    private (Board Board, int Score)[] _history;
    private int _historyCount;
    private (Board Board, int Score)[]? _rented;
    private Pcg32 _random;
    private ulong _seed;
    private Board _saved;
    private int _savedScore;

    private HeadlessGame(Mode mode, Board board, int score, ulong seed, int randomVersion, int capacity, bool pooled = false)
    {
        if (!Modes.IsPlaying(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a playing mode.");
        if (!Pcg32.IsKnownVersion(randomVersion)) throw new ArgumentOutOfRangeException(nameof(randomVersion), randomVersion, "Not a random version.");
        if (board.Side != Modes.SideOf(mode))
            throw new ArgumentException($"A {Modes.NameOf(mode)} board is {Modes.SideOf(mode)} x {Modes.SideOf(mode)}, not {board.Side} x {board.Side}.", nameof(board));
        Mode = mode;
        Board = board;
        Score = score;
        RandomVersion = randomVersion;
        _seed = seed;
        _random = Pcg32.ForGame(seed);
        _history = pooled ? _rented = ArrayPool<(Board, int)>.Shared.Rent(capacity) : new (Board, int)[capacity];
        _saved = board;
        _savedScore = score;
    }

    /// <summary>A new game: the empty board recorded, then two tiles spawned, each recorded.</summary>
    public static HeadlessGame New(Mode mode, ulong seed, int expectedTurns = 0, int randomVersion = Pcg32.AlgorithmVersion) =>
        New(mode, seed, expectedTurns, pooled: false, randomVersion);

    internal static HeadlessGame New(Mode mode, ulong seed, int expectedTurns, bool pooled, int randomVersion)
    {
        var game = new HeadlessGame(mode, Board.Empty(mode), 0, seed, randomVersion, Capacity(expectedTurns), pooled);
        game.Record();
        game.SpawnAndRecord();
        game.SpawnAndRecord();
        return game;
    }

    /// <summary>A new game on a saved board that never got its first tiles (the program closed before the first
    /// spawn): the two tiles spawned and recorded, the empty board not, so no undo goes back to the one-tile board.</summary>
    public static HeadlessGame NewOnEmptySave(Mode mode, ulong seed, int score, int randomVersion = Pcg32.AlgorithmVersion)
    {
        var game = new HeadlessGame(mode, Board.Empty(mode), score, seed, randomVersion, UndoThreshold);
        game.SpawnAndRecord();
        game.SpawnAndRecord();
        return game;
    }

    /// <summary>A game taken up at this board and score (a continued or prefilled one): nothing recorded yet.</summary>
    public static HeadlessGame FromBoard(Mode mode, Board board, int score, ulong seed, int expectedTurns = 0, int randomVersion = Pcg32.AlgorithmVersion) =>
        new(mode, board, score, seed, randomVersion, expectedTurns + UndoThreshold);

    internal static HeadlessGame FromBoard(Mode mode, Board board, int score, ulong seed, int expectedTurns, bool pooled, int randomVersion) =>
        new(mode, board, score, seed, randomVersion, Capacity(expectedTurns), pooled);

    /// <summary>A history starts small and grows with the boards actually kept (turns less undos), not with the
    /// record's events: a record padded with moves taken back holds few boards however long it is.</summary>
    private static int Capacity(int expectedTurns) => Math.Min(expectedTurns, 1024) + UndoThreshold;

    /// <summary>The game a record begins with: a new one (two tiles spawned) or one taken up at its start board.</summary>
    internal static HeadlessGame StartOf(GameRecord record, bool pooled = false) => record.Origin == RecordOrigin.New
        ? New(record.Mode, record.Seed, record.EventCount, pooled, record.RandomVersion)
        : FromBoard(record.Mode, record.StartBoard, record.StartScore, record.Seed, record.EventCount, pooled, record.RandomVersion);

    /// <summary>Gives a pooled history back (a replay whose game is not handed out); the game is done with.</summary>
    internal void Release()
    {
        if (_rented == null) return;
        ArrayPool<(Board, int)>.Shared.Return(_rented);
        _rented = null;
        _history = [];
        _historyCount = 0;
    }

    public Mode Mode { get; }
    public Board Board { get; private set; }
    public int Score { get; private set; }

    /// <summary>The random version the game plays by (<see cref="Pcg32.SequentialVersion"/> or <see cref="Pcg32.TurnSeededVersion"/>).</summary>
    public int RandomVersion { get; }

    /// <summary>The turn number of the next spawn: the tiles the current line of play has spawned so far.</summary>
    public int TurnNumber { get; private set; }

    /// <summary>The random source as it stands: the next spawn draws from here.</summary>
    public Pcg32 Random => RandomVersion == Pcg32.SequentialVersion ? _random : Pcg32.ForTurn(_seed, TurnNumber);

    /// <summary>Boards recorded for undo.</summary>
    public int HistoryCount => _historyCount;

    /// <summary>A recorded board and its score, oldest first.</summary>
    public (Board Board, int Score) Recorded(int index) =>
        (uint)index < (uint)_historyCount ? _history[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A set-up of a game for a check: the score as it stands now (nothing recorded changes).</summary>
    public void SetScore(int score)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        Score = score;
    }

    /// <summary>A set-up of a game for a check: the board as it stands now and a random source seeded again, its
    /// turns counted from 0 (nothing recorded changes).</summary>
    public void SetBoard(Board board, ulong seed)
    {
        if (board.Side != Board.Side) throw new ArgumentException($"A {Modes.NameOf(Mode)} board is {Board.Side} x {Board.Side}.", nameof(board));
        Board = board;
        _seed = seed;
        _random = Pcg32.ForGame(seed);
        TurnNumber = 0;
    }

    /// <summary>Moves that changed the board (taken back or not).</summary>
    public int Moves { get; private set; }

    /// <summary>The board is full and no two neighbours merge: the game has ended.</summary>
    public bool IsOver => Board.FreeCells == 0 && !Board.HasMergeableNeighbours;

    /// <summary>Moves; when the board changed, scores, spawns one tile and records. False when nothing changed.</summary>
    public bool TryMove(Direction direction)
    {
        var outcome = Board.Move(direction);
        if (!outcome.Changed) return false;
        Take(outcome, out _, out _, out _);
        return true;
    }

    /// <summary>As <see cref="TryMove(Direction)"/>, for a view: each tile's step written into <paramref name="steps"/>
    /// (room for a board's cells), what the move did, and the cell and level of the tile spawned after it.</summary>
    public bool TryMove(Direction direction, Span<TileStep> steps, out MoveOutcome outcome, out int spawnX, out int spawnY, out int spawnLevel)
    {
        outcome = Board.Move(direction, steps);
        spawnX = spawnY = spawnLevel = -1;
        if (!outcome.Changed) return false;
        Take(outcome, out spawnX, out spawnY, out spawnLevel);
        return true;
    }

    private void Take(in MoveOutcome outcome, out int spawnX, out int spawnY, out int spawnLevel)
    {
        Board = outcome.Board;
        Score = ScoreMath.Add(Score, outcome.Gain);
        Moves++;
        SpawnAndRecord(out spawnX, out spawnY, out spawnLevel);
    }

    /// <summary>Takes back one turn, which the game saves as it saves a turn; false (and nothing changes) when
    /// fewer than three boards are recorded.</summary>
    public bool TryUndo()
    {
        if (_historyCount < UndoThreshold) return false;
        _historyCount--;
        TurnNumber--;
        (Board, Score) = _history[_historyCount - 1];
        // A record the game wrote before it saved undos never has a continue right after an undo (its saved
        // record ended on the last turn), so this replays those the same.
        _saved = Board;
        _savedScore = Score;
        return true;
    }

    /// <summary>What a continue after a restart of the program does: the saved board and score back (the last
    /// recorded, or the one an undo went back to), the history empty. The random source goes on where it
    /// stood (undo draws nothing).</summary>
    public void Continue()
    {
        Board = _saved;
        Score = _savedScore;
        _historyCount = 0;
    }

    private void SpawnAndRecord() => SpawnAndRecord(out _, out _, out _);

    private void SpawnAndRecord(out int x, out int y, out int level)
    {
        if (RandomVersion == Pcg32.SequentialVersion) Board = Board.Spawn(ref _random, Mode, out x, out y, out level);
        else
        {
            var turn = Pcg32.ForTurn(_seed, TurnNumber);
            Board = Board.Spawn(ref turn, Mode, out x, out y, out level);
        }
        TurnNumber++;
        Record();
    }

    private void Grow()
    {
        int size = Math.Max(8, _history.Length * 2);
        if (_rented == null)
        {
            Array.Resize(ref _history, size);
            return;
        }
        var bigger = ArrayPool<(Board, int)>.Shared.Rent(size);
        Array.Copy(_history, bigger, _historyCount);
        ArrayPool<(Board, int)>.Shared.Return(_rented);
        _history = _rented = bigger;
    }

    private void Record()
    {
        if (_historyCount == _history.Length) Grow();
        _history[_historyCount++] = (Board, Score);
        _saved = Board;
        _savedScore = Score;
    }
}

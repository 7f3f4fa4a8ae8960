using Mergolin.Rules;

namespace Mergolin.Session;

/// <summary>
/// One game in play, owned in one place: the mode, the board, the score, the undo history, the record and the
/// game's own random source, with the turns as the game plays them.
/// <list type="bullet">
/// <item>A new game records the empty board, then spawns two tiles and records after each; undo can go back to
/// the one-tile board, never to the empty one.</item>
/// <item>A move that changes the board scores its merges, spawns one tile and records the board: a recorded
/// board is the saved game (<see cref="Saved"/>). An undo takes a turn back while at least three boards are
/// recorded, and saves the board it went back to as a turn does.</item>
/// <item>A continued game takes up the saved board and score with an empty history (so its first three turns
/// cannot be taken back); its saved record goes on when it replays to exactly that board and score, otherwise a
/// record starts again from the board.</item>
/// <item>The first merge into the mode's win level wins; the mark goes only with a new game, so a won game
/// continued in the same session is not won again. A full board without a merge left ends
/// the game: its record is finished and <see cref="Finished"/> says so. Starting another game leaves this one:
/// if it had moves, it is finished as left.</item>
/// <item>What play earns is said by <see cref="AchievementEarned"/> as the game reports it (every time, in order);
/// a game marked assisted earns nothing more.</item>
/// <item>New games play by the newest random version (a source per turn, see <see cref="HeadlessGame"/>); a saved
/// record of version 1 goes on by version 1. Each event's record carries the milliseconds since the one before,
/// read from the session's clock (a record taken up without times goes on without them).</item>
/// </list>
/// </summary>
public sealed class GameSession
{
    /// <summary>An undo needs this many recorded boards: it drops the newest and restores the one before.</summary>
    public const int UndoThreshold = HeadlessGame.UndoThreshold;

    /// <summary>A continued record of this many events or more is replayed off the caller's thread (some 10 ms of
    /// replay); a shorter one at once.</summary>
    public const int CheckedInBackground = 100_000;

    private readonly Func<DateTimeOffset> _clock;
    private readonly TileStep[] _steps = new TileStep[Board.MaxCells];
    private HeadlessGame? _gameField;
    private GameRecord? _recordField;
    // When the record's last event came, in whole milliseconds since its start on the session's clock: the times
    // are differences of these, so they add up to the clock's reading without drifting.
    private long _elapsedMs;
    // A saved record being checked on the thread pool (see ContinueChecking): until it is settled, the game shows
    // the saved board and score, and whatever needs the record or the random source waits for the check.
    private Task<TakeUpResult>? _takingUp;
    private SavedGame? _takingUpSaved;
    private Func<ulong>? _takingUpSeed;
    private Action<string>? _takingUpRefused;

    private readonly record struct TakeUpResult(HeadlessGame? Game, GameRecord? Record, string? Problem);

    // Every use of the game or the record settles a check under way first.
    private HeadlessGame? SettledGame
    {
        get
        {
            Settle();
            return _gameField;
        }
        set => _gameField = value;
    }

    private GameRecord? SettledRecord
    {
        get
        {
            Settle();
            return _recordField;
        }
        set => _recordField = value;
    }

    /// <param name="clock">The wall clock a new record's start time and its events' times are read from (the local
    /// time by default).</param>
    public GameSession(Func<DateTimeOffset>? clock = null) => _clock = clock ?? (() => DateTimeOffset.Now);

    /// <summary>A game ended (over) or was left with moves: its record, finished.</summary>
    public event Action<GameRecord>? Finished;

    /// <summary>Play earned an achievement (said again each time it is earned again).</summary>
    public event Action<Achievement>? AchievementEarned;

    /// <summary>True once a game has been started or continued.</summary>
    public bool HasGame => _takingUp != null || SettledGame != null;

    /// <summary>A continued game's saved record is still being checked (its board and score are already the game's).</summary>
    public bool TakingUp => _takingUp != null;

    public Mode Mode => _takingUpSaved?.Mode ?? Game.Mode;
    public Board Board => _takingUpSaved?.Board ?? Game.Board;
    public int Score => _takingUpSaved?.Score ?? Game.Score;

    /// <summary>The record of the game in progress (or of the one just ended).</summary>
    public GameRecord Record => SettledRecord ?? throw new InvalidOperationException("No game has been started.");

    /// <summary>Moves played in the game so far (taken back or not), as its record counts them; while a saved record
    /// is checked, the saved one's count (read without waiting for the check); 0 before any game.</summary>
    public int MoveCount => _takingUp != null ? _takingUpSaved!.Record?.MoveCount ?? 0 : _recordField?.MoveCount ?? 0;

    /// <summary>The random source as it stands: the next spawn draws from here.</summary>
    public Pcg32 Random => Game.Random;

    /// <summary>Boards recorded for undo.</summary>
    public int HistoryCount => _takingUp != null ? 0 : Game.HistoryCount;

    /// <summary>An undo would take a turn back now: in a game in progress, or in one that is over (the move that
    /// ended it is taken back and the game goes on), never in one left for another, nor in a daily challenge's
    /// game (which has no undo).</summary>
    public bool CanUndo => _takingUp == null && DailyDay == null && SettledGame is { HistoryCount: >= UndoThreshold } && SettledRecord is { IsFinished: false } or { Ending: RecordEnding.Over };

    /// <summary>The game has been won (its first tile of the win level was made); it goes on.</summary>
    public bool Won { get; private set; }

    /// <summary>The board is full and no two neighbours merge.</summary>
    public bool IsOver => _takingUp == null && SettledGame is { IsOver: true };

    /// <summary>While a saved record is checked, its mark (a record that does not fit is replaced by an unaided one).</summary>
    public bool Assisted => _takingUp != null ? _takingUpSaved!.Record?.Assisted ?? false : SettledRecord?.Assisted ?? false;

    /// <summary>The saved game: the last recorded board and score, or the ones an undo went back to, with the record
    /// up to it (a continued game saves nothing before its first turn: until then it is the saved game it took
    /// up). Null before any game.</summary>
    public SavedGame? Saved { get; private set; }

    /// <summary>The tiles a new game began with, in the order they were spawned (none for a continued or
    /// filled game): a view puts them on the board one after the other.</summary>
    public IReadOnlyList<SpawnedTile> FirstTiles { get; private set; } = [];

    /// <summary>A recorded board and its score, oldest first (<see cref="HistoryCount"/> of them).</summary>
    public (Board Board, int Score) Recorded(int index) => Game.Recorded(index);

    private HeadlessGame Game => SettledGame ?? throw new InvalidOperationException("No game has been started.");

    /// <summary>The UTC day of the daily challenge the game in progress (or the one just finished) was started for;
    /// null for any other game. It is the saved game's, so a daily game continued after midnight still counts for
    /// the day it began on.</summary>
    public DateOnly? DailyDay { get; private set; }

    /// <summary>A new game of a playing mode with its random source seeded: the game before it is left. A game
    /// of the daily challenge names its day (<paramref name="dailyDay"/>).</summary>
    public void Start(Mode mode, ulong seed, DateOnly? dailyDay = null)
    {
        if (!Modes.IsPlaying(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a playing mode.");
        Leave();
        Won = false;
        DailyDay = dailyDay;
        Begin(HeadlessGame.New(mode, seed), new GameRecord(mode, seed, _clock()), recorded: 3);
        FirstTiles = SpawnedSince(0);
    }

    /// <summary>
    /// A game set up on this board and score (a development fill, or a check of a position): its record starts
    /// from them, marked filled, and it is the saved game (nothing is recorded to undo, as a replay of the record
    /// plays it); a board without a move ends it at once. The game it
    /// replaces is not left (it was set up over), and a win already made stays made.
    /// </summary>
    public void StartFilled(Mode mode, ulong seed, Board board, int score)
    {
        if (!Modes.IsPlaying(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a playing mode.");
        DailyDay = null;
        Begin(HeadlessGame.FromBoard(mode, board, score, seed), new GameRecord(mode, seed, _clock(), RecordOrigin.Filled, board, score), recorded: 1);
        if (IsOver) Finish(RecordEnding.Over);
    }

    /// <summary>A set-up for a check: the score as it stands now, nothing recorded or saved changes.</summary>
    public void SetScore(int score) => Game.SetScore(score);

    /// <summary>A set-up for a check: this board as it stands now, with a record that starts again from it (marked
    /// filled, with this seed); the undo history and the saved game stay as they were. A board without a move ends
    /// the game at once.</summary>
    public void SetBoard(Board board, ulong seed)
    {
        Game.SetBoard(board, seed);
        SettledRecord = new GameRecord(Mode, seed, _clock(), RecordOrigin.Filled, board, Score, randomVersion: Game.RandomVersion);
        _elapsedMs = 0;
        if (IsOver) Finish(RecordEnding.Over);
    }

    /// <summary>The tiles spawned from the recorded board <paramref name="first"/> on, one per recorded board after it.</summary>
    private SpawnedTile[] SpawnedSince(int first)
    {
        var tiles = new SpawnedTile[Game.HistoryCount - 1 - first];
        for (int i = 0; i < tiles.Length; i++)
        {
            var (before, _) = Game.Recorded(first + i);
            var (after, _) = Game.Recorded(first + i + 1);
            for (int x = 0; x < after.Side; x++)
                for (int y = 0; y < after.Side; y++)
                    if (before[x, y] < 0 && after[x, y] >= 0) tiles[i] = new SpawnedTile(x, y, after[x, y]);
        }
        return tiles;
    }

    /// <summary>
    /// Takes up a saved game. A saved board without a tile gets the two first tiles of a new game instead (its
    /// history then starts at the one-tile board). Returns null when the saved record goes on (with a continue
    /// added), otherwise why a new record starts here from the saved board, with <paramref name="newSeed"/>
    /// (null too when the file had no record, or the board was empty). A saved game that is over ends at once.
    /// </summary>
    public string? Continue(SavedGame saved, ulong newSeed) => Continue(saved, () => newSeed);

    /// <summary>As <see cref="Continue(SavedGame, ulong)"/>, with the new seed drawn only when a new record starts.</summary>
    public string? Continue(SavedGame saved, Func<ulong> newSeed)
    {
        string? problem = null;
        ContinueChecking(saved, newSeed, why => problem = why, inBackground: false);
        return problem;
    }

    /// <summary>
    /// As <see cref="Continue(SavedGame, Func{ulong})"/>, but a long saved record (<see cref="CheckedInBackground"/>) is replayed on the thread pool: the game
    /// is at once the saved board and score (what a view shows), and the first use of the record, the random source
    /// or a move (or <see cref="Poll"/> once the check is done) settles it, waiting for the check if need be. A
    /// record that does not fit is said to <paramref name="refused"/> then, and a new record starts at the board
    /// (with a seed drawn then). The saved record must not be changed meanwhile.
    /// </summary>
    public void ContinueChecking(SavedGame saved, Func<ulong> newSeed, Action<string>? refused) =>
        ContinueChecking(saved, newSeed, refused, inBackground: true);

    private void ContinueChecking(SavedGame saved, Func<ulong> newSeed, Action<string>? refused, bool inBackground)
    {
        ArgumentNullException.ThrowIfNull(saved);
        ArgumentNullException.ThrowIfNull(newSeed);
        Settle();
        Saved = saved;
        DailyDay = saved.DailyDay;
        FirstTiles = [];
        if (saved.Board.FreeCells == saved.Board.CellCount)
        {
            ulong seed = newSeed();
            // A new seed: not the day's board any more.
            DailyDay = null;
            Begin(HeadlessGame.NewOnEmptySave(saved.Mode, seed, saved.Score), new GameRecord(saved.Mode, seed, _clock()), recorded: 2);
            // The empty board is not recorded: the first tile is the one on the first recorded board.
            var (first, _) = Game.Recorded(0);
            FirstTiles = [.. FirstOn(first), .. SpawnedSince(0)];
            return;
        }
        var check = saved.RecordProblem != null ? Task.FromResult(new TakeUpResult(null, null, saved.RecordProblem))
            : saved.Record == null ? Task.FromResult(new TakeUpResult(null, null, null))
            // A short record is checked at once; so is one on a board without a move (the game ends at once, which
            // needs its record).
            : inBackground && saved.RecordEvents >= CheckedInBackground && !IsOverBoard(saved.Board) ? Task.Run(() => TakeUp(saved))
            : Task.FromResult(TakeUp(saved));
        (_takingUp, _takingUpSaved, _takingUpSeed, _takingUpRefused) = (check, saved, newSeed, refused);
        Poll();
    }

    /// <summary>Settles a continued game's check once it is done, without waiting for it.</summary>
    public void Poll()
    {
        if (_takingUp is { IsCompleted: true }) Settle();
    }

    /// <summary>The check of a saved record under way is waited for and its outcome taken: the record goes on with a
    /// continue added, or a new one starts at the saved board.</summary>
    private void Settle()
    {
        if (_takingUp is not { } check) return;
        var (game, record, problem) = check.GetAwaiter().GetResult();
        var saved = _takingUpSaved!;
        var newSeed = _takingUpSeed!;
        var refused = _takingUpRefused;
        (_takingUp, _takingUpSaved, _takingUpSeed, _takingUpRefused) = (null, null, null, null);
        if (game != null && record != null)
        {
            _gameField = game;
            _recordField = record;
            _elapsedMs = record.TotalMilliseconds;
            AddTimed(record, RecordEvent.Continue);
        }
        else
        {
            ulong seed = newSeed();
            // A record that starts again here is on a seed of its own: the game is no daily one any more.
            DailyDay = null;
            _gameField = HeadlessGame.FromBoard(saved.Mode, saved.Board, saved.Score, seed);
            _recordField = new GameRecord(saved.Mode, seed, _clock(), RecordOrigin.Continued, saved.Board, saved.Score);
            _elapsedMs = 0;
            if (problem != null) refused?.Invoke(problem);
        }
        if (IsOver) Finish(RecordEnding.Over);
    }

    private static bool IsOverBoard(Board board) => board.FreeCells == 0 && !board.HasMergeableNeighbours;

    /// <summary>The saved record goes on when it replays to exactly the saved board and score; else why not. Touches
    /// nothing of the session (it may run on another thread).</summary>
    private static TakeUpResult TakeUp(SavedGame saved)
    {
        var record = saved.RecordEvents == saved.Record!.EventCount ? saved.Record : saved.Record.Prefix(saved.RecordEvents);
        if (record.Mode != saved.Mode) return Refused($"it is of {Modes.NameOf(record.Mode)}, the saved game of {Modes.NameOf(saved.Mode)}");
        if (record.IsFinished) return Refused("it belongs to a game that has ended");
        var result = Replay.Run(record, out var game);
        if (!result.Ok) return Refused(result.ToString());
        if (result.Board != saved.Board || result.Score != saved.Score) return Refused("it does not end on the saved board and score");
        // A continue puts back the saved board (the last recorded one, or the one an undo went back to) with an
        // empty history.
        game.Continue();
        return new TakeUpResult(game, record, null);

        static TakeUpResult Refused(string why) => new(null, null, why);
    }

    /// <summary>
    /// Moves; when the board changed, scores the merges (and what they earn), records the direction, spawns one
    /// tile and records the board. False, with nothing changed, when the move changes nothing or the game has ended.
    /// </summary>
    public bool TryMove(Direction direction, out Turn turn)
    {
        turn = null!;
        if (SettledRecord is not { IsFinished: false } record) return false;
        var game = Game;
        var mode = game.Mode;
        if (!game.TryMove(direction, _steps, out var outcome, out int x, out int y, out int level)) return false;

        bool won = false;
        int winLevel = Modes.WinLevelOf(mode);
        var steps = _steps.AsSpan(0, outcome.Steps).ToArray();
        foreach (var step in steps)
        {
            if (!step.Merges) continue;
            bool wins = !Won && step.Level == winLevel;
            if (wins) Won = won = true;
            Report(AchievementRules.OfMerge(mode, step.Level, wins));
        }
        AddTimed(record, RecordEvents.Of(direction));
        Remembered();
        bool over = game.IsOver;
        turn = new Turn(direction, steps, outcome.Gain, new SpawnedTile(x, y, level), won, over, outcome.Slid, outcome.Merged, game.Board, game.Score);
        if (over) Finish(RecordEnding.Over);
        return true;
    }

    /// <summary>Takes back one turn: the newest recorded board goes and the one before comes back, and is saved
    /// with the undo in the record (a restart then continues from it). A game that was over goes on (its record is
    /// in progress again). False, with nothing changed, when fewer than three boards are recorded, the game was
    /// left or it is a daily challenge's.</summary>
    public bool TryUndo()
    {
        if (!CanUndo || !Game.TryUndo()) return false;
        if (SettledRecord!.Ending == RecordEnding.Over) SettledRecord.Reopen();
        AddTimed(SettledRecord, RecordEvent.Undo);
        Save();
        return true;
    }

    /// <summary>A hint was shown or the autoplay moved: the game is marked for good, its record says so (the saved
    /// game's too) and it earns nothing more.</summary>
    public void MarkAssisted()
    {
        if (SettledRecord is { Assisted: false, IsFinished: false }) SettledRecord.MarkAssisted();
    }

    /// <summary>Leaves the game in progress: if it had moves and has not ended, it is finished as left.</summary>
    public void Leave()
    {
        if (SettledRecord is { IsFinished: false, MoveCount: > 0 }) Finish(RecordEnding.Left);
    }

    /// <summary>
    /// A saved game left for a new one at the first game of a run (before this session has a game of its own):
    /// when its record has moves, has not ended and replays, it is finished as left at the replay's board and
    /// score and given to <see cref="Finished"/>. False when there is nothing to finish.
    /// </summary>
    public bool LeaveSaved(SavedGame saved)
    {
        ArgumentNullException.ThrowIfNull(saved);
        if (saved.Record is not { IsFinished: false, MoveCount: > 0 } record) return false;
        var result = Replay.Run(record);
        if (!result.Ok) return false;
        record.Finish(RecordEnding.Left, result.Score, result.Board);
        // What hears of it asks the day of the game it finished.
        DailyDay = saved.DailyDay;
        Finished?.Invoke(record);
        return true;
    }

    private static IEnumerable<SpawnedTile> FirstOn(Board board)
    {
        for (int x = 0; x < board.Side; x++)
            for (int y = 0; y < board.Side; y++)
                if (board[x, y] >= 0) yield return new SpawnedTile(x, y, board[x, y]);
    }

    /// <summary>An event with the milliseconds since the one before on the session's clock (a clock set back
    /// counts 0).</summary>
    private void AddTimed(GameRecord record, RecordEvent e)
    {
        long at = (long)Math.Floor((_clock() - record.Started).TotalMilliseconds);
        long ms = Math.Clamp(at - _elapsedMs, 0, int.MaxValue);
        _elapsedMs += ms;
        record.Add(e, (int)ms);
    }

    /// <summary>A game begins with this many boards recorded.</summary>
    private void Begin(HeadlessGame game, GameRecord record, int recorded)
    {
        FirstTiles = [];
        SettledGame = game;
        SettledRecord = record;
        _elapsedMs = 0;
        for (int i = 0; i < recorded; i++) Remembered();
    }

    /// <summary>A board was recorded: it is the saved game now, and its score may pass the mode's mark.</summary>
    private void Remembered()
    {
        Save();
        if (AchievementRules.OfScore(Mode, Score) is { } mark) Report(default(AchievementSet).With(mark));
    }

    /// <summary>The board and score as they stand are the saved game, with the record up to now.</summary>
    private void Save() => Saved = new SavedGame(Mode, Board, Score, SettledRecord, SettledRecord!.EventCount, DailyDay);

    private void Report(AchievementSet earned)
    {
        if (Assisted) return;
        foreach (var achievement in earned) AchievementEarned?.Invoke(achievement);
    }

    private void Finish(RecordEnding ending)
    {
        var record = SettledRecord!;
        record.Finish(ending, Score, Board);
        Finished?.Invoke(record);
    }
}

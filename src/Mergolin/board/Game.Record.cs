using System.Text.Json;
using Mergolin.Engine.Storage;
using Mergolin.Platform;
using Mergolin.Rules;

namespace Mergolin.Board;

/// <summary>
/// The record of the game in progress: its seed and every move that changed the board, every undo and
/// every continue. It is saved with the saved game, as one more entry of the same file ("game_record"),
/// up to the last recorded board, so the file's record always ends on the file's board. A game that ends,
/// or is left for a new one, goes to the game history.
/// </summary>
public sealed partial class Game
{
    public const string SavedRecordKey = "game_record";

    /// <summary>The game's own random source: every spawn draws from it, and from nothing else.</summary>
    private Pcg32 _random;
    private GameRecord? _record;
    private RecordEntry? _recordEntry;

    /// <summary>The record of the game in progress (or of the one just ended).</summary>
    public GameRecord? record => _record;

    /// <summary>A hint was shown or the autoplay moved in this game.</summary>
    public bool assisted => _record?.Assisted ?? false;

    /// <summary>Marks the game in progress as played with help, for good: its record says so (the saved game's
    /// copy at once, so a continued game keeps the mark), its final score goes to no leaderboard and it
    /// unlocks no more achievements.</summary>
    public void MarkAssisted()
    {
        if (_record is not { Assisted: false, IsFinished: false }) return;
        _record.MarkAssisted();
        // The saved entry writes the record up to its last recorded board, now with the mark.
        if (_recordEntry != null) world.saves.Save(SavedRecordKey, _recordEntry);
    }

    /// <summary>A new seed and a new record from the current board. A new game plays on the seed the game service
    /// deals when it has one (its games rank only on those), else on one from the world's random numbers.</summary>
    private void _beginRecord(RecordOrigin origin)
    {
        ulong seed = (origin == RecordOrigin.New ? GameContext.Current.Platform.gameService.NextGameSeed() : null) ?? world.random.NextSeed();
        _random = Pcg32.ForGame(seed);
        var mode = _rulesMode;
        _record = Modes.IsPlaying(mode) && Modes.SideOf(mode) == FIELD_SIZE
            ? new GameRecord(mode, seed, new DateTimeOffset(world.clock.Now), origin,
                origin == RecordOrigin.New ? default : _currentBoard(), origin == RecordOrigin.New ? 0 : _score)
            : null;
    }

    /// <summary>The saved game's record entry, written up to the events of the last recorded board.</summary>
    private void _saveRecord(SaveStore saves)
    {
        if (_record == null) return;
        _recordEntry ??= new RecordEntry();
        _recordEntry.Set(_record);
        saves.Save(SavedRecordKey, _recordEntry);
    }

    /// <summary>Ends the record and hands it to the history; false when there is none or it had ended already.</summary>
    private bool _finishRecord(RecordEnding ending)
    {
        if (_record is not { IsFinished: false }) return false;
        _record.Finish(ending, _score, _currentBoard());
        GameContext.Current.Platform.gameHistory.Add(_record);
        return true;
    }

    /// <summary>A new game leaves the one before it: if that one had moves and had not ended, it goes to the
    /// history as left and its score counts as a final score (best score, leaderboard). At the first game of a
    /// run that is the saved game, if one is offered and has a record.</summary>
    private void _leaveGame()
    {
        if (_record != null)
        {
            if (_record.MoveCount > 0 && _finishRecord(RecordEnding.Left)) _countFinalScore((GameMode)_record.Mode, _score, _record.Assisted);
            return;
        }
        if (!Services.StatsManager.HasSave || !world.saves.TryLoadObject(SavedRecordKey, out var json)) return;
        if (!RecordJson.TryRead(System.Text.Encoding.UTF8.GetBytes(json), out var saved, out _) || saved.MoveCount == 0 || saved.IsFinished) return;
        var result = Replay.Run(saved);
        if (!result.Ok) return;
        saved.Finish(RecordEnding.Left, result.Score, result.Board);
        GameContext.Current.Platform.gameHistory.Add(saved);
        _countFinalScore((GameMode)saved.Mode, result.Score, saved.Assisted);
    }

    /// <summary>
    /// The record of a continued game: the saved record when it reads and replays to exactly the saved board
    /// and score (its random source then goes on where the game stood), with a continue added; otherwise (an
    /// older saved game without a record, or one that does not fit) a new record from the saved board, marked
    /// continued, with a new seed. A record that was there and does not fit is said in one log line.
    /// </summary>
    private void _continueRecord(int[][] state, int savedScore)
    {
        var mode = _rulesMode;
        if (world.saves.TryLoadObject(SavedRecordKey, out var json))
        {
            string problem;
            if (!RecordJson.TryRead(System.Text.Encoding.UTF8.GetBytes(json), out var saved, out problem)) { }
            else if (saved.Mode != mode) problem = $"it is of {Modes.NameOf(saved.Mode)}, the saved game of {Modes.NameOf(mode)}";
            else if (saved.IsFinished) problem = "it belongs to a game that has ended";
            else
            {
                var result = Replay.Run(saved);
                if (!result.Ok) problem = result.ToString();
                else if (result.Board != Rules.Board.FromLevels(state) || result.Score != savedScore)
                    problem = "it does not end on the saved board and score";
                else
                {
                    _random = result.Random;
                    _record = saved;
                    _record.Add(RecordEvent.Continue);
                    return;
                }
            }
            world.Warn($"The saved game's record was not used ({problem}); the game's record starts again here");
        }
        _beginRecord(RecordOrigin.Continued);
    }

    /// <summary>The record as the save file keeps it: only the events up to the last recorded board.</summary>
    private sealed class RecordEntry : ISaveEntry
    {
        private GameRecord? _record;
        private int _events;

        public void Set(GameRecord record)
        {
            _record = record;
            _events = record.EventCount;
        }

        public void Write(Utf8JsonWriter writer)
        {
            if (_record == null) writer.WriteNullValue();
            else RecordJson.Write(_record, writer, _events);
        }
    }
}

using System.Text.Json;
using Mergolin.Engine.Storage;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Session;

namespace Mergolin.Board;

/// <summary>
/// The record of the game in progress (the session's): saved with the saved game, as one more entry of the same
/// file ("game_record"), up to the saved board, so the file's record always ends on the file's board. A game that
/// ends, or is left for a new one, goes to the game history and its score counts as a final score.
/// </summary>
public sealed partial class Game
{
    public const string SavedRecordKey = "game_record";

    private RecordEntry? _recordEntry;
    // The game over's record has been handed to the history.
    private bool _overKept;

    /// <summary>The session, for the checks.</summary>
    internal GameSession Session => _session;

    /// <summary>The record of the game in progress (or of the one just ended); null while a continued game's saved
    /// record is still being checked (the frames go on meanwhile; a move waits for the check).</summary>
    public GameRecord? Record => _inSession && !_session.TakingUp ? _session.Record : null;

    /// <summary>The game shown has ended: left for another, or over and its end shown (the session knows a game is
    /// over with its last turn, the player once that turn has played out).</summary>
    public bool Ended => Record is { IsFinished: true } finished && (finished.Ending != RecordEnding.Over || _overKept);

    /// <summary>A hint was shown or the autoplay moved in this game.</summary>
    public bool Assisted => _inSession && _session.Assisted;

    /// <summary>Marks the game in progress as played with help, for good: its record says so (the saved game's
    /// copy at once, so a continued game keeps the mark), its final score goes to no leaderboard and it
    /// unlocks no more achievements.</summary>
    public void MarkAssisted()
    {
        if (!_inSession || _session.Record is not { Assisted: false, IsFinished: false }) return;
        _session.MarkAssisted();
        // The saved entry writes the record up to the saved board, now with the mark.
        if (_recordEntry != null) World.Saves.Save(SavedRecordKey, _recordEntry);
    }

    /// <summary>The saved game's record entry, written up to the events of the saved board.</summary>
    private void SaveRecord(SaveStore saves, SavedGame saved)
    {
        if (saved.Record == null) return;
        _recordEntry ??= new RecordEntry();
        _recordEntry.Set(saved);
        saves.Save(SavedRecordKey, _recordEntry);
    }

    /// <summary>A game over hands its record, finished by the session, to the history (once).</summary>
    private void KeepFinished()
    {
        if (_overKept || Record is not { IsFinished: true } finished) return;
        _overKept = true;
        Keep(finished);
    }

    /// <summary>A finished game (over or left) goes to the history and counts for the daily challenge's day.</summary>
    private void Keep(GameRecord finished)
    {
        Context.Platform.GameHistory.Add(finished);
        CountDaily(finished);
    }

    /// <summary>The session finished a game: one left for another goes to the history now, and its score counts
    /// as a final score (best score, leaderboard); one that is over waits for the game over.</summary>
    private void OnFinished(GameRecord finished)
    {
        if (finished.Ending != RecordEnding.Left) return;
        Keep(finished);
        CountFinalScore((GameMode)finished.Mode, finished.FinalScore, finished.Assisted);
    }

    /// <summary>A new game leaves the one before it: if that one had moves and had not ended, it goes to the
    /// history as left. At the first game of a run that is the saved game, if one is offered and has a record.</summary>
    private void LeaveGame()
    {
        _overKept = false;
        if (_session.HasGame)
        {
            _session.Leave();
            return;
        }
        if (Context.Settings.HasSave && SavedRecord(out _) is { } saved && Modes.IsPlaying(saved.Mode))
            _session.LeaveSaved(new SavedGame(saved.Mode, Rules.Board.Empty(saved.Mode), 0, saved, dailyDay: SavedDailyDay()));
    }

    /// <summary>The day of the daily challenge the saved game belongs to; null for any other game.</summary>
    private DateOnly? SavedDailyDay() =>
        World.Saves.TryLoad(SavedGame.DailyDayKey, out string? day) ? SavedGame.ParseDay(day) : null;

    /// <summary>The saved game's record when there is one and it reads; <paramref name="problem"/> says why one that
    /// is there does not.</summary>
    private GameRecord? SavedRecord(out string? problem)
    {
        problem = null;
        // Read where it stands in the saved game's bytes, within the saved game's own limit.
        if (World.Saves.LoadObjectBytes(SavedRecordKey) is not { } utf8) return null;
        if (RecordJson.TryRead(utf8, out var saved, out var why, SavedGame.MaxBytes)) return saved;
        problem = why;
        return null;
    }

    /// <summary>The record as the save file keeps it: only the events up to the saved board, as a game in progress.</summary>
    private sealed class RecordEntry : ISaveEntry
    {
        private SavedGame? _saved;

        public void Set(SavedGame saved) => _saved = saved;

        public void Write(Utf8JsonWriter writer)
        {
            if (_saved?.Record is not { } record) writer.WriteNullValue();
            else RecordJson.Write(record, writer, _saved.RecordEvents, inProgress: true);
        }

        private SaveSplice? _splice;
        private Action<ReadOnlyMemory<byte>>? _spliceEvents;

        /// <summary>The letters go to the store's writer by reference (a long record is most of the file).</summary>
        public void Write(Utf8JsonWriter writer, SaveSplice splice)
        {
            if (_saved?.Record is not { } record)
            {
                writer.WriteNullValue();
                return;
            }
            if (_splice != splice) (_splice, _spliceEvents) = (splice, letters => splice(letters, 1));
            RecordJson.Write(record, writer, _saved.RecordEvents, inProgress: true, _spliceEvents);
        }
    }
}

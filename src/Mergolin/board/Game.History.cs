using System.Globalization;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Services;
using Mergolin.Session;

namespace Mergolin.Board;

/// <summary>Undo and the saved game (the session keeps the history; savegame.json keeps its entries by these names).</summary>
public sealed partial class Game
{
    public const string SavedScoreKey = "current_score";
    public const string SavedModeKey = "game_mode";
    public const string SavedStateKey = "game_state";

    /// <summary>Boards recorded for undo, as far as the tiles show them (a turn's board counts once its tile is shown).</summary>
    public int HistoryCount => _inSession ? _session.HistoryCount - _pacer.AwaitingSpawn : 0;

    /// <summary>Turns still to be recorded before an undo can take one back; 0 when it can now. A turn whose
    /// follow-up has yet to show its tile counts as recorded (the session recorded it), so the undo control does
    /// not blink off with every move.</summary>
    public int UndoTurnsNeeded => Math.Max(0, GameSession.UndoThreshold - (_inSession ? _session.HistoryCount : 0));

    /// <summary>An undo would take a turn back now (in a game that is over too: the game-over card offers it).</summary>
    public bool CanUndo => _inSession && !IsTurnPending && _session.CanUndo;

    /// <summary>The saved game: the session's (the board, the score and the record up to it), with its flag.</summary>
    private void WriteSavedGame()
    {
        if (!_inSession || _session.Saved is not { } saved) return;
        Context.Settings.HasSave = true;
        var saves = World.Saves;
        saves.Save(SavedScoreKey, saved.Score);
        saves.SaveEnum(SavedModeKey, (GameMode)(int)saved.Mode);
        saves.Save(SavedStateKey, saved.Board.ToLevels());
        if (saved.DailyDay is { } day) saves.Save(SavedGame.DailyDayKey, SavedGame.DayText(day));
        else saves.Remove(SavedGame.DailyDayKey);
        SaveRecord(saves, saved);
    }

    /// <summary>Takes back one turn: the session drops the newest recorded board and goes back to the one before,
    /// which the tiles show (a cell that keeps a tile keeps that very tile) and the saved game holds, as after a
    /// turn (so a game closed after an undo continues without the move taken back). False (and nothing changes)
    /// when the history is too short, the game was left, a turn's follow-up has not yet shown its tile, or the game is
    /// the daily challenge's (which has no undo). A game that is over goes on (the game-over card's undo): it no
    /// longer counts as played, and its end is kept again when it comes.</summary>
    public bool UndoStep()
    {
        bool wasOver = _overKept;
        if (!_inSession || IsTurnPending || !_session.TryUndo()) return false;
        if (wasOver)
        {
            _overKept = false;
            Context.Settings.UncountGamePlayed();
            // The best now holds this game's end: BEST shows it, and the game is past it again only above it.
            _storedBest = Context.Settings.HighScoreOf(GameMode);
            ShowBest();
        }
        Score = _session.Score;
        _view.Show(_session.Board);
        WriteSavedGame();
        return true;
    }

    /// <summary>
    /// Takes up the saved game in the current mode. A damaged saved game (missing or mistyped entry, a board
    /// of the wrong size for the mode, a level outside -1..14, a negative score) is moved aside with one log
    /// line and a new game of the current mode starts instead. A saved board without any tile starts the two
    /// spawns of a new game. The saved record goes on when it replays to exactly the saved board and score (the
    /// game then draws the numbers it would have drawn had it never stopped); otherwise a record starts again
    /// from the saved board, which is said in one log line when there was a record. The replay runs off the frame:
    /// the saved board is shown at once and a move made before the check is done waits for it.
    /// </summary>
    public void LoadGame()
    {
        if (!TryReadSavedGame(World.Saves, GameMode, out int savedScore, out var state, out var problem))
        {
            World.Saves.MoveAside(problem);
            PlaysDaily = false;
            Restart();
            return;
        }
        Context.Background?.RandomizeBackground();
        Context.Ads?.ShowInterstitialAd();
        StopFollowUps();
        ShowHighScoreAndRank();
        FreshBoard();
        Score = savedScore;
        var mode = SelectedMode;
        var record = SavedRecord(out string? recordProblem);
        _inSession = true;
        var log = World.Logger;
        void NotUsed(string why) => log.Warn($"The saved game's record was not used ({why}); the game's record starts again here");
        if (recordProblem != null) NotUsed(recordProblem);
        var dailyDay = SavedDailyDay();
        int recordEvents = -1;
        // A daily game continued in the run that saved it: its record is not read back from the file yet, it is the
        // session's own (a new record would be on a seed of its own, and no daily game any more).
        if (record == null && recordProblem == null && dailyDay != null && _session.Saved is { Record: { IsFinished: false } own } ownSave
            && ownSave.DailyDay == dailyDay && own.Mode == mode)
            (record, recordEvents) = (own, ownSave.RecordEvents);
        _session.ContinueChecking(new SavedGame(mode, Rules.Board.FromLevels(state), savedScore, record, recordEvents, dailyDay), World.Random.NextSeed, NotUsed);
        ContinueDaily(mode, _session.DailyDay, record);
        _dueAtSpawn.Clear();
        // A game closed before its first spawn saved an empty board, on which no swipe would ever move or spawn
        // anything: it gets the two first tiles of a new game instead, and the record of a new game.
        if (_session.FirstTiles.Count > 0) StartFirstTiles();
        else _view.Show(_session.Board);
    }

    /// <summary>Reads the three saved entries and checks that they form a board of the mode.</summary>
    public static bool TryReadSavedGame(Engine.Storage.SaveStore saves, GameMode mode, out int savedScore, out int[][] state, out string problem)
    {
        state = [];
        problem = "";
        if (!saves.TryLoad(SavedScoreKey, out savedScore)) { problem = $"'{SavedScoreKey}' is missing or not an integer"; return false; }
        if (savedScore < 0) { problem = $"'{SavedScoreKey}' is negative"; return false; }
        if (!saves.TryLoad(SavedStateKey, out int[][]? grid) || grid == null) { problem = $"'{SavedStateKey}' is missing or not a grid"; return false; }
        int n = SideOf(mode);
        if (n == 0) { problem = $"the mode {ModeNames.Of(mode)} cannot be played"; return false; }
        if (grid.Length != n || grid.Any(column => column.Length != n))
        {
            problem = $"'{SavedStateKey}' is not {n} x {n} as {ModeNames.Of(mode)} needs";
            return false;
        }
        foreach (var column in grid)
            foreach (var level in column)
                if (level < -1 || level > Tile.MaxLevel)
                {
                    problem = $"'{SavedStateKey}' holds the level {level.ToString(CultureInfo.InvariantCulture)}";
                    return false;
                }
        state = grid;
        return true;
    }

    /// <summary>The board side of a playing mode, 0 for the others.</summary>
    public static int SideOf(GameMode mode) => Rules.Modes.SideOf((Rules.Mode)(int)mode);
}

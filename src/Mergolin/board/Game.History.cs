using System.Globalization;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Services;

namespace Mergolin.Board;

/// <summary>The undo history (a snapshot and its score per recorded board) and the saved game.</summary>
public sealed partial class Game
{
    public const string SavedScoreKey = "current_score";
    public const string SavedModeKey = "game_mode";
    public const string SavedStateKey = "game_state";
    private const int UndoThreshold = 3;

    private List<int[][]> _prevStates = new();
    private List<int> _prevStateScores = new();

    /// <summary>Entries in the undo history.</summary>
    public int historyCount => _prevStates.Count;

    /// <summary>Turns still to be recorded before an undo can take one back; 0 when it can now. A turn whose
    /// follow-up is about to record its tile counts as recorded, so the undo control does not blink off with
    /// every move.</summary>
    public int undoTurnsNeeded => Math.Max(0, UndoThreshold - _prevStates.Count - _followUpsAwaitingSpawn);

    /// <summary>Records the board for undo, writes the saved game (once a new game's first tiles are all on the
    /// board), then checks the score achievements.</summary>
    private void _rememberState()
    {
        int n = FIELD_SIZE;
        var snapshot = new int[n][];
        for (int x = 0; x < n; x++)
        {
            snapshot[x] = new int[n];
            for (int y = 0; y < n; y++) snapshot[x][y] = _tiles![x][y]?.curNumber ?? -1;
        }
        _prevStates.Add(snapshot);
        _prevStateScores.Add(_score);
        if (_firstTilesDue == 0) _writeSavedGame(snapshot);
        _checkScoreAchievements();
    }

    /// <summary>The saved game: this board, the score and the record up to it, with its flag.</summary>
    private void _writeSavedGame(int[][] snapshot)
    {
        StatsManager.HasSave = true;
        var saves = world.saves;
        saves.Save(SavedScoreKey, _score);
        saves.SaveEnum(SavedModeKey, gameManager.gameMode);
        saves.Save(SavedStateKey, snapshot);
        _saveRecord(saves);
    }

    private void _checkScoreAchievements()
    {
        if (Rules.AchievementRules.OfScore(_rulesMode, _score) is { } mark) _reportAchievement(mark);
    }

    /// <summary>Takes back one turn: drops the newest snapshot and restores the one before it, cell by cell, and
    /// writes the saved game as a turn does (so a game closed after an undo continues without the move taken
    /// back). False (and nothing changes) when the history is too short or a turn's follow-up has not yet recorded.</summary>
    public bool undoStep()
    {
        if (_prevStates.Count < UndoThreshold || isTurnPending) return false;
        _prevStates.RemoveAt(_prevStates.Count - 1);
        _prevStateScores.RemoveAt(_prevStateScores.Count - 1);
        var snapshot = _prevStates[^1];
        score = _prevStateScores[^1];
        _restore(snapshot, clearFirst: true);
        _record?.Add(Rules.RecordEvent.Undo);
        _writeSavedGame(snapshot);
        return true;
    }

    /// <summary>Puts a snapshot on the board; a cell that held a tile and gets one back reuses that very tile.</summary>
    private void _restore(int[][] snapshot, bool clearFirst)
    {
        int n = FIELD_SIZE;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
            {
                if (clearFirst && _tiles![x][y] is { } old)
                {
                    old.gameObject.SetActive(false);
                    _tilesPool.Push(old);
                    _freeCellsCnt++;
                    _tiles[x][y] = null;
                }
                int level = snapshot[x][y];
                if (level == -1) continue;
                var tile = _popTile();
                tile.init(new IntVector2(x, y), level);
                _freeCellsCnt--;
                _tiles![x][y] = tile;
            }
    }

    /// <summary>
    /// Rebuilds the saved game in the current mode. A damaged saved game (missing or mistyped entry, a board
    /// of the wrong size for the mode, a level outside -1..14, a negative score) is moved aside with one log
    /// line and a new game of the current mode starts instead. A saved board without any tile starts the two
    /// spawns of a new game.
    /// </summary>
    public void LoadGame()
    {
        if (!TryReadSavedGame(world.saves, gameManager.gameMode, out int savedScore, out var state, out var problem))
        {
            world.saves.MoveAside(problem);
            restart();
            return;
        }
        BackgroundController.instance?.RandomizeBackground();
        AdController.instance?.ShowInterstitialAd();
        _stopFollowUps();
        _showHighScoreAndRank();
        _freshBoard();
        score = savedScore;
        _restore(state, clearFirst: false);
        // A game closed before its first spawn saved an empty board, on which no swipe would ever move or
        // spawn anything: it gets the two first tiles of a new game instead, and the record of a new game.
        if (_freeCellsCnt == FIELD_SIZE * FIELD_SIZE)
        {
            _beginRecord(Rules.RecordOrigin.New);
            _startFirstTiles();
        }
        else _continueRecord(state, savedScore);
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

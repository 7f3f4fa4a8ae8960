namespace Mergolin.Board;

/// <summary>Read-outs and set-ups of the board for the tests, the soak run and the benchmarks.</summary>
public sealed partial class Game
{
    internal int freeCellsCount => _freeCellsCnt;
    internal bool turnAvailable => _turnAvailable;
    internal bool turnCompleted => _turnCompleted;
    internal bool needMoveSound => _needMoveSound;
    internal bool needMergeSound => _needMergeSound;
    internal bool winPopupShowed => _winPopupShowed;
    internal bool needWinPopupShow => _needWinPopupShow;
    internal int poolCount => _tilesPool.Count;
    /// <summary>The tile the next spawn or restore takes from the pool.</summary>
    internal Tile? poolTop => _tilesPool.TryPeek(out var tile) ? tile : null;
    internal IReadOnlyList<int[][]> history => _prevStates;
    internal IReadOnlyList<int> historyScores => _prevStateScores;

    /// <summary>The level of every cell, [x][y], -1 when empty.</summary>
    internal int[][] Levels()
    {
        int n = FIELD_SIZE;
        var levels = new int[n][];
        for (int x = 0; x < n; x++)
        {
            levels[x] = new int[n];
            for (int y = 0; y < n; y++) levels[x][y] = _tiles![x][y]?.curNumber ?? -1;
        }
        return levels;
    }

    /// <summary>Replaces the board by these levels ([x][y], -1 empty) with tiles from the pool, with no sound
    /// due; the game's record starts again from this board, as a filled one.</summary>
    internal void SetBoard(int[][] levels)
    {
        _needMoveSound = false;
        _needMergeSound = false;
        _clearBoard();
        _newBoard();
        _restore(levels, clearFirst: false);
        _beginRecord(Rules.RecordOrigin.Filled);
    }

    /// <summary>Runs one move as the turn cycle would (without its follow-up).</summary>
    internal void Move(Presentation.SwipeManager.Swipe direction)
    {
        _turnCompleted = false;
        _moveField(direction);
    }

    internal bool CanMove() => _freeCellsCnt > 0 || _checkTurnsEnabled();

    internal void SetScore(int value) => score = value;
}

using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Services;

namespace Mergolin.Board;

/// <summary>Moves: every tile walks toward the destination edge, nearest the edge first, and equal tiles merge once per move.</summary>
public sealed partial class Game
{
    private void _moveField(SwipeManager.Swipe swipeDirection)
    {
        switch (swipeDirection)
        {
            case SwipeManager.Swipe.Up: _moveUp(); break;
            case SwipeManager.Swipe.Down: _moveDown(); break;
            case SwipeManager.Swipe.Left: _moveLeft(); break;
            case SwipeManager.Swipe.Right: _moveRight(); break;
        }
    }

    private void _moveUp()
    {
        int n = FIELD_SIZE;
        var tiles = _tiles!;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
            {
                if (tiles[x][y] == null) continue;
                for (int j = y - 1; j >= 0; j--)
                    if (_processStep(tiles[x][y]!, tiles[x][j], new IntVector2(x, j), new IntVector2(x, j + 1), j == 0)) break;
            }
    }

    private void _moveDown()
    {
        int n = FIELD_SIZE;
        var tiles = _tiles!;
        for (int x = n - 1; x >= 0; x--)
            for (int y = n - 1; y >= 0; y--)
            {
                if (tiles[x][y] == null) continue;
                for (int j = y + 1; j < n; j++)
                    if (_processStep(tiles[x][y]!, tiles[x][j], new IntVector2(x, j), new IntVector2(x, j - 1), j == n - 1)) break;
            }
    }

    private void _moveLeft()
    {
        int n = FIELD_SIZE;
        var tiles = _tiles!;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
            {
                if (tiles[x][y] == null) continue;
                for (int i = x - 1; i >= 0; i--)
                    if (_processStep(tiles[x][y]!, tiles[i][y], new IntVector2(i, y), new IntVector2(i + 1, y), i == 0)) break;
            }
    }

    private void _moveRight()
    {
        int n = FIELD_SIZE;
        var tiles = _tiles!;
        for (int x = n - 1; x >= 0; x--)
            for (int y = n - 1; y >= 0; y--)
            {
                if (tiles[x][y] == null) continue;
                for (int i = x + 1; i < n; i++)
                    if (_processStep(tiles[x][y]!, tiles[i][y], new IntVector2(i, y), new IntVector2(i - 1, y), i == n - 1)) break;
            }
    }

    /// <summary>One step of a tile's walk toward the edge; true when the walk ends.</summary>
    private bool _processStep(Tile tileFrom, Tile? tileTo, IntVector2 position, IntVector2 prevPosition, bool lastCell)
    {
        if (tileTo == null)
        {
            if (!lastCell) return false;
            _slide(tileFrom, position);
            return true;
        }
        if (!tileTo.mergedInTurn && CanMerge(tileTo.curNumber, tileFrom.curNumber))
        {
            _merge(tileFrom, tileTo, position);
            return true;
        }
        if (tileFrom.position.isEqual(prevPosition)) return true;
        _slide(tileFrom, prevPosition);
        return true;
    }

    private void _slide(Tile tile, IntVector2 cell)
    {
        var from = tile.position;
        _tiles![from.x][from.y] = null;
        tile.position = cell;
        _tiles[cell.x][cell.y] = tile;
        _turnCompleted = true;
        _needMoveSound = true;
    }

    private void _merge(Tile tileFrom, Tile tileTo, IntVector2 position)
    {
        int level = tileTo.curNumber + 1;
        tileTo.curNumber = level;
        if (level == 9) _reportAchievement(Const.ACHIEVEMENT_BLOCK_1024);
        if (!_winPopupShowed)
        {
            var mode = gameManager.gameMode;
            if (mode == GameMode.Classic && level == 10)
            {
                _markWin();
                _reportAchievement(Const.ACHIEVEMENT_BLOCK_2048);
            }
            else if (mode == GameMode.Super && level == 12)
            {
                _markWin();
                _reportAchievement(Const.ACHIEVEMENT_BLOCK_4096);
            }
            else if (mode == GameMode.Extreme && level == 14)
            {
                _markWin();
            }
        }
        CheckAchievements(level);
        score = _score + Tile.NUMBERS[level];
        var from = tileFrom.position;
        _tiles![from.x][from.y] = null;
        tileFrom.tweenAndDisable(position, _tilesPool);
        _freeCellsCnt++;
        _turnCompleted = true;
        _needMergeSound = true;
    }

    private void _markWin()
    {
        _winPopupShowed = true;
        _needWinPopupShow = true;
    }

    /// <summary>The tile achievements of a merge into this level.</summary>
    public void CheckAchievements(int tilenum)
    {
        switch (tilenum)
        {
            case 11: _reportAchievement(Const.ACHIEVEMENT_BLOCK_4096); break;
            case 12: _reportAchievement(Const.ACHIEVEMENT_BLOCK_8192); break;
            case 13: _reportAchievement(Const.ACHIEVEMENT_BLOCK_16384); break;
            case 14: _reportAchievement(Const.ACHIEVEMENT_BLOCK_32768); break;
        }
    }

    private static void _reportAchievement(string name) => PlatformServices.gameService.ReportAchievementProgress(name, 100);

    /// <summary>Two tiles of these levels merge: equal, and below the top level (two 32768s stay as they are).</summary>
    private static bool CanMerge(int level, int other) => level == other && level < Tile.MaxLevel;

    /// <summary>True when two orthogonal neighbours could merge (the same rule as a move's); needs a full board.</summary>
    private bool _checkTurnsEnabled()
    {
        int n = FIELD_SIZE;
        var t = _tiles!;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
            {
                if (x < n - 1 && CanMerge(t[x][y]!.curNumber, t[x + 1][y]!.curNumber)) return true;
                if (y < n - 1 && CanMerge(t[x][y]!.curNumber, t[x][y + 1]!.curNumber)) return true;
            }
        return false;
    }
}

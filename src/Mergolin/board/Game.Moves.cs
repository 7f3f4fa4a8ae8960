using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Rules;
using Mergolin.Services;

namespace Mergolin.Board;

/// <summary>Moves: the rules model decides where every tile goes and what merges; the tiles follow its steps
/// in the order the tiles are walked (nearest the destination edge first), with the merge side effects.</summary>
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

    private void _moveUp() => _move(Direction.Up);
    private void _moveDown() => _move(Direction.Down);
    private void _moveLeft() => _move(Direction.Left);
    private void _moveRight() => _move(Direction.Right);

    private void _move(Direction direction)
    {
        Span<TileStep> steps = stackalloc TileStep[Rules.Board.MaxCells];
        var outcome = _currentBoard().Move(direction, steps);
        for (int i = 0; i < outcome.Steps; i++) _processStep(steps[i]);
    }

    /// <summary>One tile's step of the move: a slide to its cell, or a slide into the tile it merges with.</summary>
    private void _processStep(in TileStep step)
    {
        var tileFrom = _tiles![step.FromX][step.FromY]!;
        var position = new IntVector2(step.ToX, step.ToY);
        if (step.Merges) _merge(tileFrom, _tiles[step.ToX][step.ToY]!, position);
        else _slide(tileFrom, position);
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
        // The first merge into the mode's win level wins the game (once a game).
        bool wins = !_winPopupShowed && level == Modes.WinLevelOf(_rulesMode);
        if (wins) _markWin();
        foreach (var achievement in AchievementRules.OfMerge(_rulesMode, level, wins)) _reportAchievement(achievement);
        score = Rules.ScoreMath.Add(_score, Tile.NUMBERS[level]);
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

    /// <summary>An achievement unlocked by play; a game played with hints or the autoplay unlocks none.</summary>
    private void _reportAchievement(Achievement achievement)
    {
        if (!assisted) GameContext.Current.Platform.gameService.ReportAchievementProgress(achievement.Name(), 100);
    }

    /// <summary>True when two orthogonal neighbours can merge (equal levels below the highest); needs a full
    /// board. Two tiles of the highest level never merge, so they do not keep a full board alive.</summary>
    private bool _checkTurnsEnabled() => _currentBoard().HasMergeableNeighbours;

    /// <summary>The board as the rules model's value (what the built-in player is asked about).</summary>
    public Rules.Board board => _currentBoard();

    /// <summary>The current mode as the rules model knows it.</summary>
    public Mode rulesMode => _rulesMode;

    /// <summary>The tiles' levels as the rules model's board value.</summary>
    private Rules.Board _currentBoard()
    {
        int n = FIELD_SIZE;
        Span<int> levels = stackalloc int[n * n];
        var tiles = _tiles!;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++) levels[x * n + y] = tiles[x][y]?.curNumber ?? Rules.Levels.Empty;
        return Rules.Board.FromLevels(n, levels);
    }

    /// <summary>The current mode as the rules model knows it (a value without odds for the tutorial and none).</summary>
    private Mode _rulesMode => (Mode)(int)gameManager.gameMode;
}

using Mergolin.Rules;

namespace Mergolin.Board;

/// <summary>Read-outs and set-ups of the board for the tests, the soak run and the benchmarks.</summary>
public sealed partial class Game
{
    internal int FreeCellsCount => _view.FreeCells;
    internal bool TurnAvailable => _turnAvailable;
    internal bool TurnCompleted => _turnCompleted;
    internal bool NeedMoveSound => _pacer.NeedMoveSound;
    internal bool NeedMergeSound => _pacer.NeedMergeSound;
    internal bool WinPopupShowed => _winPopupShowed;
    internal bool NeedWinPopupShow => _needWinPopupShow;
    internal int PoolCount => _view.Pool.Count;
    internal Tile? TileAt(int x, int y) => _view[x, y];
    /// <summary>The tile the next spawn or restore takes from the pool.</summary>
    internal Tile? PoolTop => _view.Pool.TryPeek(out var tile) ? tile : null;
    /// <summary>The recorded boards the tiles have shown, oldest first: levels [x][y], -1 empty.</summary>
    internal IReadOnlyList<int[][]> History => [.. Enumerable.Range(0, HistoryCount).Select(i => _session.Recorded(i).Board.ToLevels())];
    internal IReadOnlyList<int> HistoryScores => [.. Enumerable.Range(0, HistoryCount).Select(i => _session.Recorded(i).Score)];

    /// <summary>What the tiles show: the level of every cell, [x][y], -1 when empty.</summary>
    internal int[][] Levels() => _view.Levels();

    /// <summary>Replaces the board by these levels ([x][y], -1 empty) with tiles from the pool, with no sound
    /// due; the game's record starts again from this board, as a filled one, and the undo history stays.</summary>
    internal void SetBoard(int[][] levels)
    {
        _pacer.NeedMoveSound = false;
        _pacer.NeedMergeSound = false;
        _unshownSpawn = null;
        _view.Clear(FieldSize);
        // Laid while the mode is held elsewhere (the lesson's), the board is of the game's mode.
        var mode = Modes.IsPlaying(SelectedMode) || !_session.HasGame ? SelectedMode : _session.Mode;
        _inSession = Modes.IsPlaying(mode) && Modes.SideOf(mode) == FieldSize;
        if (!_inSession) return;
        var board = Rules.Board.FromLevels(levels);
        if (_session.HasGame && _session.Mode == mode) _session.SetBoard(board, World.Random.NextSeed());
        else _session.StartFilled(mode, World.Random.NextSeed(), board, Score);
        _dueAtSpawn.Clear();
        _view.Show(_session.Board);
    }

    /// <summary>Runs one move as the turn cycle would, without its follow-up: its new tile is shown only before the
    /// next move.</summary>
    internal void Move(Presentation.SwipeManager.Swipe direction)
    {
        if (direction == Presentation.SwipeManager.Swipe.None) _turnCompleted = false;
        else if (PlayTurn((Direction)direction) is { } turn) _unshownSpawn = turn.Spawn;
    }

    internal bool CanMove() => _session.Board.CanMove;

    internal void SetScore(int value)
    {
        if (_inSession) _session.SetScore(value);
        Score = value;
    }
}

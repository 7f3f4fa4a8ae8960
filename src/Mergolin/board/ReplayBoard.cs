using System.Numerics;
using Mergolin.Engine;
using Mergolin.Rules;

namespace Mergolin.Board;

/// <summary>
/// The board of a replay: tiles of its own, on cell grids of its own, that take a record's events as the game's
/// tiles take its moves (each tile's slide or merge, then the new tile, or a board put back whole by an undo or a
/// continue). It is only a view: nothing here reaches the saved game, the counters or the services.
/// </summary>
public sealed class ReplayBoard : Component, ITileCells
{
    /// <summary>The cell grids of Classic, Super and Extreme, their cells in the order x * side + y.</summary>
    private readonly GameObject[][] _cells = new GameObject[3][];
    private GameObject[] _grids = [];
    private readonly Tile?[,] _tiles = new Tile?[Rules.Board.MaxSide, Rules.Board.MaxSide];
    private readonly List<Tile> _made = new();
    private int _grid;
    private int _side;
    private Vector3 _scale = Vector3.One;

    /// <summary>How many times faster than in play the tiles move (the replay's speed).</summary>
    public float Pace { get; set; } = 1;
    public Vector3 TileScale => _scale;
    public int Side => _side;

    /// <summary>The grids of the three modes (built by the screen), each with its side * side cells.</summary>
    public void SetGrids(GameObject[] grids)
    {
        _grids = grids;
        for (int m = 0; m < grids.Length; m++)
        {
            var cells = new List<GameObject>();
            foreach (var cell in grids[m].Children) cells.Add(cell);
            _cells[m] = [.. cells];
        }
    }

    public GameObject? Cell(int x, int y) => (uint)x < (uint)_side && (uint)y < (uint)_side ? _cells[_grid][x * _side + y] : null;

    /// <summary>Shows a board whole: the grid of its size, every tile on its cell (fading in as the game's do).</summary>
    public void Show(Rules.Board board)
    {
        _grid = board.Side switch { 4 => 0, 6 => 1, 8 => 2, _ => throw new ArgumentException("A replay shows a 4, 6 or 8 board.", nameof(board)) };
        _side = board.Side;
        _scale = Tile.ScaleOf(_grid switch { 0 => GameMode.Classic, 1 => GameMode.Super, _ => GameMode.Extreme });
        for (int m = 0; m < _grids.Length; m++) _grids[m].SetActive(m == _grid);
        foreach (var tile in _made) tile.gameObject.SetActive(false);
        Array.Clear(_tiles);
        for (int x = 0; x < _side; x++)
            for (int y = 0; y < _side; y++)
                if (board[x, y] is >= 0 and var level) Place(x, y, level);
    }

    /// <summary>A move's steps in the order the rules wrote them: slides, and merges into the tile standing there.</summary>
    public void Play(ReadOnlySpan<TileStep> steps)
    {
        foreach (var step in steps)
        {
            var tile = _tiles[step.FromX, step.FromY] ?? throw new InvalidOperationException($"No tile on {step.FromX}, {step.FromY} to move.");
            _tiles[step.FromX, step.FromY] = null;
            var cell = new IntVector2(step.ToX, step.ToY);
            if (step.Merges)
            {
                var into = _tiles[step.ToX, step.ToY] ?? throw new InvalidOperationException($"No tile on {step.ToX}, {step.ToY} to merge into.");
                into.curNumber = step.Level;
                tile.tweenAndDisable(cell);
            }
            else
            {
                tile.position = cell;
                _tiles[step.ToX, step.ToY] = tile;
            }
        }
    }

    /// <summary>The new tile of a move.</summary>
    public void Spawn(int x, int y, int level)
    {
        if (_tiles[x, y] != null) throw new InvalidOperationException($"The cell {x}, {y} is not free for a new tile.");
        Place(x, y, level);
    }

    /// <summary>What the tiles show now: levels [x][y], -1 empty.</summary>
    public int[][] Levels()
    {
        var levels = new int[_side][];
        for (int x = 0; x < _side; x++)
        {
            levels[x] = new int[_side];
            for (int y = 0; y < _side; y++) levels[x][y] = _tiles[x, y]?.curNumber ?? Rules.Levels.Empty;
        }
        return levels;
    }

    private void Place(int x, int y, int level)
    {
        var tile = IdleTile();
        tile.init(new IntVector2(x, y), level);
        _tiles[x, y] = tile;
    }

    /// <summary>A tile that is not on show (one that merged away deactivates itself once its slide ends), or a new one.</summary>
    private Tile IdleTile()
    {
        foreach (var tile in _made)
            if (!tile.gameObject.activeSelf) return tile;
        var go = world.Instantiate(Game.TileTemplate, gameObject);
        go.SetActive(false);
        var made = go.GetComponent<Tile>()!;
        made.cells = this;
        _made.Add(made);
        return made;
    }
}

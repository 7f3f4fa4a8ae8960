using System.Numerics;
using Mergolin.Engine;
using Mergolin.Rules;

namespace Mergolin.Board;

/// <summary>
/// The board of a replay: cell grids of its own, and a <see cref="BoardView"/> whose tiles take a record's events
/// as the game's take its turns (each tile's slide or merge, then the new tile, or a board put back whole by an
/// undo or a continue). It is only a view: nothing here reaches the saved game, the counters or the services.
/// </summary>
public sealed class ReplayBoard : Component, ITileCells
{
    /// <summary>The cell grids of Classic, Super and Extreme, their cells in the order x * side + y.</summary>
    private readonly GameObject[][] _cells = new GameObject[3][];
    private GameObject[] _grids = [];
    private readonly BoardView _view;
    private int _grid;
    private int _side;
    private Vector3 _scale = Vector3.One;

    public ReplayBoard() => _view = new BoardView(MakeTile, showDropsLeaving: true);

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

    /// <summary>Shows a board whole: the grid of its size, every tile on its cell (fading in as the game's do); tiles
    /// still sliding into a merge go at once.</summary>
    public void Show(Rules.Board board)
    {
        _grid = board.Side switch { 4 => 0, 6 => 1, 8 => 2, _ => throw new ArgumentException("A replay shows a 4, 6 or 8 board.", nameof(board)) };
        _side = board.Side;
        _scale = Tile.ScaleOf(_grid switch { 0 => GameMode.Classic, 1 => GameMode.Super, _ => GameMode.Extreme });
        for (int m = 0; m < _grids.Length; m++) _grids[m].SetActive(m == _grid);
        _view.Show(board);
    }

    /// <summary>A move's steps in the order the rules wrote them: slides, and merges into the tile standing there.</summary>
    public void Play(ReadOnlySpan<TileStep> steps) => _view.Play(steps);

    /// <summary>The slides under way end now, every tile on its cell.</summary>
    public void FinishSlides() => _view.FinishSlides();

    /// <summary>The new tile of a move.</summary>
    public void Spawn(int x, int y, int level) => _view.Spawn(x, y, level);

    /// <summary>What the tiles show now: levels [x][y], -1 empty.</summary>
    public int[][] Levels() => _view.Levels();

    /// <summary>A new tile on this board's cells (the view's pool had none idle).</summary>
    private Tile MakeTile()
    {
        var go = World.Instantiate(Game.TileTemplate, GameObject);
        go.SetActive(false);
        var made = go.GetComponent<Tile>()!;
        made.Cells = this;
        return made;
    }
}

using Mergolin.Rules;

namespace Mergolin.Board;

/// <summary>
/// The tiles of one board, as a view of the rules' board: a board shown whole, a turn's steps played on the tiles
/// (each slide, and each merge into the tile standing there, in the order the rules wrote them) and a new tile
/// put on its cell. It decides nothing: the game and the replay hand it what the rules decided. Tiles not on
/// show wait in a pool (a merged tile goes back once its slide ends) and come out of it again, newest first.
/// </summary>
/// <param name="makeTile">A new tile, made when the pool is empty.</param>
/// <param name="showDropsLeaving">A board shown whole also takes away at once the tiles still sliding into a merge
/// (a replay's jumps); otherwise they end their slide.</param>
public sealed class BoardView(Func<Tile> makeTile, bool showDropsLeaving = false)
{
    private readonly Tile?[,] _tiles = new Tile?[Rules.Board.MaxSide, Rules.Board.MaxSide];
    private readonly List<Tile> _leaving = new();

    /// <summary>The tiles not on show; the next tile shown is its top.</summary>
    public Stack<Tile> Pool { get; set; } = new();

    public int Side { get; private set; }
    public int FreeCells { get; private set; }

    public Tile? this[int x, int y] => _tiles[x, y];

    /// <summary>No tile on show (those there go back to the pool), on a board of this side.</summary>
    public void Clear(int side)
    {
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++) Retire(x, y);
        Side = side;
        FreeCells = side * side;
    }

    /// <summary>Shows a board whole, cell by cell: a cell that held a tile and gets one back shows that very tile
    /// again (it went back to the pool and is the first to come out).</summary>
    public void Show(Rules.Board board)
    {
        if (showDropsLeaving)
        {
            foreach (var tile in _leaving)
                if (tile.GameObject.ActiveSelf)
                {
                    tile.Vanish();
                    Pool.Push(tile);
                }
            _leaving.Clear();
        }
        if (board.Side != Side) Clear(board.Side);
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
            {
                Retire(x, y);
                if (board[x, y] is >= 0 and var level) Spawn(x, y, level);
            }
    }

    /// <summary>A move's steps in the order the rules wrote them: slides, and merges into the tile standing there.</summary>
    public void Play(IReadOnlyList<TileStep> steps)
    {
        for (int i = 0; i < steps.Count; i++) Play(steps[i]);
    }

    /// <inheritdoc cref="Play(IReadOnlyList{TileStep})"/>
    public void Play(ReadOnlySpan<TileStep> steps)
    {
        foreach (var step in steps) Play(step);
    }

    private void Play(in TileStep step)
    {
        var tile = _tiles[step.FromX, step.FromY] ?? throw new InvalidOperationException($"No tile on {step.FromX}, {step.FromY} to move.");
        _tiles[step.FromX, step.FromY] = null;
        var cell = new IntVector2(step.ToX, step.ToY);
        if (step.Merges)
        {
            var into = _tiles[step.ToX, step.ToY] ?? throw new InvalidOperationException($"No tile on {step.ToX}, {step.ToY} to merge into.");
            into.CurNumber = step.Level;
            tile.TweenAndDisable(cell, Pool);
            _leaving.Add(tile);
            FreeCells++;
        }
        else
        {
            tile.Position = cell;
            _tiles[step.ToX, step.ToY] = tile;
        }
    }

    /// <summary>The turn's slides end now: every tile on its cell, the merged ones gone to the pool.</summary>
    public void FinishSlides()
    {
        foreach (var tile in _leaving)
            if (tile.GameObject.ActiveSelf) tile.FinishTurn();
        _leaving.Clear();
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++) _tiles[x, y]?.FinishTurn();
    }

    /// <summary>A new tile on a free cell.</summary>
    public void Spawn(int x, int y, int level)
    {
        if (_tiles[x, y] != null) throw new InvalidOperationException($"The cell {x}, {y} is not free for a new tile.");
        var tile = Pool.Count > 0 ? Pool.Pop() : makeTile();
        _leaving.Remove(tile);
        tile.Init(new IntVector2(x, y), level);
        _tiles[x, y] = tile;
        FreeCells--;
    }

    /// <summary>What the tiles show now: levels [x][y], -1 empty.</summary>
    public int[][] Levels()
    {
        var levels = new int[Side][];
        for (int x = 0; x < Side; x++)
        {
            levels[x] = new int[Side];
            for (int y = 0; y < Side; y++) levels[x][y] = _tiles[x, y]?.CurNumber ?? Rules.Levels.Empty;
        }
        return levels;
    }

    private void Retire(int x, int y)
    {
        if (_tiles[x, y] is not { } tile) return;
        tile.GameObject.SetActive(false);
        Pool.Push(tile);
        _tiles[x, y] = null;
        FreeCells++;
    }
}

using System.Numerics;
using System.Text;

namespace Mergolin.Rules;

/// <summary>
/// A board as a value: Side x Side cells, each empty (-1) or a tile level 0 to 14, packed four bits a
/// cell (0 empty, level + 1 otherwise) into at most four 64-bit words; a 4 x 4 board is one word. Cell
/// (x, y) is column x (0 on the left), row y (0 at the top), and has the index x * Side + y, so the
/// cells are numbered column by column, top to bottom, as the spawn counts free cells. Boards compare by
/// value; copying one copies the board. A move allocates nothing.
/// </summary>
public readonly struct Board : IEquatable<Board>
{
    public const int MinSide = 2;
    public const int MaxSide = 8;
    public const int MaxCells = MaxSide * MaxSide;

    private readonly CellWords _words;
    private readonly int _side;

    private Board(int side, in CellWords words)
    {
        _side = side;
        _words = words;
    }

    /// <summary>An empty board of this side (2 to 8).</summary>
    public static Board Empty(int side)
    {
        if (side < MinSide || side > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(side), side, $"A board side is {MinSide} to {MaxSide}.");
        return new Board(side, default);
    }

    /// <summary>The empty board of a playing mode.</summary>
    public static Board Empty(Mode mode) => Empty(Modes.SideOf(mode) is > 0 and var side ? side : throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a playing mode."));

    /// <summary>A board from levels indexed [x][y] (-1 empty), as the game's snapshots hold them.</summary>
    public static Board FromLevels(int[][] levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        int n = levels.Length;
        var board = Empty(n);
        CellWords words = default;
        for (int x = 0; x < n; x++)
        {
            if (levels[x] is not { } column || column.Length != n)
                throw new ArgumentException($"Column {x} does not have {n} cells.", nameof(levels));
            for (int y = 0; y < n; y++)
            {
                int level = column[y];
                if (level < Levels.Empty || level > Levels.Max)
                    throw new ArgumentException($"Cell ({x}, {y}) holds {level}, not a level from -1 to {Levels.Max}.", nameof(levels));
                SetCode(ref words, x * n + y, level + 1);
            }
        }
        return new Board(board._side, words);
    }

    /// <summary>A board from levels by cell index (x * side + y), -1 empty; allocates nothing.</summary>
    public static Board FromLevels(int side, ReadOnlySpan<int> levels)
    {
        var board = Empty(side);
        if (levels.Length != side * side) throw new ArgumentException($"A {side} x {side} board has {side * side} cells, not {levels.Length}.", nameof(levels));
        CellWords words = default;
        for (int i = 0; i < levels.Length; i++)
        {
            int level = levels[i];
            if (level < Levels.Empty || level > Levels.Max)
                throw new ArgumentException($"Cell {i} holds {level}, not a level from -1 to {Levels.Max}.", nameof(levels));
            SetCode(ref words, i, level + 1);
        }
        return new Board(board._side, words);
    }

    /// <summary>The side; 0 for the default value, which is no board.</summary>
    public int Side => _side;
    public int CellCount => _side * _side;

    /// <summary>The level on cell (x, y), -1 when it is empty.</summary>
    public int this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)_side || (uint)y >= (uint)_side)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is not a cell of a {_side} x {_side} board.");
            return Code(x * _side + y) - 1;
        }
    }

    /// <summary>This board with cell (x, y) set to a level (-1 empties it).</summary>
    public Board With(int x, int y, int level)
    {
        if ((uint)x >= (uint)_side || (uint)y >= (uint)_side)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is not a cell of a {_side} x {_side} board.");
        if (level < Levels.Empty || level > Levels.Max)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"A level is -1 to {Levels.Max}.");
        var words = _words;
        SetCode(ref words, x * _side + y, level + 1);
        return new Board(_side, words);
    }

    /// <summary>The levels indexed [x][y], -1 for an empty cell: the game's snapshot form.</summary>
    public int[][] ToLevels()
    {
        var levels = new int[_side][];
        for (int x = 0; x < _side; x++)
        {
            levels[x] = new int[_side];
            for (int y = 0; y < _side; y++) levels[x][y] = Code(x * _side + y) - 1;
        }
        return levels;
    }

    /// <summary>The number of empty cells.</summary>
    public int FreeCells
    {
        get
        {
            int occupied = 0;
            for (int w = 0; w < WordCount; w++)
            {
                ulong word = _words[w];
                // One bit per non-empty nibble.
                occupied += BitOperations.PopCount((word | word >> 1 | word >> 2 | word >> 3) & 0x1111_1111_1111_1111UL);
            }
            return CellCount - occupied;
        }
    }

    /// <summary>The number of tiles of this level (0 to <see cref="Levels.Max"/>).</summary>
    public int CountOf(int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, Levels.Max);
        ulong pattern = 0x1111_1111_1111_1111UL * (ulong)(level + 1);
        int count = 0;
        for (int w = 0; w < WordCount; w++)
        {
            // A nibble equal to the level's code is zero after the XOR; count the non-zero ones and take them away.
            ulong x = _words[w] ^ pattern;
            count += 16 - BitOperations.PopCount((x | x >> 1 | x >> 2 | x >> 3) & 0x1111_1111_1111_1111UL);
        }
        // The nibbles past the board's last cell are 0 (empty) and never match a level's code.
        return count;
    }

    /// <summary>The highest level on the board, -1 when it is empty.</summary>
    public int HighestLevel
    {
        get
        {
            int highest = 0;
            for (int i = 0; i < CellCount; i++) highest = Math.Max(highest, Code(i));
            return highest - 1;
        }
    }

    /// <summary>The sum of the values of all tiles.</summary>
    public int TileSum
    {
        get
        {
            int sum = 0;
            for (int i = 0; i < CellCount; i++)
                if (Code(i) is > 0 and var code) sum += Levels.Value(code - 1);
            return sum;
        }
    }

    /// <summary>
    /// True when two orthogonal neighbours hold tiles that merge: the same level, below the highest. On a
    /// full board this is the test for game over (none means game over). Empty cells play no part.
    /// </summary>
    public bool HasMergeableNeighbours
    {
        get
        {
            int n = _side;
            CellBuffer cells = default;
            Unpack(cells);
            for (int x = 0; x < n; x++)
                for (int y = 0; y < n; y++)
                {
                    int i = x * n + y;
                    byte code = cells[i];
                    if (code == 0 || code == LineRule.MaxCode) continue;
                    if (x < n - 1 && cells[i + n] == code) return true;
                    if (y < n - 1 && cells[i + 1] == code) return true;
                }
            return false;
        }
    }

    /// <summary>True when some direction changes the board: a tile next to a free cell, or a mergeable pair.
    /// An empty board cannot move (no tile to slide), and neither can a full one without a mergeable pair.</summary>
    public bool CanMove
    {
        get
        {
            int free = FreeCells;
            return (free > 0 && free < CellCount) || HasMergeableNeighbours;
        }
    }

    /// <summary>The fast move: the board after it, the score gained and whether anything changed.</summary>
    public MoveOutcome Move(Direction direction)
    {
        if (_side == 4)
        {
            ulong word = FourByFour.Move(_words[0], direction, out int fourGain);
            return new MoveOutcome(FromWord(word), fourGain, word != _words[0]);
        }
        var sink = new NoSteps();
        var after = Resolve(direction, ref sink, out int gain);
        return new MoveOutcome(after, gain, after != this);
    }

    /// <summary>
    /// The detailed move, for the view: as <see cref="Move(Direction)"/>, and each tile that slid or merged
    /// written into <paramref name="steps"/> (room for <see cref="CellCount"/> steps needed) in the order the
    /// game walks the tiles: column by column from the left, top to bottom (Up, Left), or from the right,
    /// bottom to top (Down, Right). Tiles that stay put have no step.
    /// </summary>
    public MoveOutcome Move(Direction direction, Span<TileStep> steps)
    {
        if (steps.Length < CellCount)
            throw new ArgumentException($"Room for {CellCount} steps is needed, not {steps.Length}.", nameof(steps));
        var sink = new StepSink();
        sink.Clear();
        var after = Resolve(direction, ref sink, out int gain);

        int n = _side, count = 0;
        bool slid = false, merged = false;
        bool ascending = direction is Direction.Up or Direction.Left;
        for (int k = 0; k < CellCount; k++)
        {
            int from = ascending ? k : CellCount - 1 - k;
            int to = sink.Destination[from] - 1;
            if (to < 0) continue;
            bool merges = sink.Merges[from] != 0;
            slid |= !merges;
            merged |= merges;
            int level = merges ? after.Code(to) - 1 : Code(from) - 1;
            steps[count++] = new TileStep(from / n, from % n, to / n, to % n, merges, level);
        }
        return new MoveOutcome(after, gain, after != this, count, slid, merged);
    }

    /// <summary>The cell index (x * Side + y) of the k-th free cell, counting column by column from 0.</summary>
    public int FreeCellIndex(int k)
    {
        for (int i = 0; i < CellCount; i++)
            if (Code(i) == 0 && k-- == 0) return i;
        throw new ArgumentOutOfRangeException(nameof(k), "The board has fewer free cells.");
    }

    /// <summary>
    /// One new tile, as the game spawns it: first k, uniform in 0 .. free - 1, picks the k-th free cell
    /// (column by column, top to bottom); then one draw of 0..9 picks the level by the mode's odds.
    /// </summary>
    public Board Spawn(ref Pcg32 random, Mode mode, out int x, out int y, out int level)
    {
        int free = FreeCells;
        if (free == 0) throw new InvalidOperationException("A tile cannot be spawned on a full board.");
        int index = FreeCellIndex(random.Range(0, free));
        level = Modes.RandomLevel(ref random, mode);
        x = index / _side;
        y = index % _side;
        var words = _words;
        SetCode(ref words, index, level + 1);
        return new Board(_side, words);
    }

    public Board Spawn(ref Pcg32 random, Mode mode) => Spawn(ref random, mode, out _, out _, out _);

    /// <summary>The move cell by cell, whatever the side; the fast move of 4 x 4 boards must agree with it.</summary>
    internal MoveOutcome MoveByCells(Direction direction)
    {
        var sink = new NoSteps();
        var after = Resolve(direction, ref sink, out int gain);
        return new MoveOutcome(after, gain, after != this);
    }

    private static Board FromWord(ulong word)
    {
        CellWords words = default;
        words[0] = word;
        return new Board(4, words);
    }

    private Board Resolve<TSink>(Direction direction, ref TSink sink, out int gain) where TSink : struct, IStepSink
    {
        int n = _side;
        // Line L starts at first + L * lineStep; its cells run from the destination edge by cellStep.
        (int first, int lineStep, int cellStep) = direction switch
        {
            Direction.Up => (0, n, 1),
            Direction.Down => (n - 1, n, -1),
            Direction.Left => (0, 1, n),
            Direction.Right => ((n - 1) * n, 1, -n),
            _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "Not a direction."),
        };
        CellBuffer cells = default;
        Unpack(cells);
        gain = 0;
        for (int line = 0; line < n; line++)
            gain += LineRule.Resolve(cells, first + line * lineStep, cellStep, n, ref sink);
        return Pack(n, cells);
    }

    private int WordCount => (CellCount + 15) >> 4;

    internal int Code(int index) => (int)((_words[index >> 4] >> ((index & 15) << 2)) & 0xF);

    private static void SetCode(ref CellWords words, int index, int code)
    {
        int shift = (index & 15) << 2;
        words[index >> 4] = (words[index >> 4] & ~(0xFUL << shift)) | ((ulong)code << shift);
    }

    private void Unpack(Span<byte> cells)
    {
        int count = CellCount;
        for (int w = 0, i = 0; i < count; w++)
        {
            ulong word = _words[w];
            for (int end = Math.Min(count, i + 16); i < end; i++, word >>= 4) cells[i] = (byte)(word & 0xF);
        }
    }

    private static Board Pack(int side, ReadOnlySpan<byte> cells)
    {
        CellWords words = default;
        int count = side * side;
        for (int w = 0, i = 0; i < count; w++)
        {
            ulong word = 0;
            int end = Math.Min(count, i + 16);
            for (int j = end - 1; j >= i; j--) word = (word << 4) | cells[j];
            words[w] = word;
            i = end;
        }
        return new Board(side, words);
    }

    /// <summary>Where each source cell's tile went (index + 1, 0 when it stayed) and whether it merged.</summary>
    private struct StepSink : IStepSink
    {
        public CellBuffer Destination;
        public CellBuffer Merges;

        public void Clear()
        {
            Destination = default;
            Merges = default;
        }

        public void Slid(int from, int to) => Destination[from] = (byte)(to + 1);

        public void Merged(int from, int into)
        {
            Destination[from] = (byte)(into + 1);
            Merges[from] = 1;
        }
    }

    public bool Equals(Board other)
    {
        if (_side != other._side) return false;
        for (int w = 0; w < MaxCells / 16; w++)
            if (_words[w] != other._words[w]) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is Board other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_side, _words[0], _words[1], _words[2], _words[3]);
    public static bool operator ==(Board a, Board b) => a.Equals(b);
    public static bool operator !=(Board a, Board b) => !a.Equals(b);

    /// <summary>The board row by row, top row first, each cell its value or "." when empty: "2 . 4 .|. . . .|...".</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        for (int y = 0; y < _side; y++)
        {
            if (y > 0) text.Append('|');
            for (int x = 0; x < _side; x++)
            {
                if (x > 0) text.Append(' ');
                int code = Code(x * _side + y);
                if (code == 0) text.Append('.');
                else text.Append(Levels.Value(code - 1));
            }
        }
        return text.ToString();
    }
}

using BenchmarkDotNet.Attributes;
using Mergolin.Rules;

namespace Mergolin.Bench;

/// <summary>The rules model alone: a move on a full board whose rows all merge (the board the component
/// benchmarks move), and CanMove on a full board with no pair, which has to look at every neighbour.</summary>
[MemoryDiagnoser]
public class RulesMoveBenchmarks
{
    private Rules.Board _pairs;
    private Rules.Board _stuck;

    [Params(4, 6, 8)]
    public int Side;

    [GlobalSetup]
    public void Setup()
    {
        _pairs = Rules.Board.FromLevels(Boards.FullOfPairs(Side));
        var stuck = new int[Side][];
        for (int x = 0; x < Side; x++) stuck[x] = [.. Enumerable.Range(0, Side).Select(y => (x + 2 * y) % 8)];
        _stuck = Rules.Board.FromLevels(stuck);
    }

    [Benchmark]
    public MoveOutcome MoveLeft() => _pairs.Move(Direction.Left);

    [Benchmark]
    public MoveOutcome MoveUp() => _pairs.Move(Direction.Up);

    [Benchmark]
    public bool CanMove() => _stuck.CanMove;
}

/// <summary>A headless replay of a Classic game of exactly 1,000 moves (seed 36, played by a small
/// look-ahead policy that lasts that long on this seed; the game reaches 1024 and is not over).</summary>
[MemoryDiagnoser]
public class ReplayBenchmark
{
    public const int Moves = 1000;
    private GameRecord _record = null!;

    [GlobalSetup]
    public void Setup() => _record = ClassicGame(Moves, seed: 36);

    [Benchmark]
    public int Replay1000Moves() => Replay.Run(_record).Score;

    private static readonly Direction[] _directions = [Direction.Down, Direction.Left, Direction.Right, Direction.Up];

    public static GameRecord ClassicGame(int moves, ulong seed)
    {
        var game = HeadlessGame.New(Mode.Classic, seed);
        var record = new GameRecord(Mode.Classic, seed, new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), capacity: moves);
        while (record.MoveCount < moves && !game.IsOver)
        {
            Direction best = Direction.Down;
            double bestValue = double.MinValue;
            foreach (var d in _directions)
            {
                var outcome = game.Board.Move(d);
                if (!outcome.Changed) continue;
                double value = Expected(outcome.Board);
                if (value > bestValue) (best, bestValue) = (d, value);
            }
            game.TryMove(best);
            record.Add(best);
        }
        if (record.MoveCount < moves) throw new InvalidOperationException($"The game of seed {seed} ended after {record.MoveCount} moves.");
        return record;
    }

    /// <summary>The board's worth averaged over the spawns that may follow, each answered by its best move.</summary>
    private static double Expected(Rules.Board after)
    {
        double sum = 0;
        int cells = 0;
        for (int i = 0; i < 16; i++)
        {
            int x = i / 4, y = i % 4;
            if (after[x, y] >= 0) continue;
            sum += 0.9 * BestReply(after.With(x, y, 0)) + 0.1 * BestReply(after.With(x, y, 1));
            cells++;
        }
        return cells == 0 ? 0 : sum / cells;
    }

    private static double BestReply(Rules.Board board)
    {
        double best = -1;
        foreach (var d in _directions)
            if (board.Move(d) is { Changed: true } outcome) best = Math.Max(best, Worth(outcome.Board));
        return best;
    }

    /// <summary>Free cells, and high tiles toward the bottom-left corner.</summary>
    private static double Worth(Rules.Board board)
    {
        double worth = board.FreeCells * 10;
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                if (board[x, y] is >= 0 and var level) worth += level * level * (y + 3 - x) * 0.5;
        return worth;
    }
}

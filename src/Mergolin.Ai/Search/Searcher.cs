using System.Diagnostics;
using System.Runtime.CompilerServices;
using Mergolin.Ai.Packed;
using Mergolin.Rules;

namespace Mergolin.Ai.Search;

/// <summary>
/// Expectimax over one kind of packed board. The player's nodes take the best of the moves that change
/// the board; the chance nodes average over every empty cell and every level the mode spawns, weighted by
/// its odds. A branch whose probability falls below the cut-off, or that reaches the depth, is scored by
/// the evaluation; a position that holds the target level is won, one with no move lost. The root deepens
/// one move at a time while the next depth is expected to fit in the budget.
/// Not thread-safe: one searcher per thread, reused for every move (nothing is allocated per node); with
/// more than one thread in the settings it leads helpers of its own (see <see cref="RootSplit{TBoard}"/>).
/// </summary>
internal sealed class Searcher<TBoard> : IDisposable where TBoard : unmanaged, IPackedBoard<TBoard>
{
    private const int SplitDepth = 3; // shallower depths take too little time to share
    private const int CheckEvery = 256; // nodes between looks at the clock and the cancellation
    private const int DepthCap = 30;
    private static readonly long _measurableTicks = Stopwatch.Frequency / 200_000; // 5 microseconds

    private readonly SearchSettings _settings;
    private readonly LineCache _lines;
    private readonly TranspositionTable _table;
    private readonly float _cutoff;
    private readonly float _won, _lost;
    private readonly long _ticksPerNode;
    private readonly long[] _searchedCost = new long[DepthCap + 2]; // ticks, the latest iteration of each depth that searched
    private readonly long[] _cutCost = new long[DepthCap + 2];      // ticks, the latest estimate of a depth cut short

    private SpawnOdds? _odds;
    private int _target;
    private long _nodes;
    private long _leaves; // evaluations, counted for the growth of the tree from one depth to the next
    private int _untilCheck;
    private long _deadline;
    private bool _aborted;
    private bool _reachedDepth;
    private CancellationToken _cancel;

    private readonly RootSplit<TBoard>? _split;

    /// <summary>A searcher with its own table, or, for a helper, the lead's.</summary>
    public Searcher(SearchSettings settings, TranspositionTable? shared = null)
    {
        _settings = settings;
        _lines = new LineCache(settings.Weights);
        _table = shared ?? new TranspositionTable(settings.TableBits);
        if (shared == null && settings.Threads > 1) _split = new RootSplit<TBoard>(settings, _table, settings.Threads - 1);
        _cutoff = settings.Cutoff;
        _won = settings.Weights.Won;
        _lost = settings.Weights.Lost;
        _ticksPerNode = settings.TicksPerNode;
    }

    internal LineCache Lines => _lines;

    /// <summary>
    /// The best move for <paramref name="root"/>. <paramref name="targetNibble"/> is the level + 1 that wins
    /// (0 once the game is won, so the search plays on for score and survival). <paramref name="budget"/>
    /// replaces the settings' budget for this search.
    /// </summary>
    public SearchResult Search(in TBoard root, SpawnOdds odds, int targetNibble, CancellationToken cancel = default, TimeSpan? budget = null)
    {
        long wallStart = Stopwatch.GetTimestamp();
        if (!ReferenceEquals(odds, _odds) || targetNibble != _target)
        {
            _table.Clear(); // stored values depend on both
            _odds = odds;
            _target = targetNibble;
        }
        _cancel = cancel;
        _aborted = false;
        _nodes = 0;
        _untilCheck = CheckEvery;
        long start = Now();
        // What each depth cost fades from move to move, so that one slow search (a busy machine, a thread
        // waited for) does not hold a depth back for good.
        for (int d = 0; d < _cutCost.Length; d++)
        {
            _cutCost[d] -= _cutCost[d] >> 2;
            _searchedCost[d] -= _searchedCost[d] >> 3;
        }

        Span<TBoard> moved = stackalloc TBoard[4];
        Span<int> legal = stackalloc int[4];
        root.MoveAll(_lines, moved);
        _nodes += 4;
        int count = 0;
        for (int d = 0; d < 4; d++)
        {
            if (moved[d].Same(root)) continue;
            moved[count] = moved[d];
            legal[count++] = d;
        }
        if (count <= 1)
            return new SearchResult { Direction = count == 1 ? (Direction)legal[0] : null, Nodes = _nodes, Elapsed = Stopwatch.GetElapsedTime(wallStart) };

        long budgetTicks = (long)((budget ?? _settings.Budget).TotalSeconds * Stopwatch.Frequency);
        int maxDepth = _settings.MaxDepth > 0 ? Math.Min(_settings.MaxDepth, DepthCap) : DepthCap;
        int best = -1, depthDone = 0;
        long lastIteration = 0, lastNodes = 0, lastWork = 0;
        Span<float> values = stackalloc float[4];
        _deadline = long.MaxValue; // the first depth always completes, unless cancelled
        for (int depth = 1; depth <= maxDepth; depth++)
        {
            long iterationStart = Now(), nodesBefore = _nodes, workBefore = _nodes + _leaves;
            _reachedDepth = false;
            // The moves are tried best first, so that an iteration cut short by the deadline has compared
            // the last best move with some others at the new depth: the best of those is then played.
            int done = 0;
            if (_split != null && depth >= SplitDepth)
                done = _split.Run(this, moved[..count], legal[..count], values[..count], depth);
            else
                for (int i = 0; i < count; i++)
                {
                    float v = Chance(moved[i], depth - 1, 1f);
                    if (_aborted) break;
                    values[i] = v;
                    done++;
                }
            if (done >= 2 || (done == count && !_aborted))
            {
                SortBest(values[..done], moved[..done], legal[..done]);
                best = legal[0];
                if (!_aborted) depthDone = depth;
            }
            if (_aborted)
            {
                // Cut short by the deadline: what all its moves would have cost at the pace of those done, which
                // the next moves remember, fading, so that the depth is tried again when positions get cheaper.
                if (!cancel.IsCancellationRequested)
                    _cutCost[depth] = (Now() - iterationStart) * count * 2 / (2 * done + 1);
                break;
            }

            long now = Now();
            long took = now - iterationStart;
            long iterationNodes = _nodes - nodesBefore;
            long work = _nodes + _leaves - workBefore;
            // An iteration answered from the table stands for what it cost when it last searched, so that
            // the one after it is not started when it cannot finish.
            if (iterationNodes > 0) _searchedCost[depth] = took;
            else took = _searchedCost[depth];
            // Every branch ended before the depth (won, lost or too unlikely), or the tree stopped growing
            // under the cut-off: deeper changes nothing.
            if (!_reachedDepth) break;
            if (iterationNodes > 0 && lastNodes > 0 && iterationNodes <= lastNodes + lastNodes / 16) break;
            // Each depth costs some multiple of the one before: the ratio of the last two times when both
            // were long enough to measure, else the ratio of their work (nodes and evaluations), which
            // overstates the growth of the shallow depths. Only two iterations that both searched serve:
            // one answered from the table (positions searched for earlier moves) costs next to nothing and
            // says nothing about growth, so after it the board's typical growth is assumed.
            double growth = TBoard.TypicalGrowth;
            if (iterationNodes > 0 && lastNodes > 0)
                growth = took > _measurableTicks && lastIteration > _measurableTicks ? took / (double)lastIteration : work / (double)lastWork;
            growth = Math.Clamp(growth, TBoard.TypicalGrowth / 2, 100.0); // a shallow ratio may understate the next
            lastNodes = iterationNodes;
            lastIteration = took;
            lastWork = work;
            // Worth starting when two of the moves are expected to finish before the deadline, by the growth
            // and by what the next depth cost lately (when its positions were searched for earlier moves,
            // this iteration was cheap and says little about the next).
            double expected = Math.Max(took * growth, Math.Max(_searchedCost[depth + 1], _cutCost[depth + 1]));
            if (now - start + expected * 2 / count > budgetTicks) break;
            _deadline = start + budgetTicks;
        }

        return new SearchResult
        {
            Direction = best < 0 ? null : (Direction)best,
            Depth = depthDone,
            Nodes = _nodes,
            Elapsed = Stopwatch.GetElapsedTime(wallStart),
            Cancelled = cancel.IsCancellationRequested,
        };
    }

    /// <summary>Sorts the root moves by value, best first (insertion sort: at most four).</summary>
    private static void SortBest(Span<float> values, Span<TBoard> moved, Span<int> legal)
    {
        for (int i = 1; i < values.Length; i++)
            for (int j = i; j > 0 && values[j] > values[j - 1]; j--)
            {
                (values[j], values[j - 1]) = (values[j - 1], values[j]);
                (moved[j], moved[j - 1]) = (moved[j - 1], moved[j]);
                (legal[j], legal[j - 1]) = (legal[j - 1], legal[j]);
            }
    }

    internal bool Aborted => _aborted;

    /// <summary>A helper takes up the lead's search: its odds, target, deadline and cancellation, with fresh counters.</summary>
    internal void Follow(Searcher<TBoard> lead)
    {
        _odds = lead._odds;
        _target = lead._target;
        _cancel = lead._cancel;
        _deadline = lead._deadline;
        _aborted = false;
        _reachedDepth = false;
        _nodes = 0;
        _leaves = 0;
        _untilCheck = CheckEvery;
    }

    /// <summary>Adds a helper's counters and flags to this search's.</summary>
    internal void Absorb(Searcher<TBoard> helper)
    {
        _nodes += helper._nodes;
        _leaves += helper._leaves;
        _aborted |= helper._aborted;
        _reachedDepth |= helper._reachedDepth;
    }

    /// <summary>The value of a root move's board that needs no search: won, or in the table.</summary>
    internal bool Known(in TBoard board, int depth, out float value)
    {
        value = _won;
        if (_target != 0 && board.Has(_target)) return true;
        if (!_table.TryGet(board.Key, depth, out value)) return false;
        _reachedDepth = true;
        return true;
    }

    internal void Remember(in TBoard board, int depth, float value) => _table.Store(board.Key, depth, value);

    /// <summary>One spawn cell of a chance position: the sum over the levels that can spawn there, each
    /// weighted by its odds (the chance position's value is the mean of these sums over its empty cells).</summary>
    internal float SpawnedIn(in TBoard board, int cell, int depth, float perCell)
    {
        ReadOnlySpan<byte> nibbles = _odds!.Nibbles;
        ReadOnlySpan<float> chances = _odds.Chances;
        float sum = 0f;
        for (int k = 0; k < nibbles.Length; k++)
        {
            sum += chances[k] * Max(board.With(cell, nibbles[k]), depth, perCell * chances[k]);
            if (_aborted) return 0f;
        }
        return sum;
    }

    public void Dispose() => _split?.Dispose();

    [SkipLocalsInit]
    private float Chance(in TBoard board, int depth, float probability)
    {
        if (_target != 0 && board.Has(_target)) return _won;
        if (depth == 0 || probability < _cutoff)
        {
            _reachedDepth |= depth == 0;
            _leaves++;
            return board.Evaluate(_lines);
        }
        ulong key = board.Key;
        if (_table.TryGet(key, depth, out float stored))
        {
            _reachedDepth = true; // stored from a search that may have stopped at its depth
            return stored;
        }

        Span<byte> cells = stackalloc byte[64];
        int empty = board.EmptyCells(cells);
        ReadOnlySpan<byte> nibbles = _odds!.Nibbles;
        ReadOnlySpan<float> chances = _odds.Chances;
        float perCell = probability / empty;
        float sum = 0f;
        for (int i = 0; i < empty; i++)
        {
            for (int k = 0; k < nibbles.Length; k++)
            {
                sum += chances[k] * Max(board.With(cells[i], nibbles[k]), depth, perCell * chances[k]);
                if (_aborted) return 0f;
            }
        }
        float value = sum / empty;
        _table.Store(key, depth, value);
        return value;
    }

    [SkipLocalsInit]
    private float Max(in TBoard board, int depth, float probability)
    {
        if (_aborted) return 0f; // unwinding: every node on the way up returns at once
        if (--_untilCheck <= 0)
        {
            _untilCheck = CheckEvery;
            if (Stopped()) return 0f;
        }
        float best = _lost;
        Span<TBoard> moved = stackalloc TBoard[4];
        board.MoveAll(_lines, moved);
        _nodes += 4;
        for (int d = 0; d < 4; d++)
        {
            if (moved[d].Same(board)) continue;
            float v = Chance(moved[d], depth - 1, probability);
            if (v > best) best = v;
        }
        return best;
    }

    private bool Stopped()
    {
        if (_cancel.IsCancellationRequested || Now() > _deadline) _aborted = true;
        return _aborted;
    }

    private long Now() => _ticksPerNode > 0 ? _nodes * _ticksPerNode : Stopwatch.GetTimestamp();
}

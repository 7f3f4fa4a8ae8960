using System.Diagnostics;
using Mergolin.Ai.Packed;
using Mergolin.Ai.Search;

namespace Mergolin.Ai.Tests;

public class SearchTests
{
    private static readonly SearchSettings Quick = new() { Budget = TimeSpan.FromMilliseconds(5), MaxDepth = 2, TableBits = 12 };

    public static TheoryData<int, int> Sizes => new() { { 4, 10 }, { 6, 12 }, { 8, 14 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_only_legal_move_is_played(int side, int winLevel)
    {
        // The top two rows are full without a pair and the rest is empty: only Down changes the board.
        var levels = new sbyte[side * side];
        Array.Fill(levels, (sbyte)-1);
        for (int x = 0; x < side; x++)
        {
            levels[x] = (sbyte)(x % 2);
            levels[side + x] = (sbyte)(1 - x % 2);
        }
        var result = new MoveSearch(Quick).Search(levels, side, TestModes.OddsFor(side), winLevel);
        Assert.Equal((int)Dir.Down, result.Move);
        Assert.Equal(0, result.Depth);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_chosen_move_always_changes_the_board(int side, int winLevel)
    {
        var rng = new Random(side * 7);
        var search = new MoveSearch(Quick);
        var lines = new LineCache(Weights.Default);
        for (int i = 0; i < 150; i++)
        {
            var levels = TestBoards.Random(rng, side, rng.NextDouble() * 0.5, levels: winLevel);
            var result = search.Search(levels, side, TestModes.OddsFor(side), winLevel);
            bool movable = Enumerable.Range(0, 4).Any(d => Changes(levels, side, (Dir)d, lines));
            if (!movable)
            {
                Assert.True(result.Stuck);
                continue;
            }
            Assert.InRange(result.Move, 0, 3);
            Assert.True(Changes(levels, side, (Dir)result.Move, lines), $"{(Dir)result.Move} changes nothing");
        }
    }

    // Two ways to win: merging the pair now, or first closing up 8 8 and merging the 9s a move later
    // (no spawn can come between them). Up is legal on both boards but wins nothing.
    [Theory]
    [InlineData("9 9 . . / 0 1 2 3 / 1 2 3 4 / 2 3 4 5", 1)]
    [InlineData("9 8 8 . / 0 1 2 3 / 1 2 3 4 / 2 3 4 5", 2)]
    [InlineData(". 11 11 . . . / 0 1 2 3 4 5 / 1 2 3 4 5 6 / 2 3 4 5 6 7 / 3 4 5 6 7 8 / 4 5 6 7 8 9", 1)]
    [InlineData("13 13 . . . . . . / 0 1 2 3 4 5 6 7 / 1 2 3 4 5 6 7 8 / 2 3 4 5 6 7 8 9 / 3 4 5 6 7 8 9 10 / 4 5 6 7 8 9 10 11 / 5 6 7 8 9 10 11 12 / 6 7 8 9 10 11 12 0", 1)]
    public void The_winning_merge_is_found_within_the_depth(string board, int depth)
    {
        var levels = TestBoards.Levels(board);
        int side = (int)Math.Sqrt(levels.Length);
        var settings = new SearchSettings { Budget = TimeSpan.FromSeconds(5), MaxDepth = depth, TableBits = 12 };
        var result = new MoveSearch(settings).Search(levels, side, TestModes.OddsFor(side), TestModes.WinLevelFor(side));
        Assert.Contains((Dir)result.Move, new[] { Dir.Left, Dir.Right });
    }

    [Theory]
    [InlineData("0 1 0 1 / 1 0 1 0 / 0 1 0 1 / 1 0 1 0")]
    [InlineData("14 14 0 1 / 1 0 1 0 / 0 1 0 1 / 1 0 1 0")] // two tiles of the top level do not merge
    [InlineData("0 1 2 3 4 5 / 1 2 3 4 5 6 / 2 3 4 5 6 7 / 3 4 5 6 7 8 / 4 5 6 7 8 9 / 5 6 7 8 9 10")]
    public void A_stuck_board_has_no_move(string board)
    {
        var levels = TestBoards.Levels(board);
        int side = (int)Math.Sqrt(levels.Length);
        var result = new MoveSearch(Quick).Search(levels, side, TestModes.OddsFor(side), -1);
        Assert.True(result.Stuck);
        Assert.Equal(-1, result.Move);
        Assert.False(result.Cancelled);
    }

    [Fact]
    public void A_search_stops_within_10_ms_of_its_cancellation()
    {
        // The widest board with room for many spawns: the slowest nodes and the largest chance fan-out.
        var levels = TestBoards.Levels(
            "9 8 7 6 5 4 3 2 / 1 2 3 4 5 6 7 8 / . . 1 . . 2 . . / . . . . . . . . / " +
            ". 0 . . . . 1 . / . . . . . . . . / . . . 0 . . . . / . . . . . . . .");
        var settings = new SearchSettings { Budget = TimeSpan.FromSeconds(30), TableBits = 16 };
        var search = new MoveSearch(settings);
        // The least of three tries, so that a moment of a busy machine does not decide the test.
        double best = double.MaxValue;
        for (int attempt = 0; attempt < 3 && best >= 10; attempt++)
        {
            using var cancel = new CancellationTokenSource();
            long returned = 0;
            SearchResult result = default;
            var worker = new Thread(() =>
            {
                result = search.Search(levels, 8, TestModes.OddsFor(8), 14, cancel.Token);
                returned = Stopwatch.GetTimestamp();
            });
            worker.Start();
            Thread.Sleep(150);
            long cancelled = Stopwatch.GetTimestamp();
            cancel.Cancel();
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the search did not stop");
            Assert.True(result.Cancelled);
            best = Math.Min(best, Stopwatch.GetElapsedTime(cancelled, returned).TotalMilliseconds);
        }
        Assert.True(best < 10, $"the search took {best:0.0} ms to stop");
    }

    [Fact]
    public void A_search_keeps_to_its_budget_and_deepens_within_it()
    {
        var levels = TestBoards.Levels("3 2 1 0 / 0 1 . . / . . 0 . / . . . .");
        var settings = new SearchSettings { Budget = TimeSpan.FromMilliseconds(30), TableBits = 16 };
        var result = new MoveSearch(settings).Search(levels, 4, TestModes.OddsFor(4), 10);
        Assert.InRange(result.Move, 0, 3);
        Assert.True(result.Depth >= 2, $"depth {result.Depth}");
        // A generous bound: the clock is read every few hundred nodes, and the machine may be busy.
        Assert.True(result.Elapsed < TimeSpan.FromMilliseconds(500), $"took {result.Elapsed.TotalMilliseconds:0} ms");
    }

    private static bool Changes(sbyte[] levels, int side, Dir dir, LineCache lines) => side switch
    {
        4 => Moves<Board4>(levels, dir, lines),
        6 => Moves<WideBoard<Six>>(levels, dir, lines),
        _ => Moves<WideBoard<Eight>>(levels, dir, lines),
    };

    private static bool Moves<TBoard>(sbyte[] levels, Dir dir, LineCache lines) where TBoard : struct, IPackedBoard<TBoard>
    {
        var board = TestBoards.Packed<TBoard>(levels);
        return !board.Move(dir, lines).Same(board);
    }
}

using System.Diagnostics;
using Mergolin.Ai.Search;
using Mergolin.Rules;

namespace Mergolin.Ai.Tests;

public class SearchTests
{
    private static readonly SearchSettings _quick = new() { Budget = TimeSpan.FromMilliseconds(5), MaxDepth = 2, TableBits = 12 };

    [Theory]
    [InlineData(Mode.Classic)]
    [InlineData(Mode.Super)]
    [InlineData(Mode.Extreme)]
    public void The_only_legal_move_is_played(Mode mode)
    {
        // The top two rows are full without a pair and the rest is empty: only Down changes the board.
        int side = Modes.SideOf(mode);
        var board = Board.Empty(side);
        for (int x = 0; x < side; x++) board = board.With(x, 0, x % 2).With(x, 1, 1 - x % 2);
        var result = new MoveSearch(_quick).Search(board, mode);
        Assert.Equal(Direction.Down, result.Direction);
        Assert.Equal(0, result.Depth);
    }

    [Theory]
    [InlineData(Mode.Classic)]
    [InlineData(Mode.Super)]
    [InlineData(Mode.Extreme)]
    public void The_chosen_move_always_changes_the_board(Mode mode)
    {
        int side = Modes.SideOf(mode);
        var rng = new Random(side * 7);
        var search = new MoveSearch(_quick);
        for (int i = 0; i < 150; i++)
        {
            var board = TestBoards.Random(rng, side, rng.NextDouble() * 0.5, below: Modes.WinLevelOf(mode) + 1);
            var result = search.Search(board, mode);
            if (!board.CanMove)
            {
                Assert.True(result.Stuck, $"{result.Direction} on the stuck board {board}");
                continue;
            }
            Assert.NotNull(result.Direction);
            Assert.True(board.Move(result.Direction.Value).Changed, $"{result.Direction} changes nothing on {board}");
        }
    }

    // Two ways to win: merging the pair now, or first closing up 8 8 and merging the 9s a move later
    // (no spawn can come between them). Up is legal on both boards but wins nothing.
    [Theory]
    [InlineData("9 9 . . / 0 1 2 3 / 1 2 3 4 / 2 3 4 5", 1)]
    [InlineData("9 8 8 . / 0 1 2 3 / 1 2 3 4 / 2 3 4 5", 2)]
    [InlineData(". 11 11 . . . / 0 1 2 3 4 5 / 1 2 3 4 5 6 / 2 3 4 5 6 7 / 3 4 5 6 7 8 / 4 5 6 7 8 9", 1)]
    [InlineData("13 13 . . . . . . / 0 1 2 3 4 5 6 7 / 1 2 3 4 5 6 7 8 / 2 3 4 5 6 7 8 9 / 3 4 5 6 7 8 9 10 / 4 5 6 7 8 9 10 11 / 5 6 7 8 9 10 11 12 / 6 7 8 9 10 11 12 0", 1)]
    public void The_winning_merge_is_found_within_the_depth(string rows, int depth)
    {
        var board = TestBoards.Parse(rows);
        var settings = new SearchSettings { Budget = TimeSpan.FromSeconds(5), MaxDepth = depth, TableBits = 12 };
        var result = new MoveSearch(settings).Search(board, TestBoards.ModeOf(board.Side));
        Assert.Contains(result.Direction, new Direction?[] { Direction.Left, Direction.Right });
    }

    [Theory]
    [InlineData("0 1 0 1 / 1 0 1 0 / 0 1 0 1 / 1 0 1 0")]
    [InlineData("14 14 0 1 / 1 0 1 0 / 0 1 0 1 / 1 0 1 0")] // two tiles of the top level do not merge
    [InlineData("0 1 2 3 4 5 / 1 2 3 4 5 6 / 2 3 4 5 6 7 / 3 4 5 6 7 8 / 4 5 6 7 8 9 / 5 6 7 8 9 10")]
    public void A_stuck_board_has_no_move(string rows)
    {
        var board = TestBoards.Parse(rows);
        var result = new MoveSearch(_quick).Search(board, TestBoards.ModeOf(board.Side));
        Assert.True(result.Stuck);
        Assert.Null(result.Direction);
        Assert.False(result.Cancelled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_search_stops_within_10_ms_of_its_cancellation(int threads)
    {
        // The widest board with room for many spawns: the slowest nodes and the largest chance fan-out.
        var board = TestBoards.Parse(
            "9 8 7 6 5 4 3 2 / 1 2 3 4 5 6 7 8 / . . 1 . . 2 . . / . . . . . . . . / " +
            ". 0 . . . . 1 . / . . . . . . . . / . . . 0 . . . . / . . . . . . . .");
        var settings = new SearchSettings { Budget = TimeSpan.FromSeconds(30), TableBits = 16, Threads = threads };
        using var search = new MoveSearch(settings);
        // The least of three tries, so that a moment of a busy machine does not decide the test.
        double best = double.MaxValue;
        for (int attempt = 0; attempt < 3 && best >= 10; attempt++)
        {
            using var cancel = new CancellationTokenSource();
            long returned = 0;
            SearchResult result = default;
            var worker = new Thread(() =>
            {
                result = search.Search(board, Mode.Extreme, cancel.Token);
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
        var board = TestBoards.Parse("3 2 1 0 / 0 1 . . / . . 0 . / . . . .");
        var settings = new SearchSettings { Budget = TimeSpan.FromMilliseconds(30), TableBits = 16 };
        var result = new MoveSearch(settings).Search(board, Mode.Classic);
        Assert.NotNull(result.Direction);
        Assert.True(result.Depth >= 2, $"depth {result.Depth}");
        // A generous bound: the clock is read every few hundred nodes, and the machine may be busy.
        Assert.True(result.Elapsed < TimeSpan.FromMilliseconds(500), $"took {result.Elapsed.TotalMilliseconds:0} ms");
    }

    // A clock that counts nodes, 30 million a second (about the 4x4 search's rate here): the budget buys
    // the same search on any machine, however loaded.
    private static readonly long _ticksPerNode = Math.Max(1, Stopwatch.Frequency / 30_000_000);

    [Theory]
    [InlineData(Mode.Classic, 3UL)]
    [InlineData(Mode.Classic, 11UL)]
    [InlineData(Mode.Classic, 29UL)]
    public void A_search_on_a_warm_table_still_spends_half_its_budget(Mode mode, ulong seed)
    {
        // A game played by the search itself: each move's search finds the shallow depths of its position in
        // the table, from the search of the move before, and they cost next to nothing.
        var settings = new SearchSettings { Budget = TimeSpan.FromMilliseconds(50), TableBits = 18, TicksPerNode = _ticksPerNode };
        long budgetNodes = (long)(settings.Budget.TotalSeconds * Stopwatch.Frequency) / _ticksPerNode;
        var search = new MoveSearch(settings);
        var game = HeadlessGame.New(mode, seed);
        var nodes = new List<long>();
        for (int move = 0; move < 60 && !game.IsOver; move++)
        {
            var result = search.Search(game.Board, mode);
            if (move >= 30) nodes.Add(result.Nodes); // past the opening, whose trees end early
            Assert.True(game.TryMove(result.Direction!.Value));
        }
        nodes.Sort();
        long median = nodes[nodes.Count / 2];
        Assert.True(median >= budgetNodes / 2, $"median {median} nodes a move of the {budgetNodes} the budget buys: {string.Join(' ', nodes)}");
    }
    [Theory]
    [InlineData("3 2 1 0 / 0 1 . . / . . 0 . / . . . .", 5)]
    [InlineData("6 5 4 3 / 2 3 1 . / 0 . . 1 / . . . 0", 5)]
    [InlineData("8 7 6 5 / 1 2 3 4 / 0 1 . . / . . . .", 5)]
    [InlineData("10 9 8 7 / 3 4 5 6 / 2 1 0 . / 0 . . .", 5)]
    [InlineData("1 1 2 3 / 4 . . 2 / . 0 . . / . . . 1", 5)]
    [InlineData("2 . . 1 / . 5 . . / . . 3 . / 0 . . 4", 4)]
    [InlineData("9 8 7 6 5 4 / 1 2 3 4 . . / 0 . . 1 . . / . . . . . . / . 0 . . . . / . . . . . .", 3)]
    [InlineData("5 . . . . 6 / . 4 . . 3 . / . . 1 2 . . / . . 0 . . . / . 1 . . 0 . / 2 . . . . 1", 3)]
    public void A_search_split_among_threads_chooses_the_serial_searchs_move(string rows, int depth)
    {
        var board = TestBoards.Parse(rows);
        var mode = TestBoards.ModeOf(board.Side);
        var serial = new SearchSettings { Budget = TimeSpan.FromMinutes(5), MaxDepth = depth, TableBits = 18 };
        using var one = new MoveSearch(serial);
        using var four = new MoveSearch(serial with { Threads = 4 });
        var alone = one.Search(board, mode);
        var split = four.Search(board, mode);
        Assert.Equal(depth, split.Depth);
        Assert.Equal(alone.Direction, split.Direction);
    }
}

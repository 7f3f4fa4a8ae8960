/*
 * Tests the advisor that searches for a move in the background while its caller polls. Request
 * returns a ticket at once, TryTake later hands over the advice carrying that ticket, and Cancel
 * or Dispose ends the search. The tests pair short budgets, where an answer is wanted, with
 * budgets of 20 or 30 seconds, where a search must still be running when it is replaced, cancelled
 * or disposed. WaitForAnswer does the polling for them.
 */
using System.Diagnostics;
using Mergolin.Ai.Search;
using Mergolin.Rules;

namespace Mergolin.Ai.Tests;

public class MoveAdvisorTests
{
    private static readonly SearchSettings _settings = new() { Budget = TimeSpan.FromMilliseconds(20), TableBits = 14 };

    private static readonly Board _opening = TestBoards.Parse("0 . . . / . . . . / . . 1 . / . . . .");

    [Fact]
    public void An_answer_comes_later_with_its_ticket_and_only_once()
    {
        using var advisor = new MoveAdvisor(_settings);
        int ticket = advisor.Request(_opening, Mode.Classic);
        var advice = WaitForAnswer(advisor);
        Assert.Equal(ticket, advice.Ticket);
        Assert.NotNull(advice.Result.Direction);
        Assert.False(advisor.Busy);
        // Taking the advice empties the advisor, so a second take finds nothing.
        Assert.False(advisor.TryTake(out _));
    }

    [Fact]
    public void A_new_request_replaces_the_one_in_progress()
    {
        // The budget is twice the 10 seconds WaitForAnswer allows, so the test times out if the
        // second request has to wait for the first search to use up its time.
        var slow = new SearchSettings { Budget = TimeSpan.FromSeconds(20), TableBits = 14 };
        using var advisor = new MoveAdvisor(slow);
        var wide = TestBoards.Parse(
            "3 2 1 0 . . . . / . . . . . . . . / . . 1 . . 0 . . / . . . . . . . . / " +
            ". . . . . . . . / . . . . . . . . / . . . 0 . . . . / . . . . . . . .");
        int first = advisor.Request(wide, Mode.Extreme);
        Thread.Sleep(50);
        // Only Down changes this board, so the second answer needs no search at all.
        var onlyDown = TestBoards.Parse("0 1 0 1 / 1 0 1 0 / . . . . / . . . .");
        int second = advisor.Request(onlyDown, Mode.Classic);
        var advice = WaitForAnswer(advisor);
        Assert.NotEqual(first, second);
        Assert.Equal(second, advice.Ticket);
        Assert.Equal(Direction.Down, advice.Result.Direction);
    }

    [Fact]
    public void It_is_busy_while_its_search_runs_and_not_after_a_cancel()
    {
        // A long budget: a 20 ms search can be over before the next line on a loaded machine.
        using var advisor = new MoveAdvisor(new SearchSettings { Budget = TimeSpan.FromSeconds(20), TableBits = 14 });
        advisor.Request(_opening, Mode.Classic);
        Assert.True(advisor.Busy);
        advisor.Cancel();
        Assert.False(advisor.Busy);
    }

    [Fact]
    public void A_cancelled_request_is_never_answered()
    {
        using var advisor = new MoveAdvisor(_settings);
        advisor.Request(_opening, Mode.Classic);
        advisor.Cancel();
        Assert.False(advisor.Busy);
        // Waits 3 * 20 + 50 = 110 ms, well past the 20 ms budget, so a search that had ignored the
        // cancel would have had time to leave an answer.
        Thread.Sleep(3 * (int)_settings.Budget.TotalMilliseconds + 50);
        Assert.False(advisor.TryTake(out _));

        // A cancel ends one request, not the advisor: the next is answered under its own ticket.
        int again = advisor.Request(_opening, Mode.Classic);
        Assert.Equal(again, WaitForAnswer(advisor).Ticket);
    }

    [Fact]
    public void A_hint_on_a_stuck_board_says_so()
    {
        using var advisor = new MoveAdvisor(_settings);
        // The board is full and no two neighbours are equal, so no direction moves or merges
        // anything.
        advisor.Request(TestBoards.Parse("0 1 0 1 / 1 0 1 0 / 0 1 0 1 / 1 0 1 0"), Mode.Classic);
        var advice = WaitForAnswer(advisor);
        Assert.True(advice.Result.Stuck);
        Assert.Null(advice.Result.Direction);
    }

    [Fact]
    public void A_request_with_its_own_budget_is_searched_for_that_long()
    {
        // The clock counts nodes, so that the budgets compare on any machine: 30 million nodes a second.
        long ticksPerNode = Math.Max(1, Stopwatch.Frequency / 30_000_000);
        using var advisor = new MoveAdvisor(new SearchSettings { Budget = TimeSpan.FromMilliseconds(50), TableBits = 14, TicksPerNode = ticksPerNode });
        var board = TestBoards.Parse("3 2 1 0 / 0 1 . . / . . 0 . / . . . .");
        // Turns a budget into nodes. At 1,000,000,000 ticks a second a node costs 33 ticks, so 5
        // ms is about 151,515 nodes; at 10,000,000 the division gives 0, Max raises it to 1 tick,
        // and 5 ms is 50,000 nodes.
        long NodesOf(TimeSpan budget) => (long)(budget.TotalSeconds * Stopwatch.Frequency) / ticksPerNode;

        advisor.Request(board, Mode.Classic, TimeSpan.FromMilliseconds(5));
        var quick = WaitForAnswer(advisor).Result;
        // The deadline is looked at every 256 player nodes (1,024 nodes).
        Assert.InRange(quick.Nodes, 1, NodesOf(TimeSpan.FromMilliseconds(5)) + 2048);
        // With no budget of its own this request gets the 50 ms of the settings. The tile added at
        // 3, 3 makes it a different board from the one just searched.
        advisor.Request(board.With(3, 3, 0), Mode.Classic);
        var whole = WaitForAnswer(advisor).Result;
        // The bound is the quick search's upper limit, so passing it shows that the 5 ms did not
        // carry over to this request.
        Assert.True(whole.Nodes > NodesOf(TimeSpan.FromMilliseconds(5)) + 2048, $"{whole.Nodes} nodes for the whole budget");
        Assert.Throws<ArgumentOutOfRangeException>(() => advisor.Request(board, Mode.Classic, TimeSpan.Zero));
    }

    [Fact]
    public void A_bad_board_is_refused_on_the_callers_thread()
    {
        using var advisor = new MoveAdvisor(_settings);
        // Assert.Throws wants the exact exception type, so a derived ArgumentOutOfRangeException
        // would fail here and on the default board below.
        Assert.Throws<ArgumentException>(() => advisor.Request(Board.Empty(6), Mode.Classic));
        Assert.Throws<ArgumentOutOfRangeException>(() => advisor.Request(_opening, (Mode)4));
        Assert.Throws<ArgumentException>(() => advisor.Request(default, Mode.Classic));
        Assert.False(advisor.Busy);
    }

    [Fact]
    public void Disposing_stops_a_search_in_progress()
    {
        // There is no using here, because the test times the Dispose call itself.
        var advisor = new MoveAdvisor(new SearchSettings { Budget = TimeSpan.FromSeconds(30), TableBits = 14 });
        advisor.Request(TestBoards.Parse("3 2 1 0 / . . . . / . . 1 . / . . . ."), Mode.Classic);
        Thread.Sleep(50);
        var clock = Stopwatch.StartNew();
        advisor.Dispose();
        // Five seconds is far below the 30 second budget, so Dispose can pass only by cutting the
        // search short.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.Throws<ObjectDisposedException>(() => advisor.Request(_opening, Mode.Classic));
    }

    /// <summary>
    /// Polls about once a millisecond and throws after 10 seconds, so a lost answer fails the test
    /// instead of hanging it.
    /// </summary>
    private static Advice WaitForAnswer(MoveAdvisor advisor)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (advisor.TryTake(out var advice)) return advice;
            Thread.Sleep(1);
        }
        throw new TimeoutException("no answer within 10 s");
    }
}

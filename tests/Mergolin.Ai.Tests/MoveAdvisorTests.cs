using System.Diagnostics;
using Mergolin.Ai.Search;

namespace Mergolin.Ai.Tests;

public class MoveAdvisorTests
{
    private static readonly SearchSettings Settings = new() { Budget = TimeSpan.FromMilliseconds(20), TableBits = 14 };

    private static readonly sbyte[] Opening = TestBoards.Levels("0 . . . / . . . . / . . 1 . / . . . .");

    [Fact]
    public void An_answer_comes_later_with_its_ticket_and_only_once()
    {
        using var advisor = new MoveAdvisor(Settings);
        int ticket = advisor.Request(Opening, 4, TestModes.OddsFor(4), 10);
        Assert.True(advisor.Busy);
        var advice = WaitForAnswer(advisor);
        Assert.Equal(ticket, advice.Ticket);
        Assert.InRange(advice.Result.Move, 0, 3);
        Assert.False(advisor.Busy);
        Assert.False(advisor.TryTake(out _));
    }

    [Fact]
    public void A_new_request_replaces_the_one_in_progress()
    {
        var slow = new SearchSettings { Budget = TimeSpan.FromSeconds(20), TableBits = 14 };
        using var advisor = new MoveAdvisor(slow);
        var wide = TestBoards.Levels(
            "3 2 1 0 . . . . / . . . . . . . . / . . 1 . . 0 . . / . . . . . . . . / " +
            ". . . . . . . . / . . . . . . . . / . . . 0 . . . . / . . . . . . . .");
        int first = advisor.Request(wide, 8, TestModes.OddsFor(8), 14);
        Thread.Sleep(50);
        // Only Down changes this board, so the second answer needs no search at all.
        var stuckButDown = TestBoards.Levels("0 1 0 1 / 1 0 1 0 / . . . . / . . . .");
        int second = advisor.Request(stuckButDown, 4, TestModes.OddsFor(4), 10);
        var advice = WaitForAnswer(advisor);
        Assert.NotEqual(first, second);
        Assert.Equal(second, advice.Ticket);
        Assert.Equal(1, advice.Result.Move); // Down
    }

    [Fact]
    public void A_cancelled_request_is_never_answered()
    {
        using var advisor = new MoveAdvisor(Settings);
        advisor.Request(Opening, 4, TestModes.OddsFor(4), 10);
        advisor.Cancel();
        Assert.False(advisor.Busy);
        Thread.Sleep(3 * (int)Settings.Budget.TotalMilliseconds + 50);
        Assert.False(advisor.TryTake(out _));

        int again = advisor.Request(Opening, 4, TestModes.OddsFor(4), 10);
        Assert.Equal(again, WaitForAnswer(advisor).Ticket);
    }

    [Fact]
    public void A_hint_on_a_stuck_board_says_so()
    {
        using var advisor = new MoveAdvisor(Settings);
        advisor.Request(TestBoards.Levels("0 1 0 1 / 1 0 1 0 / 0 1 0 1 / 1 0 1 0"), 4, TestModes.OddsFor(4), 10);
        var advice = WaitForAnswer(advisor);
        Assert.True(advice.Result.Stuck);
        Assert.Equal(-1, advice.Result.Move);
    }

    [Fact]
    public void A_bad_board_is_refused_on_the_callers_thread()
    {
        using var advisor = new MoveAdvisor(Settings);
        Assert.Throws<ArgumentOutOfRangeException>(() => advisor.Request(new sbyte[25], 5, TestModes.OddsFor(4), 10));
        Assert.Throws<ArgumentException>(() => advisor.Request(new sbyte[15], 4, TestModes.OddsFor(4), 10));
        var tooHigh = (sbyte[])Opening.Clone();
        tooHigh[3] = 15;
        Assert.Throws<ArgumentOutOfRangeException>(() => advisor.Request(tooHigh, 4, TestModes.OddsFor(4), 10));
        Assert.False(advisor.Busy);
    }

    [Fact]
    public void Disposing_stops_a_search_in_progress()
    {
        var advisor = new MoveAdvisor(new SearchSettings { Budget = TimeSpan.FromSeconds(30), TableBits = 14 });
        advisor.Request(TestBoards.Levels("3 2 1 0 / . . . . / . . 1 . / . . . ."), 4, TestModes.OddsFor(4), 10);
        Thread.Sleep(50);
        var clock = Stopwatch.StartNew();
        advisor.Dispose();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.Throws<ObjectDisposedException>(() => advisor.Request(Opening, 4, TestModes.OddsFor(4), 10));
    }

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

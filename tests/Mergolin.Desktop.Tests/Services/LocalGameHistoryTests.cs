using System.Diagnostics;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Services.Local;
using static Mergolin.Desktop.Tests.Services.GameHistoryStoreTests;

namespace Mergolin.Desktop.Tests.Services;

/// <summary>
/// The history as the game uses it: a finished game is handed to the queue and written off the main loop.
/// What must hold: the lists show a game the moment it ended (while it waits, and after); a history locked by
/// another program, or one that cannot be opened, keeps the games waiting and writes every one once it can;
/// a run that ended between the queue and the database loses no game and keeps none twice.
/// </summary>
public class LocalGameHistoryTests
{
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(15);

    private static string HistoryPath(ServiceWorld w) => Path.Combine(w.DataDir, GameHistoryStore.FileName);
    private static string JournalPath(ServiceWorld w) => Path.Combine(w.DataDir, LocalGameHistory.PendingFile);

    /// <summary>What a list shows, without the ids (a waiting game's id changes when it is written).</summary>
    private static List<(DateTimeOffset, Mode, int, int, RecordEnding)> Shown(IEnumerable<HistoryEntry> list) =>
        [.. list.Select(e => (e.Started, e.Mode, e.Score, e.Moves, e.Ending))];

    private static void Settled(LocalGameHistory history)
    {
        var until = DateTime.UtcNow + _settle;
        while (history.WaitingWrites > 0 && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.True(history.WaitForDatabase(_settle));
        Assert.Equal(0, history.WaitingWrites);
    }

    /// <summary>What the file holds, read apart from the game.</summary>
    private static List<string> Kept(string path)
    {
        using var store = GameHistoryStore.OpenReadOnly(path);
        return [.. store.Newest(100).Select(e => store.TryGet(e.Id, out var record, out var problem) ? RecordJson.Write(record) : problem)];
    }

    [Fact]
    public void A_finished_game_is_listed_at_once_and_kept_for_the_next_run()
    {
        using var w = new ServiceWorld();
        var classic = Finished(Mode.Classic, 1, minute: 1);
        var super = Finished(Mode.Super, 2, minute: 2);
        var extreme = Finished(Mode.Extreme, 3, minute: 3);
        List<(DateTimeOffset, Mode, int, int, RecordEnding)> shown;
        using (var history = new LocalGameHistory(w.World, HistoryPath(w)))
        {
            history.Add(classic);
            history.Add(super);

            // Whether the queue has written them yet or not.
            Assert.Equal(2, history.Count);
            var listed = history.Newest(10);
            shown = Shown(listed);
            Assert.Equal([Mode.Super, Mode.Classic], listed.Select(e => e.Mode));
            Assert.True(history.TryGet(listed[1].Id, out var read, out var problem), problem);
            Assert.Equal(RecordJson.Write(classic), RecordJson.Write(read));

            Settled(history);
            Assert.Equal(shown, Shown(history.Newest(10)));
            // An id handed out before the game was written still finds it.
            Assert.True(history.TryGet(listed[1].Id, out read, out problem), problem);
            Assert.Equal(RecordJson.Write(classic), RecordJson.Write(read));

            // Quitting right after a game ended: it is written before the history closes.
            history.Add(extreme);
            shown.Insert(0, Shown([extreme.Entry()])[0]);
        }

        Assert.False(File.Exists(JournalPath(w)));
        Assert.Equal([RecordJson.Write(extreme), RecordJson.Write(super), RecordJson.Write(classic)], Kept(HistoryPath(w)));
        using var again = new LocalGameHistory(w.World, HistoryPath(w));
        Assert.Equal(shown, Shown(again.Newest(10)));
        Assert.Empty(w.Log.Lines);
    }

    [Theory]
    [InlineData(false)]   // another program writing: the lists still read the file
    [InlineData(true)]    // another program holding it whole: the lists show this run's games
    public void Locked_while_games_end_they_are_listed_meanwhile_and_every_one_arrives_once_released(bool exclusive)
    {
        using var w = new ServiceWorld();
        var path = HistoryPath(w);
        using var history = new LocalGameHistory(w.World, path);
        var older = Finished(Mode.Classic, 1, minute: 1);
        var replaced = Finished(Mode.Super, 2, minute: 4, turns: 5);
        history.Add(older);
        history.Add(replaced);
        Settled(history);

        // Games starting before, between and after the kept ones, one at the same minute as a kept one, and
        // the kept Super game again with more moves (its row is replaced).
        var ending = new List<GameRecord>();
        foreach (var (seed, minute) in new[] { (10UL, 6), (11UL, 0), (12UL, 3), (13UL, 1), (14UL, 9), (15UL, 2) })
            ending.Add(Finished((Mode)(seed % 3 + 1), seed, minute, turns: 6));
        ending.Add(Finished(Mode.Super, 2, minute: 4, turns: 30));

        TimeSpan slowest = TimeSpan.Zero;
        List<(DateTimeOffset, Mode, int, int, RecordEnding)> whileLocked;
        int countWhileLocked;
        string replayWhileLocked;
        using (GameServiceFaultTests.Lock(path, exclusive))
        {
            foreach (var record in ending)
            {
                var watch = Stopwatch.StartNew();
                history.Add(record);
                if (watch.Elapsed > slowest) slowest = watch.Elapsed;
            }
            Thread.Sleep(1300);   // longer than the database's busy wait: the queue has tried and been refused
            Assert.True(history.WaitingWrites > 0);

            countWhileLocked = history.Count;
            var pages = new[] { history.Newest(3), history.Newest(3, 3), history.Newest(3, 6) };
            Assert.Equal([3, 3, exclusive ? 1 : 2], pages.Select(p => p.Count));
            whileLocked = Shown(pages.SelectMany(p => p));
            var super = pages.SelectMany(p => p).Single(e => e.Started == replaced.Started);
            Assert.True(history.TryGet(super.Id, out var read, out var problem), problem);
            replayWhileLocked = RecordJson.Write(read);
        }

        // A write that waited for the database would have taken its busy wait, a second.
        Assert.True(slowest < TimeSpan.FromMilliseconds(250), $"the slowest hand-over took {slowest.TotalMilliseconds:0} ms");
        Assert.Equal(RecordJson.Write(ending[^1]), replayWhileLocked);
        Settled(history);
        var after = Shown(history.Newest(100));
        Assert.Equal(8, after.Count);
        Assert.Equal(8, history.Count);
        if (exclusive)
        {
            // Only the games of this run could be shown; the older kept game was not readable.
            Assert.Equal(7, countWhileLocked);
            Assert.Equal(after.Where(e => e != Shown([older.Entry()])[0]), whileLocked);
            w.Step();
            Assert.Single(w.Log.Lines, l => l.Contains("could not be counted", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(8, countWhileLocked);
            Assert.Equal(after, whileLocked);
        }
        Assert.False(File.Exists(JournalPath(w)));
        Assert.Equal(8, Kept(path).Distinct().Count());
        w.Step();
        Assert.Contains(w.Log.Lines, l => l.Contains("could not be done now", StringComparison.Ordinal));
        Assert.Contains(w.Log.Lines, l => l.Contains("taken again", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]   // killed while the game waited for the database
    [InlineData(true)]    // killed after it was written, before the list of waiting games said so
    public void A_run_that_ended_between_the_queue_and_the_database_loses_no_game_and_keeps_none_twice(bool written)
    {
        using var w = new ServiceWorld();
        var path = HistoryPath(w);
        var journal = JournalPath(w);
        GameHistoryStore.Open(path, w.Clock.Now, w.Log).Dispose();
        var game = Finished(Mode.Extreme, 5, minute: 3);

        // A run that quit with the history locked: the game stays in the list of waiting writes.
        using (GameServiceFaultTests.Lock(path))
        {
            var first = new LocalGameHistory(w.World, path);
            first.Add(game);
            first.Dispose();
            Assert.True(File.Exists(journal));
        }
        Assert.Empty(Kept(path));
        var waiting = File.ReadAllBytes(journal);
        if (written)
        {
            using (var second = new LocalGameHistory(w.World, path)) Settled(second);
            Assert.Single(Kept(path));
            File.WriteAllBytes(journal, waiting);
        }

        using (var next = new LocalGameHistory(w.World, path))
        {
            // Listed before it is written again, and once only after.
            Assert.Equal(Shown([game.Entry()]), Shown(next.Newest(10)));
            Settled(next);
            Assert.Equal(Shown([game.Entry()]), Shown(next.Newest(10)));
        }

        Assert.False(File.Exists(journal));
        Assert.Equal([RecordJson.Write(game)], Kept(path));
        Assert.Contains(w.Log.Lines, l => l.StartsWith("1 write(s) left waiting by an earlier run", StringComparison.Ordinal));
    }

    [Fact]
    public void Counted_and_listed_while_the_queue_writes_every_game_is_there_once()
    {
        using var w = new ServiceWorld();
        using var history = new LocalGameHistory(w.World, HistoryPath(w));
        Assert.True(history.WaitForDatabase(_settle));
        // Each game starts a second after the one before, so the newest is first in the list. The lists are read
        // again and again while the queue's thread writes the games that are waiting.
        var start = new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);
        var wrong = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            var record = new GameRecord(Mode.Classic, (ulong)i + 1, start.AddSeconds(i));
            record.Finish(RecordEnding.Left, i, default);
            history.Add(record);
            for (int look = 0; look < 5; look++)
            {
                int count = history.Count;
                if (count != i + 1) wrong.Add($"game {i + 1}: counted {count}");
                var page = history.Newest(3);
                var expected = Enumerable.Range(0, Math.Min(3, i + 1)).Select(k => start.AddSeconds(i - k));
                if (!page.Select(e => e.Started).SequenceEqual(expected))
                    wrong.Add($"game {i + 1}: listed {string.Join(", ", page.Select(e => e.Score))}");
            }
        }
        Settled(history);
        Assert.Equal(300, history.Count);
        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData("damaged", "was damaged")]
    [InlineData("a folder in its place", "cannot be opened now")]
    public void A_history_that_is_damaged_or_cannot_be_opened_never_loses_a_finished_game(string fault, string says)
    {
        using var w = new ServiceWorld();
        var path = HistoryPath(w);
        if (fault == "damaged") File.WriteAllText(path, "this is not a database, just some text that is long enough to look like one");
        else Directory.CreateDirectory(path);
        var game = Finished(Mode.Classic, 7, minute: 5);

        using var history = new LocalGameHistory(w.World, path);
        history.Add(game);
        Assert.True(history.WaitForDatabase(_settle));
        Assert.Equal(Shown([game.Entry()]), Shown(history.Newest(10)));
        Assert.True(history.TryGet(history.Newest(1)[0].Id, out var record, out var problem), problem);
        Assert.Equal(RecordJson.Write(game), RecordJson.Write(record));
        Assert.Contains(w.Log.Lines, l => l.Contains(says, StringComparison.Ordinal));

        if (fault == "damaged") Assert.Single(Directory.GetFiles(w.DataDir, GameHistoryStore.FileName + ".damaged-*"));
        else
        {
            Assert.Equal(1, history.WaitingWrites);
            Assert.True(File.Exists(JournalPath(w)));
            Directory.Delete(path);
        }
        Settled(history);
        Assert.Equal([RecordJson.Write(game)], Kept(path));
    }
}

internal static class HistoryEntries
{
    /// <summary>A record as the list shows it.</summary>
    public static HistoryEntry Entry(this GameRecord r) =>
        new(0, r.Started, r.Mode, r.FinalScore, r.HighestTile, r.MoveCount, r.Ending, r.Assisted);
}

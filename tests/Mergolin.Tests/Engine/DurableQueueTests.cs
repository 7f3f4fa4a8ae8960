/*
 * Runs a DurableQueue of strings against a fake store to check order, retries, journalling and
 * threading. Enqueue only hands the item over; the queue's own thread calls Store.Apply, and an
 * IOException thrown there leaves the item waiting for a retry. Waiting writes are kept in
 * pending.json, which a later queue on the same path takes up first and which is gone once nothing
 * waits. The tests steer the store through Open, which makes it refuse, and Gate, which blocks it
 * inside the call.
 */
using System.Diagnostics;
using Mergolin.Engine.Storage;

namespace Mergolin.Tests.Engine;

/// <summary>The queue of writes for a store that may refuse them, against a store the test opens and closes.</summary>
public sealed class DurableQueueTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Journal => _dir.File("pending.json");

    /// <summary>A store that takes writes only while open, and can hold the caller inside a write.</summary>
    private sealed class Store
    {
        /// <summary>
        /// Volatile because the test thread flips it while the queue's thread reads it in Apply.
        /// </summary>
        public volatile bool Open = true;
        public readonly List<string> Taken = new();
        public readonly ManualResetEventSlim Gate = new(true);
        /// <summary>
        /// Number of distinct managed threads that have entered Apply.
        /// </summary>
        public int Threads;
        private readonly HashSet<int> _threads = new();

        public bool Apply(string item)
        {
            lock (_threads)
            {
                _threads.Add(Environment.CurrentManagedThreadId);
                Threads = _threads.Count;
            }
            // Waits before looking at Open, so a closed gate holds the write unfinished with
            // nothing yet in Taken. The ten second limit lets a failing test end instead of
            // hanging.
            Gate.Wait(TimeSpan.FromSeconds(10));
            if (!Open) throw new IOException("database is locked");
            lock (Taken) Taken.Add(item);
            return true;
        }
    }

    /// <summary>
    /// Text starting with ! plays an entry that cannot be decoded, which the queue has to leave
    /// out.
    /// </summary>
    private static bool Decode(string text, out string item)
    {
        item = text;
        return !text.StartsWith('!');
    }

    /// <summary>
    /// Items are their own text in the journal. Retries start at 20 ms and are capped at 100 ms, so
    /// several fit into a fraction of a second. The list is locked because a report can come from
    /// the queue's thread while the test reads.
    /// </summary>
    private DurableQueue<string> Queue(Store store, List<string>? reports = null) =>
        new(Journal, s => s, Decode, store.Apply, line => { if (reports != null) lock (reports) reports.Add(line); })
        {
            FirstRetry = TimeSpan.FromMilliseconds(20),
            LongestRetry = TimeSpan.FromMilliseconds(100),
        };

    [Fact]
    public void Writes_refused_for_a_while_wait_in_order_and_all_arrive_once_the_store_takes_them()
    {
        var store = new Store { Open = false };
        var reports = new List<string>();
        using var queue = Queue(store, reports);
        for (int i = 0; i < 5; i++) queue.Enqueue("score " + i);

        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(5)));   // it tried and waits for the retry
        Assert.True(queue.IsFailing);
        Assert.Equal(5, queue.Count);
        Assert.True(File.Exists(Journal));
        Thread.Sleep(300);   // several retries while refused
        store.Open = true;

        // WaitIdle also returns true while the queue merely waits for its next retry, as it did
        // above, so the count has to be polled down to zero first.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (queue.Count > 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(["score 0", "score 1", "score 2", "score 3", "score 4"], store.Taken);
        Assert.False(File.Exists(Journal));   // nothing waits: no journal
        lock (reports)
        {
            // The refusal and the recovery are each reported once, however many retries failed in
            // between.
            Assert.Single(reports, r => r.Contains("could not be done now (database is locked)", StringComparison.Ordinal));
            Assert.Single(reports, r => r.Contains("taken again", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Enqueueing_returns_at_once_while_the_store_holds_its_thread()
    {
        var store = new Store();
        // With the gate closed, an Enqueue that called the store itself would block for up to ten
        // seconds and break the one second limit below.
        store.Gate.Reset();
        using var queue = Queue(store);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) queue.Enqueue("score " + i);
        watch.Stop();
        store.Gate.Set();

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"100 enqueues took {watch.Elapsed}");
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(100, store.Taken.Count);
        Assert.Equal(1, store.Threads);   // one thread uses the store
    }

    [Fact]
    public void A_write_is_on_the_disk_before_it_is_tried_so_a_kill_during_it_loses_nothing()
    {
        var store = new Store();
        store.Gate.Reset();   // stuck inside the write, as a kill would find it
        // Not in a using: it stays alive beside the second queue and is disposed only after the
        // gate opens, so that its thread can leave Apply.
        var queue = Queue(store);
        queue.Enqueue("the final score");
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!File.Exists(Journal) && DateTime.UtcNow < until) Thread.Sleep(5);

        // What the next run finds.
        var next = new Store();
        // A second queue on the same journal plays the next run while the first is still stuck in
        // its write.
        using (var again = new DurableQueue<string>(Journal, s => s, Decode, next.Apply))
            Assert.True(again.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(["the final score"], next.Taken);
        store.Gate.Set();
        queue.Dispose();
    }

    [Fact]
    public void Quitting_while_the_store_refuses_keeps_the_writes_for_the_next_run()
    {
        var refusing = new Store { Open = false };
        using (var queue = Queue(refusing))
        {
            queue.Enqueue("score 1");
            queue.Enqueue("unlock 2");
            // The using disposes the queue once more after this, so a repeated Dispose has to be
            // harmless.
            queue.Dispose(TimeSpan.FromMilliseconds(200));
        }
        Assert.Contains("unlock 2", File.ReadAllText(Journal), StringComparison.Ordinal);

        var open = new Store();
        var reports = new List<string>();
        using (var again = Queue(open, reports))
        {
            // Enqueued without waiting for the two old writes, yet it must reach the store after
            // them.
            again.Enqueue("score 3");
            Assert.True(again.WaitIdle(TimeSpan.FromSeconds(5)));
        }
        Assert.Equal(["score 1", "unlock 2", "score 3"], open.Taken);
        Assert.Contains(reports, r => r.StartsWith("2 write(s) left waiting by an earlier run", StringComparison.Ordinal));
        Assert.False(File.Exists(Journal));
    }

    /// <summary>
    /// Damage is handled at two levels. A file that is not JSON, or has no waiting list, is moved
    /// aside whole and nothing is kept. In a readable list only the bad entries go: of score 1, 7,
    /// !bad and score 2, the number is no string and !bad fails Decode, so 2 are reported and 2
    /// reach the store.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON", 0)]
    [InlineData("{\"elsewhere\": []}", "no list of waiting writes", 0)]
    [InlineData("{\"waiting\": [\"score 1\", 7, \"!bad\", \"score 2\"]}", "2 waiting write(s)", 2)]
    public void A_damaged_journal_is_moved_aside_or_its_bad_entries_left_out_with_a_report(string journal, string said, int kept)
    {
        File.WriteAllText(Journal, journal);
        var store = new Store();
        var reports = new List<string>();
        using (var queue = Queue(store, reports)) Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(5)));

        Assert.Equal(kept, store.Taken.Count);
        Assert.Contains(reports, r => r.Contains(said, StringComparison.Ordinal));
        Assert.Equal(kept == 0 ? 1 : 0, Directory.GetFiles(_dir.Path, "pending.json.damaged-*").Length);
    }

    [Fact]
    public void Posted_work_runs_on_the_queues_thread_in_order_with_the_writes()
    {
        var store = new Store();
        var order = new List<string>();
        // A null path turns the journal off. The callback notes each write in the same list as the
        // posted actions, which makes their common order visible.
        using var queue = new DurableQueue<string>(null, s => s, Decode, item => { lock (order) order.Add(item); return store.Apply(item); });
        queue.Post(() => { lock (order) order.Add("open"); });
        queue.Enqueue("a");
        queue.Post(() => { lock (order) order.Add("read"); });
        queue.Enqueue("b");
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(["open", "a", "read", "b"], order);
        Assert.False(File.Exists(Journal));   // no journal asked for
    }
}

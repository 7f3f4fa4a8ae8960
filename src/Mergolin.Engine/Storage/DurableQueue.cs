using System.Diagnostics;
using System.Text.Json;

namespace Mergolin.Engine.Storage;

/// <summary>Reads one item back from its journal text; false for text that is not an item.</summary>
public delegate bool QueueDecoder<T>(string text, out T item);

/// <summary>
/// Writes that must reach a store which may refuse them for a while (a database another program has locked,
/// a folder gone read-only, a server away). <see cref="Enqueue"/> returns at once: the frame never waits.
/// One background thread hands the items, in order, to <c>apply</c>; an item stays first in line until apply
/// returns true, and after a failure the queue waits (a quarter of a second, doubling to half a minute, or
/// less when a new item comes) and tries again, for as long as it takes. While items wait they are kept in a
/// journal file (written atomically before each is first tried and after each is done, removed when the
/// queue is empty), so a crash, a kill or quitting with the store still refusing loses none: the next queue
/// on that journal starts with them. So an item may be applied twice (applied, then killed before the
/// journal said so): apply must be idempotent (keep the better score, insert-or-ignore by a key of the item).
/// <see cref="Post"/> runs other work (opening the store, reading it) on the same thread, in order with the
/// items (a read posted after a write sees it), so a connection is only ever used by that thread;
/// <see cref="Stopped"/> runs there last. <c>report</c> is called on that thread too.
/// </summary>
public sealed class DurableQueue<T> : IDisposable
{
    /// <summary>A journal larger than this is damaged (millions of waiting writes).</summary>
    public const int MaxJournalBytes = 16 << 20;

    private readonly string? _journal;
    private readonly Func<T, string> _encode;
    private readonly Func<T, bool> _apply;
    private readonly Action<string> _report;
    private readonly object _gate = new();
    private readonly object _journalGate = new();
    // In the order they came: items (Post == null) and posted work.
    private readonly List<(T Item, Action? Post)> _entries = new();
    private int _itemCount;
    private Thread? _thread;
    private bool _stop;
    private bool _busy;
    private bool _journalDirty;
    private long _journalVersion, _journalWritten;
    private bool _journalFailing;
    private int _failures;
    private long _tries;
    private long _retryAt;

    /// <param name="journalPath">Where waiting items are kept; null keeps them in memory only.</param>
    /// <param name="report">Told, on the worker thread, when the store starts refusing, when it takes items
    /// again, and of journal trouble.</param>
    public DurableQueue(string? journalPath, Func<T, string> encode, QueueDecoder<T> decode, Func<T, bool> apply, Action<string>? report = null)
    {
        _journal = journalPath;
        _encode = encode;
        _apply = apply;
        _report = report ?? (_ => { });
        LoadJournal(decode);
    }

    /// <summary>The first wait after a failure; it doubles with each failure in a row up to <see cref="LongestRetry"/>.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(0.25);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Runs on the queue's thread when it stops (to close what the work opened).</summary>
    public Action? Stopped { get; init; }
    /// <summary>The wall clock (the name a damaged journal is moved aside under).</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>Items not yet applied (the one being tried included).</summary>
    public int Count
    {
        get { lock (_gate) return _itemCount; }
    }

    /// <summary>The last try failed and the first item waits for the next one.</summary>
    public bool IsFailing
    {
        get { lock (_gate) return _failures > 0; }
    }

    public void Enqueue(T item)
    {
        lock (_gate)
        {
            _entries.Add((item, null));
            _itemCount++;
            _journalVersion++;
            _journalDirty = true;
            // Something new to do: the store may be back, try at once.
            _retryAt = 0;
            StartLocked();
        }
    }

    /// <summary>Runs work on the queue's thread, after what was enqueued or posted before it, once (an exception
    /// is reported and dropped).</summary>
    public void Post(Action work)
    {
        lock (_gate)
        {
            _entries.Add((default!, work));
            StartLocked();
        }
    }

    /// <summary>Waits until the posted work has run and every item is applied, or the first one failed and
    /// waits for its retry; at most the timeout. False if that took longer.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        long until = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (_busy || (_entries.Count > 0 && (_failures == 0 || _entries[0].Post != null)))
            {
                long left = until - Stopwatch.GetTimestamp();
                if (left <= 0 || _thread == null) return false;
                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            return true;
        }
    }

    /// <summary>Lets the worker finish what is due (at most <paramref name="wait"/>), then stops it; what is left
    /// stays in the journal for the next run.</summary>
    public void Dispose(TimeSpan wait)
    {
        long until = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            // One more try of what waits, now, then stop.
            long tries = _tries;
            _retryAt = 0;
            if (_thread != null) Monitor.PulseAll(_gate);
            while (_thread != null && (_busy || (_entries.Count > 0 && (_failures == 0 || _tries == tries || _entries[0].Post != null))))
            {
                long left = until - Stopwatch.GetTimestamp();
                if (left <= 0) break;
                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        // The worker may still be inside a slow apply: the journal is written here too, under its own lock.
        WriteJournal();
    }

    public void Dispose() => Dispose(TimeSpan.FromSeconds(2));

    private void StartLocked()
    {
        if (_stop) return;
        Monitor.PulseAll(_gate);
        if (_thread != null) return;
        _thread = new Thread(Work) { IsBackground = true, Name = "Mergolin queue" };
        _thread.Start();
    }

    private void Work()
    {
        while (true)
        {
            Action? post = null;
            T item = default!;
            lock (_gate)
            {
                _busy = false;
                while (true)
                {
                    if (_stop)
                    {
                        Monitor.PulseAll(_gate);
                        break;
                    }
                    long now = Stopwatch.GetTimestamp();
                    if (_entries.Count > 0 && (_entries[0].Post != null || now >= _retryAt))
                    {
                        (item, post) = _entries[0];
                        if (post != null) _entries.RemoveAt(0);
                        break;
                    }
                    Monitor.PulseAll(_gate);   // idle: wake WaitIdle
                    var wait = _entries.Count > 0 ? TimeSpan.FromSeconds((double)(_retryAt - now) / Stopwatch.Frequency) : Timeout.InfiniteTimeSpan;
                    Monitor.Wait(_gate, wait);
                }
                if (_stop)
                {
                    RunStopped();
                    return;
                }
                _busy = true;
            }

            if (post != null)
            {
                try { post(); }
                catch (Exception e) { _report("A background job failed: " + e.Message); }
                continue;
            }

            // Kept on the disk before it is first tried: a kill from here on loses nothing.
            WriteJournal();
            bool done;
            string? problem = null;
            try { done = _apply(item); }
            catch (Exception e)
            {
                done = false;
                problem = e.Message;
            }

            lock (_gate)
            {
                _tries++;
                if (done)
                {
                    _entries.RemoveAt(0);
                    _itemCount--;
                    _journalVersion++;
                    _journalDirty = true;
                    if (_failures > 0) _report($"The waiting writes are being taken again ({_itemCount} still waiting)");
                    _failures = 0;
                }
                else
                {
                    if (_failures == 0) _report($"A write could not be done now ({problem ?? "refused"}); it waits and is tried again");
                    _failures++;
                    double seconds = Math.Min(LongestRetry.TotalSeconds, FirstRetry.TotalSeconds * Math.Pow(2, Math.Min(_failures - 1, 20)));
                    _retryAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
                }
            }
            if (done) WriteJournal();
        }
    }

    private void RunStopped()
    {
        try { Stopped?.Invoke(); }
        catch (Exception e) { _report("Closing the queue's store failed: " + e.Message); }
    }

    /// <summary>Writes what waits (or removes the journal when nothing does), if it changed since the last write.</summary>
    private void WriteJournal()
    {
        if (_journal == null) return;
        lock (_journalGate)
        {
            string[] items;
            long version;
            lock (_gate)
            {
                if (!_journalDirty && _journalWritten == _journalVersion) return;
                var waiting = new List<string>(_itemCount);
                foreach (var (item, post) in _entries)
                    if (post == null) waiting.Add(_encode(item));
                items = waiting.ToArray();
                version = _journalVersion;
                _journalDirty = false;
            }
            try
            {
                if (items.Length == 0)
                {
                    File.Delete(_journal);
                }
                else
                {
                    var buffer = new System.Buffers.ArrayBufferWriter<byte>();
                    using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
                    {
                        json.WriteStartObject();
                        json.WriteStartArray("waiting");
                        foreach (var text in items) json.WriteStringValue(text);
                        json.WriteEndArray();
                        json.WriteEndObject();
                    }
                    AtomicFile.Write(_journal, buffer.WrittenSpan);
                }
                lock (_gate) _journalWritten = Math.Max(_journalWritten, version);
                if (_journalFailing) _report("The waiting writes are kept on the disk again");
                _journalFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _journalDirty = true;
                if (!_journalFailing) _report($"The waiting writes cannot be kept on the disk ({e.Message}); they wait in memory");
                _journalFailing = true;
            }
        }
    }

    private void LoadJournal(QueueDecoder<T> decode)
    {
        if (_journal == null || !File.Exists(_journal)) return;
        string? problem = null;
        try
        {
            var bytes = AtomicFile.ReadLimited(_journal, MaxJournalBytes, out bool tooLarge);
            if (tooLarge) problem = $"larger than {MaxJournalBytes >> 20} MiB";
            else
            {
                using var doc = JsonDocument.Parse(bytes);
                if (!doc.RootElement.TryGetProperty("waiting", out var waiting) || waiting.ValueKind != JsonValueKind.Array) problem = "no list of waiting writes";
                else
                {
                    int dropped = 0;
                    foreach (var entry in waiting.EnumerateArray())
                    {
                        if (entry.ValueKind == JsonValueKind.String && decode(entry.GetString()!, out var item))
                        {
                            _entries.Add((item, null));
                            _itemCount++;
                        }
                        else dropped++;
                    }
                    if (dropped > 0) _report($"{dropped} waiting write(s) in {_journal} could not be read and were left out");
                }
            }
        }
        catch (JsonException e) { problem = "not valid JSON (" + e.Message + ")"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "unreadable (" + e.Message + ")"; }
        if (problem != null)
        {
            _entries.Clear();
            _itemCount = 0;
            try
            {
                var aside = AtomicFile.MoveAside(_journal, Clock.Now);
                _report($"The waiting writes {_journal} were damaged ({problem}); moved them to {aside}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _report($"The waiting writes {_journal} were damaged ({problem}) and could not be moved aside ({e.Message})");
            }
            return;
        }
        _journalWritten = _journalVersion;
        if (_itemCount > 0)
        {
            _report($"{_itemCount} write(s) left waiting by an earlier run are tried again");
            lock (_gate) StartLocked();
        }
    }
}

using System.Diagnostics;

namespace Mergolin.Engine.Storage;

/// <summary>Writes a file's whole content (a test can hand the writer a slow or failing one).</summary>
public delegate void FileWrite(string path, ReadOnlySpan<byte> content);

/// <summary>
/// The one background writer of the whole-file stores. The frame hands it a snapshot of a file's bytes and
/// goes on at once; the writer writes it atomically (<see cref="AtomicFile.Write"/>) off the frame. For each
/// file only the newest snapshot matters: one handed in while an older one waits replaces it. Files are
/// written in the order their snapshots were handed in, so stores flushed together in one frame (the saved
/// game before the settings that announce it) reach the disk in that order. A write that fails keeps its
/// snapshot and is tried again after <see cref="RetryDelay"/>, at once when a newer one comes, and on
/// <see cref="RetryNow"/>. Handing in a snapshot copies it into a buffer kept per file: nothing is allocated.
/// A snapshot may leave long pieces that never change (a game record's letters) out of its bytes as splices,
/// handed over by reference: the writer puts them in place off the frame, so the frame copies only the rest.
/// It runs as a work item of the thread pool that ends when nothing is due, so an idle writer holds no thread.
/// </summary>
public sealed class StoreWriter : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    private readonly List<Slot> _slots = new();
    private readonly FileWrite _write;
    private bool _running;
    private long _sequence;
    private Timer? _retryTimer;

    // Null: the files go to the disk through AtomicFile, a snapshot with splices as its pieces, never put together.
    private readonly FileWrite? _given;

    public StoreWriter(FileWrite? write = null)
    {
        _given = write;
        _write = write ?? AtomicFile.Write;
    }

    /// <summary>How long a failed write waits before it is tried again (unless a newer snapshot comes first).</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>One file the writer keeps: its waiting snapshot and what became of the last write.</summary>
    public sealed class Slot
    {
        internal Slot(string path, int maxBytes)
        {
            Path = path;
            MaxBytes = maxBytes;
        }

        public string Path { get; }
        /// <summary>The largest file of this kind (a bigger one is not copied to NAME.prev).</summary>
        public int MaxBytes { get; }
        internal byte[] _pending = new byte[4096];
        internal byte[] _writing = new byte[4096];
        internal List<Splice> _pendingSplices = new();
        internal List<Splice> _writingSplices = new();
        // The file's pieces when the snapshot has splices: its own bytes between them (for the given writer of a
        // test, put together).
        internal readonly List<ReadOnlyMemory<byte>> _parts = new();
        internal byte[] _assembled = [];
        internal int _pendingLength;
        internal long _pendingVersion;
        internal long _sequence;
        internal bool _hasPending;
        internal long _retryAt;   // Stopwatch ticks; 0 = due now
        internal bool _backUpFirst;

        // Outcomes, read by the frame.
        internal long _writtenVersion;
        internal long _failedVersion;
        internal string? _failure;
    }

    /// <summary>Bytes that go into a snapshot at an offset of its own bytes; they must never change once handed in.</summary>
    public readonly record struct Splice(int Offset, ReadOnlyMemory<byte> Bytes);

    /// <summary>What became of a file's writes, as the frame sees it.</summary>
    public readonly record struct Outcome(long WrittenVersion, long FailedVersion, string? Failure);

    public Slot Add(string path, int maxBytes = JsonFileStore.MaxFileBytes)
    {
        var slot = new Slot(path, maxBytes);
        lock (_gate) _slots.Add(slot);
        return slot;
    }

    /// <summary>Hands in the newest content of a file (copied; the caller may reuse its buffer at once), with the
    /// pieces that go into it at their offsets, in order (referenced, not copied).</summary>
    public void Submit(Slot slot, ReadOnlySpan<byte> content, long version, IReadOnlyList<Splice>? splices = null)
    {
        lock (_gate)
        {
            if (slot._pending.Length < content.Length) slot._pending = new byte[Math.Max(content.Length, slot._pending.Length * 2)];
            content.CopyTo(slot._pending);
            slot._pendingLength = content.Length;
            slot._pendingSplices.Clear();
            if (splices != null) slot._pendingSplices.AddRange(splices);
            slot._pendingVersion = version;
            slot._sequence = ++_sequence;
            slot._hasPending = true;
            slot._retryAt = 0;
            StartLocked();
        }
    }

    /// <summary>Before the next write of this file, keeps the file as it is now as NAME.prev.</summary>
    public void BackUpBeforeNextWrite(Slot slot, bool backUp)
    {
        lock (_gate) slot._backUpFirst = backUp;
    }

    public Outcome Read(Slot slot)
    {
        lock (_gate) return new Outcome(slot._writtenVersion, slot._failedVersion, slot._failure);
    }

    /// <summary>Tries every failed write again now instead of after its delay.</summary>
    public void RetryNow()
    {
        lock (_gate)
        {
            foreach (var s in _slots) s._retryAt = 0;
            StartLocked();
        }
    }

    /// <summary>Waits until every snapshot handed in has been written or has failed once since it was due;
    /// false if that took longer than the timeout.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (_running)
            {
                long left = until - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            return true;
        }
    }

    private void StartLocked()
    {
        if (_running) return;
        _running = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Slot? slot;
            int length;
            long version;
            bool backUp;
            lock (_gate)
            {
                slot = NextDueLocked();
                if (slot == null)
                {
                    _running = false;
                    ScheduleRetryLocked();
                    Monitor.PulseAll(_gate);
                    return;
                }
                (slot._pending, slot._writing) = (slot._writing, slot._pending);
                (slot._pendingSplices, slot._writingSplices) = (slot._writingSplices, slot._pendingSplices);
                length = slot._pendingLength;
                version = slot._pendingVersion;
                backUp = slot._backUpFirst;
                slot._hasPending = false;
            }

            string? failure = null;
            try
            {
                if (backUp) KeepPrevious(slot);
                if (slot._writingSplices.Count > 0 && _given == null) AtomicFile.Write(slot.Path, Pieces(slot, length));
                else _write(slot.Path, Assemble(slot, length));
            }
            catch (Exception e)
            {
                // Whatever the disk says, the writer carries on: the snapshot waits for the next try.
                failure = e.Message;
            }

            lock (_gate)
            {
                if (failure == null)
                {
                    slot._writtenVersion = version;
                    slot._failure = null;
                    if (backUp) slot._backUpFirst = false;
                    continue;
                }
                slot._failedVersion = version;
                slot._failure = failure;
                if (!slot._hasPending)
                {
                    // Nothing newer came meanwhile: this snapshot is the one to try again.
                    (slot._pending, slot._writing) = (slot._writing, slot._pending);
                    (slot._pendingSplices, slot._writingSplices) = (slot._writingSplices, slot._pendingSplices);
                    slot._pendingLength = length;
                    slot._pendingVersion = version;
                    slot._hasPending = true;
                    slot._retryAt = Stopwatch.GetTimestamp() + Math.Max(1, (long)(RetryDelay.TotalSeconds * Stopwatch.Frequency));
                }
            }
        }
    }

    /// <summary>The snapshot being written as pieces: its own bytes between its splices.</summary>
    private static List<ReadOnlyMemory<byte>> Pieces(Slot slot, int length)
    {
        var parts = slot._parts;
        parts.Clear();
        int from = 0;
        foreach (var splice in slot._writingSplices)
        {
            parts.Add(slot._writing.AsMemory(from, splice.Offset - from));
            parts.Add(splice.Bytes);
            from = splice.Offset;
        }
        parts.Add(slot._writing.AsMemory(from, length - from));
        return parts;
    }

    /// <summary>The snapshot being written as the file's bytes: its own, or with its splices put in place.</summary>
    private static ReadOnlySpan<byte> Assemble(Slot slot, int length)
    {
        if (slot._writingSplices.Count == 0) return slot._writing.AsSpan(0, length);
        var parts = Pieces(slot, length);
        int total = 0;
        foreach (var part in parts) total += part.Length;
        if (slot._assembled.Length < total) slot._assembled = new byte[total];
        int to = 0;
        foreach (var part in parts)
        {
            part.Span.CopyTo(slot._assembled.AsSpan(to));
            to += part.Length;
        }
        return slot._assembled.AsSpan(0, total);
    }

    /// <summary>The due snapshot handed in first, or null.</summary>
    private Slot? NextDueLocked()
    {
        long now = Stopwatch.GetTimestamp();
        Slot? best = null;
        foreach (var s in _slots)
            if (s._hasPending && s._retryAt <= now && (best == null || s._sequence < best._sequence)) best = s;
        return best;
    }

    private void ScheduleRetryLocked()
    {
        long next = long.MaxValue;
        foreach (var s in _slots)
            if (s._hasPending) next = Math.Min(next, s._retryAt);
        if (next == long.MaxValue) return;
        var wait = TimeSpan.FromSeconds(Math.Max(0, next - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);
        _retryTimer ??= new Timer(static state => ((StoreWriter)state!).RetryDue(), this, Timeout.Infinite, Timeout.Infinite);
        _retryTimer.Change(wait + TimeSpan.FromMilliseconds(1), Timeout.InfiniteTimeSpan);
    }

    private void RetryDue()
    {
        lock (_gate) StartLocked();
    }

    /// <summary>Copies the file as it is to NAME.prev (atomically) before it is overwritten.</summary>
    private static void KeepPrevious(Slot slot)
    {
        if (!File.Exists(slot.Path)) return;
        var bytes = AtomicFile.ReadLimited(slot.Path, slot.MaxBytes, out bool tooLarge);
        if (!tooLarge) AtomicFile.Write(slot.Path + ".prev", bytes);
    }
}

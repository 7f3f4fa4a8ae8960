using System.Collections.Concurrent;
using Raylib_cs;

namespace Mergolin.Desktop.Resources;

/// <summary>
/// Decodes picture files on a few threads of the pool, in the order they were asked for, so that the window
/// opening at the same time keeps most of the processor (decoding on every core slowed its start by a third).
/// A decoding not begun when its picture is needed is done at once by the thread that needs it.
/// </summary>
internal sealed class PictureDecoder
{
    private readonly Func<string, Image> _decode;
    private readonly int _threads;
    private readonly ConcurrentQueue<Job> _queue = new();
    private int _pumps;

    public PictureDecoder(Func<string, Image> decode, int threads)
    {
        _decode = decode;
        _threads = Math.Max(1, threads);
    }

    /// <summary>One picture's decoding.</summary>
    public sealed class Job(PictureDecoder decoder, string path)
    {
        internal readonly string _path = path;
        internal readonly TaskCompletionSource<Image> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        internal int _claimed;

        public bool IsCompleted => _done.Task.IsCompleted;

        /// <summary>The decoded picture, decoded here and now if no thread has begun it.</summary>
        public Image Result()
        {
            decoder.Run(this);
            return _done.Task.GetAwaiter().GetResult();
        }

        /// <summary>Not wanted any more: not decoded if not begun; what a begun decoding made (or nothing).</summary>
        public Image Abandon()
        {
            if (Interlocked.Exchange(ref _claimed, 1) == 0) _done.SetResult(default);
            return _done.Task.GetAwaiter().GetResult();
        }
    }

    public Job Start(string path)
    {
        var job = new Job(this, path);
        _queue.Enqueue(job);
        if (TakePump()) ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
        return job;
    }

    private bool TakePump()
    {
        while (true)
        {
            int pumps = Volatile.Read(ref _pumps);
            if (pumps >= _threads) return false;
            if (Interlocked.CompareExchange(ref _pumps, pumps + 1, pumps) == pumps) return true;
        }
    }

    private void Drain()
    {
        do
        {
            while (_queue.TryDequeue(out var job)) Run(job);
            Interlocked.Decrement(ref _pumps);
        }
        while (!_queue.IsEmpty && TakePump());   // one was queued as this pump stopped
    }

    private void Run(Job job)
    {
        if (Interlocked.Exchange(ref job._claimed, 1) != 0) return;
        try { job._done.SetResult(_decode(job._path)); }
        catch (Exception e) { job._done.SetException(e); }
    }
}

using System.Collections.Concurrent;
using Mergolin.Rules;

namespace Mergolin.Server.Games;

/// <summary>How a replay sent to the workers went: verified, refused with the reason, or not taken (the queue was
/// full: the client comes back later).</summary>
public readonly record struct Verdict(VerifiedGame? Game, Refusal? Refusal, bool Busy = false);

/// <summary>
/// Replays on threads of their own, apart from the ones that handle requests, so a flood of long records keeps
/// only these busy and requests (health checks, reads, short games) are still answered. Two lanes: long records
/// (more events than <see cref="ServerSettings.LongReplayEvents"/>) and short ones, each with a fixed number of
/// workers and a bounded queue, so long games never hold up short ones. A full queue refuses at once instead of
/// piling up work and memory.
/// </summary>
public sealed class ReplayLanes : IDisposable
{
    private readonly Lane _short, _long;
    private readonly int _longEvents;
    private readonly SemaphoreSlim _longAdmissions;
    private readonly int _longSlots;
    private long _longAdmitted;

    public ReplayLanes(ServerSettings settings)
    {
        int share = Math.Max(1, Environment.ProcessorCount / 4);
        _short = new Lane("short", settings.ShortReplayWorkers > 0 ? settings.ShortReplayWorkers : share, Math.Max(1, settings.ShortReplayQueue));
        _long = new Lane("long", settings.LongReplayWorkers > 0 ? settings.LongReplayWorkers : share, Math.Max(1, settings.LongReplayQueue));
        _longEvents = settings.LongReplayEvents;
        int longSlots = (settings.LongReplayWorkers > 0 ? settings.LongReplayWorkers : share) + Math.Max(1, settings.LongReplayQueue);
        _longAdmissions = new SemaphoreSlim(longSlots, longSlots);
        _longSlots = longSlots;
    }

    /// <summary>No long record is being read, waiting or replayed.</summary>
    public bool LongLaneIdle => _longAdmissions.CurrentCount == _longSlots;

    /// <summary>How many long records have been given a place so far.</summary>
    public long LongAdmitted => Interlocked.Read(ref _longAdmitted);

    /// <summary>A place for one long record from before its body is read until its replay is done, or null when every
    /// place is taken (as many as the long lane's workers and queue): so however many clients send long records at
    /// once, only that many are held in memory, read, parsed or replayed. Dispose gives the place back.</summary>
    public Admission? AdmitLong()
    {
        if (!_longAdmissions.Wait(0)) return null;
        Interlocked.Increment(ref _longAdmitted);
        return new Admission(_longAdmissions);
    }

    /// <summary>A long record's place (see <see cref="AdmitLong"/>); <see cref="None"/> for a short one, which needs none.</summary>
    public sealed class Admission(SemaphoreSlim? places) : IDisposable
    {
        public static readonly Admission None = new(null);
        private SemaphoreSlim? _places = places;

        public void Dispose() => Interlocked.Exchange(ref _places, null)?.Release();
    }

    /// <summary>Replays the record on a worker; <see cref="Verdict.Busy"/> when its lane's queue is full. A request
    /// given up before its turn comes is not replayed.</summary>
    public Task<Verdict> VerifyAsync(GameRecord record, CancellationToken ct) =>
        (record.EventCount > _longEvents ? _long : _short).Post(record, ct);

    /// <summary>Whether the lane of a record with this many events (or, before the body is read, at most this many)
    /// has room in its queue now.</summary>
    public bool HasRoom(int events) => (events > _longEvents ? _long : _short).HasRoom;

    /// <summary>Replays waiting in the lanes (short, long), for the tests and the logs.</summary>
    public (int shortQueue, int longQueue) Waiting => (_short.Count, _long.Count);

    public void Dispose()
    {
        _short.Dispose();
        _long.Dispose();
        _longAdmissions.Dispose();
    }

    private sealed record Job(GameRecord Record, TaskCompletionSource<Verdict> Done, CancellationToken Ct);

    private sealed class Lane : IDisposable
    {
        private readonly BlockingCollection<Job> _queue;
        private readonly Thread[] _workers;

        public Lane(string name, int workers, int queue)
        {
            _queue = new BlockingCollection<Job>(new ConcurrentQueue<Job>(), queue);
            _workers = new Thread[workers];
            for (int i = 0; i < workers; i++)
            {
                _workers[i] = new Thread(Work) { IsBackground = true, Name = $"replay {name} {i + 1}" };
                _workers[i].Start();
            }
        }

        public int Count => _queue.Count;
        public bool HasRoom => _queue.Count < _queue.BoundedCapacity;

        public Task<Verdict> Post(GameRecord record, CancellationToken ct)
        {
            var job = new Job(record, new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously), ct);
            if (!_queue.TryAdd(job)) return Task.FromResult(new Verdict(null, null, Busy: true));
            Observability.VerificationQueue.Inc();
            return job.Done.Task;
        }

        private void Work()
        {
            foreach (var job in _queue.GetConsumingEnumerable())
            {
                Observability.VerificationQueue.Dec();
                if (job.Ct.IsCancellationRequested)
                {
                    job.Done.TrySetCanceled(job.Ct);
                    continue;
                }
                try
                {
                    using var timer = Observability.Verifying();
                    bool verified = RecordVerifier.TryVerify(job.Record, out var game, out var refusal);
                    timer.Outcome = verified ? "verified" : refusal.Code;
                    job.Done.TrySetResult(verified ? new Verdict(game, null) : new Verdict(null, refusal));
                }
                catch (Exception e)
                {
                    job.Done.TrySetException(e);
                }
            }
        }

        public void Dispose()
        {
            _queue.CompleteAdding();
            foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(5));
            _queue.Dispose();
        }
    }
}

using Mergolin.Engine;
using Mergolin.Presentation;
using Mergolin.Session;

namespace Mergolin.Board;

/// <summary>
/// The timing of the turns once their tiles moved: the turn's sound, 0.2 s, its new tile shown, 0.1 s, the turn
/// freed (a new game's two first tiles come the same way, side by side); and the shown score, which counts from
/// the old value to the new one over half a second. The turn itself was decided at once by the session: this
/// only says when the player sees and hears it.
/// </summary>
public sealed class TurnPacer
{
    public const float SpawnDelay = 0.2f;
    public const float ReleaseDelay = 0.1f;
    public const float ScoreCountDuration = 0.5f;
    /// <summary>A turn's whole follow-up: a move that comes sooner ends it at once.</summary>
    public const float TurnDuration = SpawnDelay + ReleaseDelay;

    private readonly Component _host;
    private readonly Action<SpawnedTile> _spawn;
    private readonly Action _release;
    private readonly Action<int> _showScore;
    private readonly List<FollowUp> _followUps = new();
    private readonly List<FollowUp> _finishing = new();
    private long _started;
    private readonly Routine _scoreRoutine = new();
    private ScoreCounter? _scoreCounter;

    /// <param name="host">The component whose routines time the follow-ups.</param>
    /// <param name="spawn">Shows a turn's new tile (after the sound and 0.2 s).</param>
    /// <param name="release">The turn is free again (0.1 s after its tile).</param>
    /// <param name="showScore">Shows a value of the score as it counts.</param>
    /// <param name="speed">The player's animation speed: every follow-up time is divided by it.</param>
    /// <param name="sound">Plays the turn's sound (none in a bare test of a part).</param>
    public TurnPacer(Component host, Action<SpawnedTile> spawn, Action release, Action<int> showScore, Func<float> speed, Func<SoundController?> sound)
    {
        _speed = speed;
        _sound = sound;
        _host = host;
        _spawn = spawn;
        _release = release;
        _showScore = showScore;
    }

    /// <summary>A slide or a merge is heard at the turn's follow-up (a merge's sound over a slide's).</summary>
    public bool NeedMoveSound { get; set; }
    public bool NeedMergeSound { get; set; }

    /// <summary>Follow-ups whose tile is not yet shown.</summary>
    public int AwaitingSpawn { get; private set; }

    /// <summary>The score the shown one counts to.</summary>
    public int Score { get; private set; }

    /// <summary>Starts the follow-up that shows this new tile.</summary>
    public void Follow(SpawnedTile tile)
    {
        FollowUp? idle = null;
        foreach (var f in _followUps)
            if (!f.Handle.IsRunning) { idle = f; break; }
        if (idle == null) _followUps.Add(idle = new FollowUp(this));
        idle.Begin(tile, ++_started);
        AwaitingSpawn++;
        _host.StartCoroutine(idle, idle.Handle);
        if (!idle.Handle.IsRunning) AwaitingSpawn = Math.Max(0, AwaitingSpawn - 1);
    }

    /// <summary>Every follow-up under way ends now, in the order they were started: its sound if not yet heard, its
    /// tile shown, the turn freed (a move that comes before the turn is free plays at once after this).</summary>
    public void FinishNow()
    {
        _finishing.Clear();
        foreach (var f in _followUps)
            if (f.Handle.IsRunning) _finishing.Add(f);
        _finishing.Sort(static (a, b) => a.Started.CompareTo(b.Started));
        foreach (var f in _finishing)
        {
            f.Handle.Stop();
            f.RunRest();
        }
        _finishing.Clear();
    }

    /// <summary>Cancels every follow-up under way (a new or loaded game); their tiles are never shown.</summary>
    public void Stop()
    {
        foreach (var f in _followUps) f.Handle.Stop();
        AwaitingSpawn = 0;
    }

    /// <summary>The shown score counts from the score it was heading for to this one.</summary>
    public void CountScore(int to)
    {
        _scoreRoutine.Stop();
        int start = Score;
        Score = to;
        _scoreCounter ??= new ScoreCounter(this);
        _scoreCounter.Begin(start, to);
        _host.StartCoroutine(_scoreCounter, _scoreRoutine);
        if (!_scoreRoutine.IsRunning) _showScore(to);
    }

    private readonly Func<float> _speed;
    private readonly Func<SoundController?> _sound;
    private float Speed => _speed();

    private void PlaySound()
    {
        if (NeedMergeSound) _sound()?.PlayMerge();
        else if (NeedMoveSound) _sound()?.PlayMoveSFX();
        NeedMoveSound = false;
        NeedMergeSound = false;
    }

    /// <summary>One follow-up: the sound, 0.2 s, the tile, 0.1 s, the turn freed. Kept in a small pool and reused.</summary>
    private sealed class FollowUp(TurnPacer pacer) : RoutineSteps
    {
        public readonly Routine Handle = new();
        public SpawnedTile Tile;
        public long Started;
        private int _done;

        public void Begin(SpawnedTile newTile, long order)
        {
            Reset();
            Tile = newTile;
            Started = order;
            _done = 0;
        }

        protected override bool Next(int step, out Wait wait)
        {
            Run(step);
            wait = step switch { 0 => Wait.Seconds(SpawnDelay / pacer.Speed), 1 => Wait.Seconds(ReleaseDelay / pacer.Speed), _ => default };
            return step < 2;
        }

        /// <summary>The steps not yet run, all now.</summary>
        public void RunRest()
        {
            for (int step = _done; step < 3; step++) Run(step);
        }

        private void Run(int step)
        {
            _done = step + 1;
            switch (step)
            {
                case 0:
                    pacer.PlaySound();
                    break;
                case 1:
                    pacer._spawn(Tile);
                    pacer.AwaitingSpawn--;
                    break;
                default:
                    pacer._release();
                    break;
            }
        }
    }

    /// <summary>The shown score counts from the old value to the new one over half a second, frame by frame.</summary>
    private sealed class ScoreCounter(TurnPacer pacer) : RoutineSteps
    {
        private int _start, _to;
        private double _elapsed;

        public void Begin(int start, int to)
        {
            _start = start;
            _to = to;
            _elapsed = 0;
            Reset();
        }

        protected override bool Next(int step, out Wait wait)
        {
            wait = Wait.NextFrame;
            if (step > 0) _elapsed += pacer._host.World.DeltaTime;
            if (_elapsed < ScoreCountDuration)
            {
                double factor = Math.Clamp(_elapsed / ScoreCountDuration, 0, 1);
                pacer._showScore((int)(_start + (_to - (double)_start) * factor));
                return true;
            }
            pacer._showScore(pacer.Score);
            return false;
        }
    }
}

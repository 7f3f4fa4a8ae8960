using Mergolin.Engine;
using Mergolin.Presentation;
using Mergolin.Rules;

namespace Mergolin.Board;

/// <summary>
/// Plays a record back on a <see cref="ReplayBoard"/> at the game's own pace: each event as a turn of the game
/// (the tiles slide at once, the new tile comes 0.2 s later, with the move or merge sound) and the next event
/// after a short beat, all faster at speed 2 or 4, and at max one event every frame (silent: a sound a frame is
/// noise). It can pause, step one event on or back, jump to the end, and start again from the
/// beginning once it has ended. It reads only its record: the game, its saved game and its services are never
/// touched.
/// </summary>
public sealed class ReplayPlayer : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext Context = null!;

    /// <summary>One event at speed 1: the game's turn (0.3 s) and a beat to see it.</summary>
    public const float EventSeconds = 0.5f;
    /// <summary>The new tile of a move comes this long after the move, as in play.</summary>
    public const float SpawnSeconds = 0.2f;
    /// <summary>The first event comes this long after the start board is shown.</summary>
    public const float FirstEventSeconds = 0.8f;
    /// <summary>The speed that plays one event every frame drawn, as fast as the board can be shown.</summary>
    public const int MaxSpeed = 0;
    public static readonly int[] Speeds = [1, 2, 4, MaxSpeed];
    /// <summary>How much faster than in play the tiles move at <see cref="MaxSpeed"/>: their slide and fade end
    /// within the frame.</summary>
    public const float MaxPace = 64;

    private readonly TileStep[] _steps = new TileStep[Rules.Board.MaxCells];
    private ReplayCursor? _cursor;
    private double _untilNext;
    private double _untilSpawn = -1;
    private (int X, int Y, int Level) _spawn;

    public ReplayBoard Board = null!;

    /// <summary>What the bar shows changed: an event was played, a new tile came, the pause or the speed.</summary>
    public event Action? StateChanged;

    public GameRecord? Record => _cursor?.Record;
    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;
    /// <summary>Events played so far, of <see cref="EventCount"/>.</summary>
    public int Position => _cursor?.Position ?? 0;
    public int EventCount => _cursor?.Count ?? 0;
    public int Score => _cursor?.Score ?? 0;
    public int Moves => _cursor?.Moves ?? 0;
    /// <summary>Every event has been played and shown, the last new tile too.</summary>
    public bool Finished => _cursor is { AtEnd: true } && _untilSpawn < 0;

    /// <summary>Starts playing a record that replays whole (see <see cref="ReplayCursor.TryOpen"/>), from its beginning.</summary>
    public void Play(ReplayCursor cursor)
    {
        _cursor = cursor;
        Restart();
    }

    /// <summary>Plays on, or pauses; once ended, plays the record again from its beginning.</summary>
    public void TogglePause()
    {
        if (_cursor == null) return;
        if (Finished) Restart();
        else
        {
            Paused = !Paused;
            StateChanged?.Invoke();
        }
    }

    /// <summary>Pauses and plays the next event at once (a new tile still due comes first).</summary>
    public void Step()
    {
        if (_cursor == null) return;
        Paused = true;
        Advance();
        StateChanged?.Invoke();
    }

    /// <summary>Pauses and shows the board after this many events (clamped to 0 .. <see cref="EventCount"/>) whole,
    /// played there headless from the start when it lies behind.</summary>
    public void Seek(int position)
    {
        if (_cursor == null) return;
        position = Math.Clamp(position, 0, EventCount);
        if (position < _cursor.Position) _cursor.Rewind();
        while (_cursor.Position < position) _cursor.Next(_steps);
        _untilSpawn = -1;
        _untilNext = EventSeconds;
        Paused = true;
        Board.Show(_cursor.Board);
        StateChanged?.Invoke();
    }

    /// <summary>Pauses and goes back one event (a move whose new tile is still due is the one taken back).</summary>
    public void StepBack() => Seek(Position - 1);

    /// <summary>Shows the board the record ends on (the replay has then ended).</summary>
    public void JumpToEnd() => Seek(EventCount);

    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "The speeds are 1, 2, 4 and 0 (max).");
        Speed = speed;
        Board.Pace = Pace;
        StateChanged?.Invoke();
    }

    /// <summary>Stops playing (the screen was left); the board keeps what it shows.</summary>
    public void Stop()
    {
        _cursor = null;
        _untilSpawn = -1;
    }

    private float Pace => Speed == MaxSpeed ? MaxPace : Speed;

    protected override void Update()
    {
        if (_cursor == null) return;
        if (Speed == MaxSpeed)
        {
            // The last event's tiles land and its new tile comes, then the next event plays: one a frame.
            if (_untilSpawn >= 0) SpawnNow();
            if (Paused || _cursor.AtEnd) return;
            Board.FinishSlides();
            Advance();
            return;
        }
        double dt = World.DeltaTime * Speed;
        if (_untilSpawn >= 0 && (_untilSpawn -= dt) < 0) SpawnNow();
        if (!Paused && !_cursor.AtEnd && (_untilNext -= dt) <= 0) Advance();
    }

    private void Restart()
    {
        _cursor!.Rewind();
        _untilSpawn = -1;
        _untilNext = FirstEventSeconds;
        Paused = false;
        Board.Pace = Pace;
        Board.Show(_cursor.Board);
        StateChanged?.Invoke();
    }

    private void Advance()
    {
        var cursor = _cursor!;
        if (_untilSpawn >= 0) SpawnNow();
        if (cursor.AtEnd) return;
        var step = cursor.Next(_steps);
        _untilNext = EventSeconds;
        if (step.IsMove)
        {
            Board.Play(_steps.AsSpan(0, step.Steps));
            _spawn = (step.SpawnX, step.SpawnY, step.SpawnLevel);
            _untilSpawn = SpawnSeconds;
            if (Speed != MaxSpeed) PlaySound(step.Merged);
        }
        else Board.Show(cursor.Board);
        StateChanged?.Invoke();
    }

    private void PlaySound(bool merged)
    {
        if (merged) Context.Sound?.PlayMerge();
        else Context.Sound?.PlayMoveSFX();
    }

    private void SpawnNow()
    {
        _untilSpawn = -1;
        Board.Spawn(_spawn.X, _spawn.Y, _spawn.Level);
        StateChanged?.Invoke();
    }
}

using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Rules;
using Mergolin.Screens;
using Mergolin.Services;

namespace Mergolin.Board;

/// <summary>
/// The board and its rules: modes, the tile pool, spawning, the turn cycle, the animated score and game
/// over (this file); moves and merges (Game.Moves.cs); the undo history and the saved game (Game.History.cs);
/// the record of the game (Game.Record.cs). The rules model (Mergolin.Rules) makes every decision of the
/// board; the tiles here follow it.
/// </summary>
public sealed partial class Game : Component, IScreen
{
    public const int PoolSize = 192;
    public const string TileTemplate = "Tile";
    private const float SpawnDelay = 0.2f;
    private const float ReleaseDelay = 0.1f;
    private const float ScoreCountDuration = 0.5f;

    /// <summary>The registered one of the current game.</summary>
    public static Game? instance
    {
        get => GameContext.CurrentOrNull?.Game;
        set => GameContext.Current.Game = value;
    }

    public int FIELD_SIZE = 4;
    public GameObject ClassicGameGrid = null!;
    public GameObject SuperGameGrid = null!;
    public GameObject ExtremeGameGrid = null!;
    public Text scoreText = null!;
    public Text highScoreText = null!;
    /// <summary>Shown while the score is past the best there was before this game.</summary>
    public GameObject? newBestMark;
    public Text rankingText = null!;
    /// <summary>Development setting: a new game starts with a pre-filled board.</summary>
    public bool debugFill;

    private Tile?[][]? _tiles;
    private int _freeCellsCnt;
    private Stack<Tile> _tilesPool = new();
    private int _score;
    private int _shownScore;
    // The mode's best as it was stored when this game started or was continued.
    private int _storedBest;
    private bool _turnAvailable = true;
    private bool _turnCompleted;
    private bool _needMoveSound;
    private bool _needMergeSound;
    private bool _winPopupShowed;
    private bool _needWinPopupShow;
    private GameManager? _gameManager;
    private readonly Routine _scoreRoutine = new();
    private ScoreCounter? _scoreCounter;
    private readonly List<FollowUp> _followUps = new();
    private int _followUpsAwaitingSpawn;
    // The first tiles of a new game not yet on the board: its saved game is written once there are none.
    private int _firstTilesDue;

    public int field_size
    {
        get => FIELD_SIZE;
        set => FIELD_SIZE = value;
    }

    public GameManager gameManager
    {
        get
        {
            if (_gameManager == null || _gameManager.gameObject.isDestroyed)
                _gameManager = world.Find("GameManager")?.GetComponent<GameManager>() ?? GameManager.instance!;
            return _gameManager;
        }
    }

    public int score
    {
        get => _score;
        set
        {
            _scoreRoutine.Stop();
            int start = _score;
            _score = value;
            _scoreCounter ??= new ScoreCounter(this);
            _scoreCounter.Begin(start, value);
            StartCoroutine(_scoreCounter, _scoreRoutine);
            if (!_scoreRoutine.isRunning) ShowScore(value);
        }
    }

    /// <summary>A turn's move gained points: all its merges together (the view shows it; the rules do not use it).</summary>
    public event Action<int>? turnScored;

    /// <summary>The board acts on a published direction in this frame: the run flag is on, the mode is not the
    /// tutorial and the turn is free.</summary>
    public bool takesMoves => _inPlay && _turnAvailable;

    /// <summary>The board is in play but a turn's follow-up still holds the turn: a direction published now
    /// would not be read.</summary>
    public bool awaitsTurn => _inPlay && !_turnAvailable;

    private bool _inPlay => GameManager.GAME_RUNNING && gameManager.gameMode != GameMode.Tutorial;

    /// <summary>A turn's follow-up has not yet spawned and recorded its tile.</summary>
    public bool isTurnPending => _followUpsAwaitingSpawn > 0;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        else if (instance != this)
        {
            world.Destroy(gameObject);
            return;
        }
        world.KeepAcrossLoads(gameObject);
    }

    // ---- IScreen ----

    /// <summary>A new pool of tiles and the current mode's settings; the board, score and flags stay.</summary>
    public void init()
    {
        // The idle tiles of an earlier pool are never used again: let them go so that continuing a game
        // many times in one run does not pile up objects. Tiles on the board move into the new pool later.
        foreach (var idle in _tilesPool) world.Destroy(idle.gameObject);
        _tilesPool = new Stack<Tile>(PoolSize);
        _applyModeSettings();
        for (int i = 0; i < PoolSize; i++)
        {
            var go = world.Instantiate(TileTemplate, gameObject);
            go.SetActive(false);
            _tilesPool.Push(go.GetComponent<Tile>()!);
        }
    }

    public void show() => gameObject.SetActive(true);
    public void hide() => gameObject.SetActive(false);
    public void showOptions() => gameManager.showOptions();

    // ---- new game ----

    public void restart()
    {
        _leaveGame();
        AdController.instance?.ShowInterstitialAd();
        GameManager.GAME_RUNNING = true;
        _stopFollowUps();
        _winPopupShowed = false;
        _needWinPopupShow = false;
        _needMergeSound = false;
        _needMoveSound = false;
        score = 0;
        BackgroundController.instance?.RandomizeBackground();
        _showHighScoreAndRank();
        _freshBoard();
        _beginRecord(RecordOrigin.New);
        if (debugFill)
        {
            for (int i = 0; i < 15; i++) _addTile();
            int k = 0;
            for (int x = 0; x < FIELD_SIZE; x++)
                for (int y = 0; y < FIELD_SIZE; y++)
                    if (_tiles![x][y] is { } t) t.curNumber = k++ % 12;
            _beginRecord(RecordOrigin.Filled);
        }
        else _startFirstTiles();
        _rememberState();
    }

    /// <summary>The two first tiles of a new game, by two follow-ups. Until both are on the board nothing is
    /// saved and no game is offered to continue, so a game closed (or killed) in that moment never leaves an
    /// empty board to continue, nor the game it replaced.</summary>
    private void _startFirstTiles()
    {
        _firstTilesDue = 2;
        StatsManager.HasSave = false;
        _startFollowUp();
        _startFollowUp();
    }

    private void _applyModeSettings()
    {
        var mode = gameManager.gameMode;
        switch (mode)
        {
            case GameMode.Classic: _setGrid(SideOf(mode), ClassicGameGrid); break;
            case GameMode.Super: _setGrid(SideOf(mode), SuperGameGrid); break;
            case GameMode.Extreme: _setGrid(SideOf(mode), ExtremeGameGrid); break;
        }
    }

    private void _setGrid(int size, GameObject grid)
    {
        FIELD_SIZE = size;
        ClassicGameGrid.SetActive(grid == ClassicGameGrid);
        SuperGameGrid.SetActive(grid == SuperGameGrid);
        ExtremeGameGrid.SetActive(grid == ExtremeGameGrid);
    }

    private void _showHighScoreAndRank()
    {
        _storedBest = StatsManager.HighScore;
        _showBest();
        int rank = SocialController.instance?.getRank() ?? 0;
        rankingText.text = rank >= 1 ? "#" + rank.ToString(CultureInfo.InvariantCulture) : "-";
    }

    /// <summary>The mode's grid and size, an empty history and an empty board (old tiles back to the pool).</summary>
    private void _freshBoard()
    {
        _applyModeSettings();
        _prevStates = new List<int[][]>();
        _prevStateScores = new List<int>();
        _clearBoard();
        _newBoard();
    }

    /// <summary>Every tile of the current board back to the pool (bounded by the board's own size).</summary>
    private void _clearBoard()
    {
        if (_tiles == null) return;
        for (int x = 0; x < _tiles.Length; x++)
            for (int y = 0; y < _tiles[x].Length; y++)
            {
                var t = _tiles[x][y];
                if (t == null) continue;
                t.gameObject.SetActive(false);
                _tilesPool.Push(t);
                _tiles[x][y] = null;
            }
    }

    private void _newBoard()
    {
        int n = FIELD_SIZE;
        _tiles = new Tile?[n][];
        for (int x = 0; x < n; x++) _tiles[x] = new Tile?[n];
        _freeCellsCnt = n * n;
    }

    // ---- spawning ----

    /// <summary>One new tile on a free cell, drawn by the rules model from the game's own random source: first
    /// the k-th free cell (numbered column by column, top to bottom), then its level by the mode's odds.</summary>
    private void _addTile()
    {
        _currentBoard().Spawn(ref _random, _rulesMode, out int x, out int y, out int level);
        _freeCellsCnt--;
        var tile = _popTile();
        tile.init(new IntVector2(x, y), level);
        _tiles![x][y] = tile;
    }

    /// <summary>The level of a new tile by the mode's odds, from one draw of 0..9 of the game's random source.</summary>
    public int RandomTileNum() => Modes.RandomLevel(ref _random, _rulesMode);

    private Tile _popTile()
    {
        if (_tilesPool.Count > 0) return _tilesPool.Pop();
        // Cannot happen in play (at most 64 on the board and 32 merging against 192); stay playable anyway.
        world.Warn("The tile pool ran dry; making one more tile");
        var go = world.Instantiate(TileTemplate, gameObject);
        go.SetActive(false);
        return go.GetComponent<Tile>()!;
    }

    // ---- turn cycle ----

    protected override void Update()
    {
        if (!takesMoves) return;
        _turnCompleted = false;
        var direction = SwipeManager.swipeDirection;
        if (direction != SwipeManager.Swipe.None)
        {
            _turnAvailable = false;
            int before = _score;
            _moveField(direction);
            if (_turnCompleted)
            {
                _record?.Add((Direction)direction);
                _startFollowUp();
                if (_score > before) turnScored?.Invoke(_score - before);
            }
            else _turnAvailable = true;
        }
        if (_freeCellsCnt == 0 && !_checkTurnsEnabled()) _gameOver();
    }

    private void _startFollowUp()
    {
        FollowUp? idle = null;
        foreach (var f in _followUps)
            if (!f.handle.isRunning) { idle = f; break; }
        if (idle == null) _followUps.Add(idle = new FollowUp(this));
        idle.Reset();
        _followUpsAwaitingSpawn++;
        StartCoroutine(idle, idle.handle);
        if (!idle.handle.isRunning) _followUpsAwaitingSpawn = Math.Max(0, _followUpsAwaitingSpawn - 1);
    }

    /// <summary>A new game or a loaded one cancels the follow-ups of the old board and frees the turn. A win
    /// panel still due belongs to the cancelled turn (a follow-up also dies when the game screen is left
    /// mid-turn), so it is no longer due.</summary>
    private void _stopFollowUps()
    {
        foreach (var f in _followUps) f.handle.Stop();
        _followUpsAwaitingSpawn = 0;
        _firstTilesDue = 0;
        _turnAvailable = true;
        _needWinPopupShow = false;
    }

    /// <summary>
    /// The timed follow-up of a turn: the merge sound (or else the move sound), 0.2 s, one new tile and the
    /// board recorded, 0.1 s, the turn freed and the win panel if due. Kept in a small pool and reused.
    /// </summary>
    private sealed class FollowUp(Game game) : RoutineSteps
    {
        public readonly Routine handle = new();

        protected override bool Next(int step, out Wait wait)
        {
            switch (step)
            {
                case 0:
                    game._playTurnSound();
                    wait = Wait.Seconds(SpawnDelay);
                    return true;
                case 1:
                    game._addTile();
                    if (game._firstTilesDue > 0) game._firstTilesDue--;
                    game._rememberState();
                    game._followUpsAwaitingSpawn--;
                    wait = Wait.Seconds(ReleaseDelay);
                    return true;
                default:
                    game._releaseTurn();
                    wait = default;
                    return false;
            }
        }
    }

    private void _playTurnSound()
    {
        if (_needMergeSound) SoundController.instance?.PlayMerge();
        else if (_needMoveSound) SoundController.instance?.PlayMoveSFX();
        _needMoveSound = false;
        _needMergeSound = false;
    }

    private void _releaseTurn()
    {
        _turnAvailable = true;
        if (_needWinPopupShow)
        {
            gameManager.showWinpopup(score);
            _needWinPopupShow = false;
        }
    }

    /// <summary>The shown score counts from the old value to the new one over half a second, frame by frame.</summary>
    private sealed class ScoreCounter(Game game) : RoutineSteps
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
            if (step > 0) _elapsed += game.world.deltaTime;
            if (_elapsed < ScoreCountDuration)
            {
                double factor = Math.Clamp(_elapsed / ScoreCountDuration, 0, 1);
                game.ShowScore((int)(_start + (_to - (double)_start) * factor));
                return true;
            }
            game.ShowScore(game._score);
            return false;
        }
    }

    private void ShowScore(int value)
    {
        scoreText.SetNumber(value, "n0", CultureInfo.CurrentCulture);
        _shownScore = value;
        _showBest();
    }

    /// <summary>BEST is the higher of the stored best and this game's score, as far as SCORE has counted up to it
    /// (and never more than the score is now, while it counts down after an undo or a new game), with the
    /// "new best" mark once the game is past a best there was.</summary>
    private void _showBest()
    {
        int current = Math.Min(_shownScore, _score);
        highScoreText.SetNumber(Math.Max(_storedBest, current), "n0", CultureInfo.CurrentCulture);
        newBestMark?.SetActive(_storedBest > 0 && current > _storedBest);
    }

    private void _gameOver()
    {
        _countFinalScore(gameManager.gameMode, _score, assisted);
        StatsManager.CountGamePlayed();
        _finishRecord(RecordEnding.Over);
        gameManager.showGameOver(_score);
    }

    /// <summary>A game that ends, with no move left or left for another game, counts for its mode's best score and,
    /// unless it was played with hints or the autoplay (kept in the history, marked, but ranked nowhere), for
    /// the mode's leaderboard.</summary>
    private static void _countFinalScore(GameMode mode, int finalScore, bool assistedGame)
    {
        if (!ModeNames.IsPlaying(mode)) return;
        StatsManager.RaiseHighScore(mode, finalScore);
        if (!assistedGame) SocialController.ReportFinalScore(finalScore, mode);
    }
}

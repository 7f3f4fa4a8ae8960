using System.Globalization;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Rules;
using Mergolin.Services;
using Mergolin.Session;

namespace Mergolin.Board;

/// <summary>
/// The game screen's board: it keeps a <see cref="GameSession"/>, which owns the board, the score, the undo
/// history and the record and decides every turn, and shows it. This file: modes, the tile pool, new games,
/// a move asked for and game over; a turn played on the tiles (Game.Moves.cs); undo and the saved game
/// (Game.History.cs); the finished games and the assisted mark (Game.Record.cs); the daily challenge (Game.Daily.cs). The tiles follow the session
/// through a <see cref="BoardView"/>, and a <see cref="TurnPacer"/> times what follows a turn.
/// </summary>
public sealed partial class Game : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public const int PoolSize = 192;
    public const string TileTemplate = "Tile";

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

    private readonly GameSession _session;
    private readonly BoardView _view;
    private readonly TurnPacer _pacer;
    // The session's game is this game's (a playing mode was started or continued).
    private bool _inSession;
    private int _shownScore;
    // The mode's best as it was stored when this game started or was continued.
    private int _storedBest;
    private bool _turnAvailable = true;
    private bool _turnCompleted;
    private bool _winPopupShowed;
    private bool _needWinPopupShow;
    // The first tiles of a new game not yet on the board: its saved game is written once there are none.
    private int _firstTilesDue;

    public Game()
    {
        _session = new GameSession(() => new DateTimeOffset(world.clock.Now));
        _session.Finished += _onFinished;
        _session.AchievementEarned += _onAchievement;
        _view = new BoardView(_makeSpareTile);
        _pacer = new TurnPacer(this, _onSpawn, _releaseTurn, ShowScore, () => context.Settings.AnimationFactor, () => context.Sound);
    }

    public int field_size
    {
        get => FIELD_SIZE;
        set => FIELD_SIZE = value;
    }

    /// <summary>The mode the board plays (or the lesson's); None before any.</summary>
    public GameMode gameMode = GameMode.None;

    /// <summary>The score the shown one counts to (the session's, once its turn is on the board).</summary>
    public int score
    {
        get => _pacer.Score;
        private set => _pacer.CountScore(value);
    }

    /// <summary>A turn's move gained points: all its merges together (the view shows it; the rules do not use it).</summary>
    public event Action<int>? turnScored;

    /// <summary>The board acts on a move in this frame: its screen is in front, the mode is not the tutorial and
    /// the turn is free.</summary>
    public bool takesMoves => _inPlay && _turnAvailable;
    /// <summary>Moves played in the game on the board (taken back or not, as its record counts them); 0 while the
    /// board holds no game of a playing mode (the lesson's).</summary>
    public int moveCount => _inSession ? _session.MoveCount : 0;


    /// <summary>The board is in play but a turn's follow-up still holds the turn: a direction published now
    /// would not be read.</summary>
    public bool awaitsTurn => _inPlay && !_turnAvailable;

    private bool _inPlay => context.Navigator is { BoardInFront: true } && gameMode != GameMode.Tutorial;

    /// <summary>A turn's follow-up has not yet spawned and recorded its tile.</summary>
    public bool isTurnPending => _pacer.AwaitingSpawn > 0;

    protected override void Awake()
    {
        world.KeepAcrossLoads(gameObject);
        init();
    }

    // ---- the tile pool ----

    /// <summary>A new pool of tiles and the current mode's settings; the board, score and flags stay.</summary>
    public void init()
    {
        // The idle tiles of an earlier pool are never used again: let them go so that continuing a game
        // many times in one run does not pile up objects. Tiles on the board move into the new pool later.
        foreach (var idle in _view.Pool) world.Destroy(idle.gameObject);
        var pool = new Stack<Tile>(PoolSize);
        _applyModeSettings();
        for (int i = 0; i < PoolSize; i++) pool.Push(_makeTile());
        _view.Pool = pool;
    }

    private Tile _makeTile()
    {
        var go = world.Instantiate(TileTemplate, gameObject);
        go.SetActive(false);
        return go.GetComponent<Tile>()!;
    }

    /// <summary>Cannot happen in play (at most 64 on the board and 32 merging against 192); stay playable anyway.</summary>
    private Tile _makeSpareTile()
    {
        world.Warn("The tile pool ran dry; making one more tile");
        return _makeTile();
    }


    // ---- new game ----

    public void restart()
    {
        _leaveGame();
        context.Ads?.ShowInterstitialAd();
        _stopFollowUps();
        _winPopupShowed = false;
        _needWinPopupShow = false;
        _pacer.NeedMergeSound = false;
        _pacer.NeedMoveSound = false;
        score = 0;
        context.Background?.RandomizeBackground();
        _showHighScoreAndRank();
        _freshBoard();
        var mode = _rulesMode;
        _inSession = Modes.IsPlaying(mode) && Modes.SideOf(mode) == FIELD_SIZE;
        if (!_inSession) return;
        // A daily game plays on the day's seed. Any other new game plays on the seed the game service deals when it
        // has one (its games rank only on those), else on one from the world's random numbers.
        if (playsDaily) _startDaily(mode);
        else _session.Start(mode, context.Platform.gameService.NextGameSeed() ?? world.random.NextSeed());
        if (debugFill)
        {
            _session.StartFilled(mode, world.random.NextSeed(), _filledBoard(mode, _session.Record.Seed), 0);
            _view.Show(_session.Board);
            _writeSavedGame();
        }
        else _startFirstTiles();
    }

    /// <summary>The development fill: 15 tiles spawned from the game's seed, their levels counting 0..11 over.</summary>
    private static Rules.Board _filledBoard(Mode mode, ulong seed)
    {
        var random = Pcg32.ForGame(seed);
        var board = Rules.Board.Empty(mode);
        for (int i = 0; i < 15; i++) board = board.Spawn(ref random, mode, out _, out _, out _);
        var levels = board.ToLevels();
        int k = 0;
        foreach (var column in levels)
            for (int y = 0; y < column.Length; y++)
                if (column[y] >= 0) column[y] = k++ % 12;
        return Rules.Board.FromLevels(levels);
    }

    /// <summary>The first tiles of a new game, by two follow-ups. Until both are on the board nothing is saved and
    /// no game is offered to continue, so a game closed (or killed) in that moment never leaves an empty board to
    /// continue, nor the game it replaced.</summary>
    private void _startFirstTiles()
    {
        _firstTilesDue = _session.FirstTiles.Count;
        context.Settings.HasSave = false;
        foreach (var tile in _session.FirstTiles) _pacer.Follow(tile);
    }

    private void _applyModeSettings()
    {
        var mode = gameMode;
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
        _storedBest = context.Settings.HighScoreOf(gameMode);
        _showBest();
        int rank = context.Social?.getRank() ?? 0;
        rankingText.text = rank >= 1 ? "#" + rank.ToString(CultureInfo.InvariantCulture) : "-";
    }

    /// <summary>The mode's grid and size, an empty history and an empty board (old tiles back to the pool).</summary>
    private void _freshBoard()
    {
        _applyModeSettings();
        _view.Clear(FIELD_SIZE);
    }

    // ---- turns ----

    /// <summary>
    /// A move of the player (a key or a stroke, as the input reads it) or of the autoplay, played in the frame it
    /// is asked for: when the board takes moves the session decides the turn, its tiles start to slide now and
    /// its follow-up is under way. False when the board does not take moves now or the move changes nothing.
    /// </summary>
    public bool Play(Direction direction)
    {
        // A move that comes while the last turn still plays out ends that turn first, at once: its tiles land,
        // its new tile is shown and saved, its sound is heard; then the move plays.
        if (awaitsTurn) _finishTurn();
        if (!takesMoves) return false;
        _turnAvailable = false;
        int before = score;
        if (_playTurn(direction) is not { } turn)
        {
            _turnAvailable = true;
            return false;
        }
        _pacer.Follow(turn.Spawn);
        if (score > before) turnScored?.Invoke(score - before);
        return true;
    }

    /// <summary>The game is over once the session says so and the turn that ended it has played out.</summary>
    protected override void Update()
    {
        if (_inSession) _session.Poll();
        if (takesMoves && _inSession && _session.IsOver) _gameOver();
    }

    /// <summary>A new game or a loaded one cancels the follow-ups of the old board and frees the turn. A win
    /// panel still due belongs to the cancelled turn (a follow-up also dies when the game screen is left
    /// mid-turn), so it is no longer due.</summary>
    private void _stopFollowUps()
    {
        _pacer.Stop();
        _firstTilesDue = 0;
        _unshownSpawn = null;
        _dueAtSpawn.Clear();
        _turnAvailable = true;
        _needWinPopupShow = false;
    }

    /// <summary>A follow-up's new tile: on the board, and once a new game's first tiles are all there, the saved
    /// game written (as after every turn), with what the score earned.</summary>
    private void _onSpawn(SpawnedTile tile)
    {
        _view.Spawn(tile.X, tile.Y, tile.Level);
        if (_firstTilesDue > 0) _firstTilesDue--;
        if (_firstTilesDue == 0) _writeSavedGame();
        _reportDue();
    }

    /// <summary>A move made before a new game's first tiles are all shown: the session has them on its board, so
    /// they are shown at once (their follow-ups dropped) and the game is saved, then the move is played.</summary>
    private void _showFirstTilesNow()
    {
        _pacer.Stop();
        var tiles = _session.FirstTiles;
        for (int i = tiles.Count - _firstTilesDue; i < tiles.Count; i++) _view.Spawn(tiles[i].X, tiles[i].Y, tiles[i].Level);
        _firstTilesDue = 0;
        _writeSavedGame();
    }

    private void _finishTurn()
    {
        if (_firstTilesDue > 0) _showFirstTilesNow();
        _view.FinishSlides();
        _pacer.FinishNow();
        _turnAvailable = true;
    }

    private void _releaseTurn()
    {
        _turnAvailable = true;
        if (_needWinPopupShow)
        {
            context.Navigator!.Get<Views.WinPanel>().Open();
            _needWinPopupShow = false;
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
        int current = Math.Min(_shownScore, score);
        highScoreText.SetNumber(Math.Max(_storedBest, current), "n0", CultureInfo.CurrentCulture);
        newBestMark?.SetActive(_storedBest > 0 && current > _storedBest);
    }

    private void _gameOver()
    {
        _countFinalScore(gameMode, _session.Score, assisted);
        context.Settings.CountGamePlayed();
        _keepFinished();
        context.Navigator!.Get<Views.GameOverPanel>().Open(_session.Score);
    }

    /// <summary>A game that ends, with no move left or left for another game, counts for its mode's best score and,
    /// unless it was played with hints or the autoplay (kept in the history, marked, but ranked nowhere), for
    /// the mode's leaderboard.</summary>
    private void _countFinalScore(GameMode mode, int finalScore, bool assistedGame)
    {
        if (!ModeNames.IsPlaying(mode)) return;
        context.Settings.RaiseHighScore(mode, finalScore);
        if (!assistedGame) context.Social?.ReportFinalScore(finalScore, mode);
    }
}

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
    public GameContext Context = null!;

    public const int PoolSize = 192;
    public const string TileTemplate = "Tile";

    public int FieldSize = 4;
    public GameObject ClassicGameGrid = null!;
    public GameObject SuperGameGrid = null!;
    public GameObject ExtremeGameGrid = null!;
    public Text ScoreText = null!;
    public Text HighScoreText = null!;
    /// <summary>Shown while the score is past the best there was before this game.</summary>
    public GameObject? NewBestMark;
    public Text RankingText = null!;
    /// <summary>Development setting: a new game starts with a pre-filled board.</summary>
    public bool DebugFill;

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
        _session = new GameSession(() => new DateTimeOffset(World.Clock.Now));
        _session.Finished += OnFinished;
        _session.AchievementEarned += OnAchievement;
        _view = new BoardView(MakeSpareTile);
        _pacer = new TurnPacer(this, OnSpawn, ReleaseTurn, ShowScore, () => Context.Settings.AnimationFactor, () => Context.Sound);
    }

    public int BoardSide
    {
        get => FieldSize;
        set => FieldSize = value;
    }

    /// <summary>The mode the board plays (or the lesson's); None before any.</summary>
    public GameMode GameMode = GameMode.None;

    /// <summary>The score the shown one counts to (the session's, once its turn is on the board).</summary>
    public int Score
    {
        get => _pacer.Score;
        private set => _pacer.CountScore(value);
    }

    /// <summary>A turn's move gained points: all its merges together (the view shows it; the rules do not use it).</summary>
    public event Action<int>? TurnScored;

    /// <summary>The board acts on a move in this frame: its screen is in front, the mode is not the tutorial and
    /// the turn is free.</summary>
    public bool TakesMoves => InPlay && _turnAvailable;
    /// <summary>Moves played in the game on the board (taken back or not, as its record counts them); 0 while the
    /// board holds no game of a playing mode (the lesson's).</summary>
    public int MoveCount => _inSession ? _session.MoveCount : 0;


    /// <summary>The board is in play but a turn's follow-up still holds the turn: a direction published now
    /// would not be read.</summary>
    public bool AwaitsTurn => InPlay && !_turnAvailable;

    private bool InPlay => Context.Navigator is { BoardInFront: true } && GameMode != GameMode.Tutorial;

    /// <summary>A turn's follow-up has not yet spawned and recorded its tile.</summary>
    public bool IsTurnPending => _pacer.AwaitingSpawn > 0;

    protected override void Awake()
    {
        World.KeepAcrossLoads(GameObject);
        Init();
    }

    // ---- the tile pool ----

    /// <summary>A new pool of tiles and the current mode's settings; the board, score and flags stay.</summary>
    public void Init()
    {
        // The idle tiles of an earlier pool are never used again: let them go so that continuing a game
        // many times in one run does not pile up objects. Tiles on the board move into the new pool later.
        foreach (var idle in _view.Pool) World.Destroy(idle.GameObject);
        var pool = new Stack<Tile>(PoolSize);
        ApplyModeSettings();
        for (int i = 0; i < PoolSize; i++) pool.Push(MakeTile());
        _view.Pool = pool;
    }

    private Tile MakeTile()
    {
        var go = World.Instantiate(TileTemplate, GameObject);
        go.SetActive(false);
        return go.GetComponent<Tile>()!;
    }

    /// <summary>Cannot happen in play (at most 64 on the board and 32 merging against 192); stay playable anyway.</summary>
    private Tile MakeSpareTile()
    {
        World.Warn("The tile pool ran dry; making one more tile");
        return MakeTile();
    }


    // ---- new game ----

    public void Restart()
    {
        LeaveGame();
        Context.Ads?.ShowInterstitialAd();
        StopFollowUps();
        _winPopupShowed = false;
        _needWinPopupShow = false;
        _pacer.NeedMergeSound = false;
        _pacer.NeedMoveSound = false;
        Score = 0;
        Context.Background?.RandomizeBackground();
        ShowHighScoreAndRank();
        FreshBoard();
        var mode = SelectedMode;
        _inSession = Modes.IsPlaying(mode) && Modes.SideOf(mode) == FieldSize;
        if (!_inSession) return;
        // A daily game plays on the day's seed. Any other new game plays on the seed the game service deals when it
        // has one (its games rank only on those), else on one from the world's random numbers.
        if (PlaysDaily) StartDaily(mode);
        else _session.Start(mode, Context.Platform.GameService.NextGameSeed() ?? World.Random.NextSeed());
        if (DebugFill)
        {
            _session.StartFilled(mode, World.Random.NextSeed(), FilledBoard(mode, _session.Record.Seed), 0);
            _view.Show(_session.Board);
            WriteSavedGame();
        }
        else StartFirstTiles();
    }

    /// <summary>The development fill: 15 tiles spawned from the game's seed, their levels counting 0..11 over.</summary>
    private static Rules.Board FilledBoard(Mode mode, ulong seed)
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
    private void StartFirstTiles()
    {
        _firstTilesDue = _session.FirstTiles.Count;
        Context.Settings.HasSave = false;
        foreach (var tile in _session.FirstTiles) _pacer.Follow(tile);
    }

    private void ApplyModeSettings()
    {
        var mode = GameMode;
        switch (mode)
        {
            case GameMode.Classic: SetGrid(SideOf(mode), ClassicGameGrid); break;
            case GameMode.Super: SetGrid(SideOf(mode), SuperGameGrid); break;
            case GameMode.Extreme: SetGrid(SideOf(mode), ExtremeGameGrid); break;
        }
    }

    private void SetGrid(int size, GameObject grid)
    {
        FieldSize = size;
        ClassicGameGrid.SetActive(grid == ClassicGameGrid);
        SuperGameGrid.SetActive(grid == SuperGameGrid);
        ExtremeGameGrid.SetActive(grid == ExtremeGameGrid);
    }

    private void ShowHighScoreAndRank()
    {
        _storedBest = Context.Settings.HighScoreOf(GameMode);
        ShowBest();
        int rank = Context.Social?.GetRank() ?? 0;
        RankingText.Content = rank >= 1 ? "#" + rank.ToString(CultureInfo.InvariantCulture) : "-";
    }

    /// <summary>The mode's grid and size, an empty history and an empty board (old tiles back to the pool).</summary>
    private void FreshBoard()
    {
        ApplyModeSettings();
        _view.Clear(FieldSize);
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
        if (AwaitsTurn) FinishTurn();
        if (!TakesMoves) return false;
        _turnAvailable = false;
        int before = Score;
        if (PlayTurn(direction) is not { } turn)
        {
            _turnAvailable = true;
            return false;
        }
        _pacer.Follow(turn.Spawn);
        if (Score > before) TurnScored?.Invoke(Score - before);
        return true;
    }

    /// <summary>The game is over once the session says so and the turn that ended it has played out.</summary>
    protected override void Update()
    {
        if (_inSession) _session.Poll();
        if (TakesMoves && _inSession && _session.IsOver) GameOver();
    }

    /// <summary>A new game or a loaded one cancels the follow-ups of the old board and frees the turn. A win
    /// panel still due belongs to the cancelled turn (a follow-up also dies when the game screen is left
    /// mid-turn), so it is no longer due.</summary>
    private void StopFollowUps()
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
    private void OnSpawn(SpawnedTile tile)
    {
        _view.Spawn(tile.X, tile.Y, tile.Level);
        if (_firstTilesDue > 0) _firstTilesDue--;
        if (_firstTilesDue == 0) WriteSavedGame();
        ReportDue();
    }

    /// <summary>A move made before a new game's first tiles are all shown: the session has them on its board, so
    /// they are shown at once (their follow-ups dropped) and the game is saved, then the move is played.</summary>
    private void ShowFirstTilesNow()
    {
        _pacer.Stop();
        var tiles = _session.FirstTiles;
        for (int i = tiles.Count - _firstTilesDue; i < tiles.Count; i++) _view.Spawn(tiles[i].X, tiles[i].Y, tiles[i].Level);
        _firstTilesDue = 0;
        WriteSavedGame();
    }

    private void FinishTurn()
    {
        if (_firstTilesDue > 0) ShowFirstTilesNow();
        _view.FinishSlides();
        _pacer.FinishNow();
        _turnAvailable = true;
    }

    private void ReleaseTurn()
    {
        _turnAvailable = true;
        if (_needWinPopupShow)
        {
            Context.Navigator!.Get<Views.WinPanel>().Open();
            _needWinPopupShow = false;
        }
    }

    private void ShowScore(int value)
    {
        ScoreText.SetNumber(value, "n0", CultureInfo.CurrentCulture);
        _shownScore = value;
        ShowBest();
    }

    /// <summary>BEST is the higher of the stored best and this game's score, as far as SCORE has counted up to it
    /// (and never more than the score is now, while it counts down after an undo or a new game), with the
    /// "new best" mark once the game is past a best there was.</summary>
    private void ShowBest()
    {
        int current = Math.Min(_shownScore, Score);
        HighScoreText.SetNumber(Math.Max(_storedBest, current), "n0", CultureInfo.CurrentCulture);
        NewBestMark?.SetActive(_storedBest > 0 && current > _storedBest);
    }

    private void GameOver()
    {
        CountFinalScore(GameMode, _session.Score, Assisted);
        Context.Settings.CountGamePlayed();
        KeepFinished();
        Context.Navigator!.Get<Views.GameOverPanel>().Open(_session.Score);
    }

    /// <summary>A game that ends, with no move left or left for another game, counts for its mode's best score and,
    /// unless it was played with hints or the autoplay (kept in the history, marked, but ranked nowhere), for
    /// the mode's leaderboard.</summary>
    private void CountFinalScore(GameMode mode, int finalScore, bool assistedGame)
    {
        if (!ModeNames.IsPlaying(mode)) return;
        Context.Settings.RaiseHighScore(mode, finalScore);
        if (!assistedGame) Context.Social?.ReportFinalScore(finalScore, mode);
    }
}

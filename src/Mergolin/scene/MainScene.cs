using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Screens;
using Mergolin.Services;

namespace Mergolin.Scene;

/// <summary>
/// Builds the whole scene in code: camera and background, the managers, and every screen and panel with
/// the handlers their controls call. Drawing order is tree order, so later panels lie over earlier ones.
/// Screens live in the other parts of this class.
/// </summary>
public sealed partial class MainScene
{
    public const float CenterX = World.CanvasWidth / 2;

    private readonly SceneKit _kit;
    private readonly World _world;
    private readonly GameOptions _options;

    private GameObject _canvas = null!;
    private GameObject _screens = null!;
    private GameManager _manager = null!;
    private MainMenuController _menu = null!;
    private SocialController _social = null!;
    private AdController _ads = null!;
    private SoundController _sound = null!;
    private KeyboardNavigator _keys = null!;
    private Game _game = null!;
    private Panel _optionsPanel = null!;
    private Panel _confirmWatchAd = null!;

    private readonly GameContext _context;

    private MainScene(GameContext context)
    {
        _context = context;
        _world = context.World;
        _kit = new SceneKit(_world);
        _options = context.Options;
    }

    public static void Build(GameContext context) => new MainScene(context).BuildAll();

    private void BuildAll()
    {
        _world.RegisterTemplate(Game.TileTemplate, MakeTile);
        _canvas = _kit.Node("Canvas", null);
        BuildCameraAndBackground();
        // Before the screens, so it checks the run flag ahead of the board in every frame.
        var guard = _kit.Node("RunFlagGuard", _canvas).AddComponent<RunFlagGuard>();
        _screens = _kit.Node("Screens", _canvas);
        BuildManagers();

        var gameScreen = BuildGameScreen();
        var mainMenu = BuildMainMenu();
        var modeChoice = BuildModeChoice();
        var loadQuestion = BuildLoadQuestion();
        var tutorialQuestion = BuildTutorialQuestion();
        var tutorial = BuildTutorialScreen();
        _optionsPanel = BuildOptions();
        _confirmWatchAd = BuildUndoOffer();
        var win = BuildWinPanel();
        var (gameOverPanel, gameOver) = BuildGameOverPanel();
        var alert = BuildAlert();
        BuildToast();

        _manager.game = _game;
        _manager.gameScreen = gameScreen;
        _manager.mainMenuScreen = mainMenu;
        _manager.gameModeScreen = modeChoice;
        _manager.loadGameConfirm = loadQuestion;
        _manager.mainMenuConfirmTutorial = tutorialQuestion;
        _manager.tutorialScreen = tutorial;
        _manager.winPanel = win;
        _manager.gameOverPanel = gameOverPanel;
        _manager.gameOver = gameOver;
        _undo.confirmWatchAd = _confirmWatchAd;

        _keys.panels.AddRange([gameScreen, mainMenu, modeChoice, loadQuestion, tutorialQuestion, tutorial, _optionsPanel, _confirmWatchAd, win, gameOverPanel, alert]);
        _keys.panels.AddRange(BuildServiceViews()); // leaderboards, achievements, house ads: MainScene.Services.cs
        guard.panels = _keys.panels;
        guard.gameScreen = gameScreen;
        _context.Platform.alert = _alertComponent;

        mainMenu.Show(animated: false);
        // Runs after the managers' own start-up (it is made last).
        _kit.Node("StartupShortcuts", _canvas).AddComponent<StartupShortcuts>().options = _options;
    }

    private GameObject MakeTile(World world)
    {
        var go = world.CreateObject("Tile");
        var image = go.AddComponent<Image>();
        image.size = new Vector2(216, 216);
        go.AddComponent<CanvasGroup>().alpha = 0.1f;
        go.AddComponent<Tile>();
        return go;
    }

    private void BuildCameraAndBackground()
    {
        var cameraObject = _kit.Node("Main Camera", _canvas);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Color.Hex("#1B1F3B");

        var background = _kit.Node("Background", _canvas);
        var anims = new List<GameObject>
        {
            BackgroundAnimation(background, "Drift Blobs", "bg_blob", 7, 520, 0.07f, 0),
            BackgroundAnimation(background, "Drift Rings", "bg_ring", 6, 460, 0.05f, 12),
            BackgroundAnimation(background, "Drift Diamonds", "bg_diamond", 7, 420, 0.05f, 20),
        };
        var bg = cameraObject.AddComponent<BackgroundController>();
        bg.mainCamera = camera;
        bg.backgroundAnims = anims;
        bg.backgroundColors = [.. Palette.Backgrounds];

        var tileSprites = cameraObject.AddComponent<TileSprites>();
        for (int level = 0; level <= Tile.MaxLevel; level++) tileSprites.tileSprites.Add(_world.resources.GetSprite(Tile.SpriteName(level)));
    }

    private GameObject BackgroundAnimation(GameObject parent, string name, string sprite, int count, float size, float alpha, float spin)
    {
        var anim = _kit.Node(name, parent);
        var random = new Random(name.Length * 7919);
        for (int i = 0; i < count; i++)
        {
            float x = (float)random.NextDouble() * World.CanvasWidth;
            float y = (float)random.NextDouble() * World.CanvasHeight;
            float s = size * (0.6f + (float)random.NextDouble() * 0.8f);
            var img = _kit.Picture(anim, "Shape", sprite, x, y, s, s, Color.White.WithAlpha(alpha * (0.6f + (float)random.NextDouble() * 0.6f)));
            var drift = img.gameObject.AddComponent<Drifter>();
            drift.home = new Vector2(x, y);
            drift.phase = (float)random.NextDouble() * MathF.Tau;
            drift.amplitude = new Vector2(80 + 120 * (float)random.NextDouble(), 60 + 120 * (float)random.NextDouble());
            drift.speed = new Vector2(0.02f + 0.03f * (float)random.NextDouble(), 0.015f + 0.03f * (float)random.NextDouble());
            drift.spin = spin * ((float)random.NextDouble() - 0.5f);
        }
        anim.SetActive(false);
        return anim;
    }

    private void BuildManagers()
    {
        var go = _kit.Node("GameManager", _canvas);
        _manager = go.AddComponent<GameManager>();
        _menu = go.AddComponent<MainMenuController>();
        _social = go.AddComponent<SocialController>();
        _ads = go.AddComponent<AdController>();
        go.AddComponent<SwipeManager>();
        _keys = go.AddComponent<KeyboardNavigator>();

        var audio = _kit.Node("Audio", _canvas);
        var music = audio.AddComponent<AudioSource>();
        music.loop = true;
        music.volume = 0.55f;
        var sfx = audio.AddComponent<AudioSource>();
        _sound = audio.AddComponent<SoundController>();
        _sound.GameMusicSource = music;
        _sound.GameSFXSource = sfx;
        foreach (var clip in MusicClips) _sound.GameMusicClips.Add(_world.resources.GetClip(clip));
        _sound.mergeSFX = _world.resources.GetClip("merge");
        _sound.moveSFX = _world.resources.GetClip("move");
    }

    public static readonly string[] MusicClips = ["music_1", "music_2", "music_3"];
}

using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.UI;
using Mergolin.Presentation;
using Mergolin.Services;
using Mergolin.Views;

namespace Mergolin.Scene;

/// <summary>
/// Builds the whole scene in code: the camera and the background, the navigator, the managers, every screen
/// and panel (one class each, under views/), the notice and the start-up shortcuts. Drawing order is tree
/// order; the navigator keeps the screens' order within their bands.
/// </summary>
public sealed class MainScene
{
    public static readonly string[] MusicClips = ["music_1", "music_2", "music_3"];

    private readonly GameContext _context;
    private readonly World _world;
    private readonly ScreenKit _kit;
    private GameObject _canvas = null!;

    private MainScene(GameContext context)
    {
        _context = context;
        _world = context.World;
        _kit = new ScreenKit(_world);
    }

    public static void Build(GameContext context) => new MainScene(context).BuildAll();

    private void BuildAll()
    {
        _world.RegisterTemplate(Game.TileTemplate, MakeTile);
        _canvas = _kit.Node("Canvas", null);
        BuildCameraAndBackground();
        // Before the screens, so that it sees the keys ahead of the board in every frame.
        var navigator = _kit.Node("Navigator", _canvas).AddComponent<Navigator>();
        navigator.Init(_context, _kit, _canvas);
        // After the screens' bands in the tree: the services, the input and the helpers run after the screens.
        var managers = BuildManagers();

        // The screens, in their bands: full screens, panels over them, the alert, the advertisement.
        var gameScreen = navigator.Add<GameScreen>();
        var mainMenu = navigator.Add<MainMenuScreen>();
        var modeChoice = navigator.Add<ModeChoicePanel>();
        var savedGame = navigator.Add<SavedGamePanel>();
        var tutorialQuestion = navigator.Add<TutorialQuestionPanel>();
        var tutorial = navigator.Add<TutorialScreen>();
        navigator.Add<OptionsPanel>();
        navigator.Add<SettingsPanel>();
        var undoOffer = navigator.Add<UndoOfferPanel>();
        var win = navigator.Add<WinPanel>();
        var gameOver = navigator.Add<GameOverPanel>();
        navigator.Add<ConfirmPanel>();
        navigator.Add<AssistQuestionPanel>();
        var alert = navigator.Add<AlertPanel>();
        var leaderboards = navigator.Add<LeaderboardsPanel>();
        var achievements = navigator.Add<AchievementsPanel>();
        navigator.Add<ReplayScreen>();
        navigator.Add<HistoryPanel>();
        navigator.Add<StatisticsPanel>();
        navigator.Add<DailyPanel>();
        navigator.Add<DailyBoardPanel>();
        navigator.Add<ControlsSheet>();
        var namePanel = navigator.Add<NamePanel>();
        var houseAd = navigator.Add<HouseAdPanel>();

        gameScreen.UndoButton.ConfirmWatchAd = undoOffer.Panel;
        var assistant = managers.GetComponent<Assistant>()!;
        assistant.Screen = gameScreen;
        assistant.View = gameScreen.AssistView;

        _context.Platform.Alert = alert;
        _context.ServiceViews = new GameServiceViews(leaderboards, achievements, namePanel);
        _context.AdViews = houseAd;

        BuildToast();
        var notice = _kit.Node("AchievementNotice", _canvas).AddComponent<AchievementNotice>();
        notice.Context = _context;
        notice.Build(_kit);
        notice.Place = () => gameScreen.IsVisible ? gameScreen.NoticePlace : null;
        // Over everything else.
        var tooltips = _kit.Node("Tooltips", _canvas).AddComponent<Tooltip>();
        tooltips.Context = _context;
        tooltips.Build(_kit);
        mainMenu.Show(animated: false);
        // Runs after the managers' own start-up (it is made last).
        var shortcuts = _kit.Node("StartupShortcuts", _canvas).AddComponent<StartupShortcuts>();
        shortcuts.Context = _context;
        shortcuts.Options = _context.Options;
    }

    private GameObject MakeTile(World world)
    {
        var go = world.CreateObject("Tile");
        var image = go.AddComponent<Image>();
        image.Size = new Vector2(216, 216);
        go.AddComponent<CanvasGroup>().Alpha = 0.1f;
        go.AddComponent<Tile>().Context = _context;
        return go;
    }

    private void BuildCameraAndBackground()
    {
        var cameraObject = _kit.Node("Main Camera", _canvas);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Hex("#1B1F3B");

        var background = _kit.Node("Background", _canvas);
        background.AddComponent<SoftBackdrop>();
        var field = background.AddComponent<DriftField>();
        var anims = new List<GameObject>
        {
            BackgroundAnimation(background, field, "Drift Blobs", "bg_blob", 7, 520, 0.07f, 0),
            BackgroundAnimation(background, field, "Drift Rings", "bg_ring", 6, 460, 0.05f, 12),
            BackgroundAnimation(background, field, "Drift Diamonds", "bg_diamond", 7, 420, 0.05f, 20),
        };
        var bg = _context.Background = cameraObject.AddComponent<BackgroundController>();
        bg.MainCamera = camera;
        bg.BackgroundAnims = anims;
        bg.BackgroundColors = [.. Palette.Backgrounds];

        var tileSprites = _context.TileSprites = cameraObject.AddComponent<TileSprites>();
        for (int level = 0; level <= Tile.MaxLevel; level++) tileSprites.Sprites.Add(_world.Resources.GetSprite(Tile.SpriteName(level)));
    }

    /// <summary>Slow, soft shapes behind everything; their homes are fractions of the area the window shows.</summary>
    private GameObject BackgroundAnimation(GameObject parent, DriftField field, string name, string sprite, int count, float size, float alpha, float spin)
    {
        var anim = _kit.Node(name, parent);
        var random = new Random(name.Length * 7919);
        for (int i = 0; i < count; i++)
        {
            var unit = new Vector2((float)random.NextDouble(), (float)random.NextDouble());
            float s = size * (0.6f + (float)random.NextDouble() * 0.8f);
            var img = _kit.Picture(anim, "Shape", sprite, s, s, Color.White.WithAlpha(alpha * (0.6f + (float)random.NextDouble() * 0.6f)));
            var drift = img.GameObject.AddComponent<Drifter>();
            drift.Phase = (float)random.NextDouble() * MathF.Tau;
            drift.Amplitude = new Vector2(80 + 120 * (float)random.NextDouble(), 60 + 120 * (float)random.NextDouble());
            drift.Speed = new Vector2(0.02f + 0.03f * (float)random.NextDouble(), 0.015f + 0.03f * (float)random.NextDouble());
            drift.Spin = spin * ((float)random.NextDouble() - 0.5f);
            field.Add(drift, unit);
        }
        anim.SetActive(false);
        return anim;
    }

    private GameObject BuildManagers()
    {
        // The game's services start before any part of the scene wakes.
        _context.Platform.InitializeRuntime();
        var go = _kit.Node("GameManager", _canvas);
        var social = _context.Social = go.AddComponent<SocialController>();
        social.Context = _context;
        var ads = _context.Ads = go.AddComponent<AdController>();
        ads.Context = _context;
        go.AddComponent<SwipeManager>().Context = _context;
        go.AddComponent<PlayTime>().Context = _context;
        // After the swipe input: it sees the player's input first and publishes as a lifted finger does.
        var assistant = _context.Assistant = go.AddComponent<Assistant>();
        assistant.Context = _context;

        var audio = _kit.Node("Audio", _canvas);
        var music = audio.AddComponent<AudioSource>();
        music.Loop = true;
        var sfx = audio.AddComponent<AudioSource>();
        var sound = _context.Sound = audio.AddComponent<SoundController>();
        sound.Context = _context;
        sound.GameMusicSource = music;
        sound.GameSFXSource = sfx;
        foreach (var clip in MusicClips) sound.GameMusicClips.Add(_world.Resources.GetClip(clip));
        sound.MergeSFX = _world.Resources.GetClip("merge");
        sound.MoveSFX = _world.Resources.GetClip("move");
        return go;
    }

    private void BuildToast()
    {
        var holder = _kit.Node("Notices", _canvas);
        var toast = _context.Toast = holder.AddComponent<Toast>();
        toast.Context = _context;
        var root = _kit.Node("Notice", holder);
        root.AddComponent<CanvasGroup>();
        toast.Panel = root.AddComponent<Panel>();
        _kit.Box(root, "Back", 900, 110, Color.Hex("#0E1124").WithAlpha(0.92f), 55);
        toast.Label = _kit.Label(root, "Text", "", 40, wrap: 860);
        root.SetActive(false);

        // A data folder that cannot be written: play goes on from memory; the player is told once per run.
        bool told = false;
        void CannotSave(string _)
        {
            if (told) return;
            told = true;
            toast.Show("Progress cannot be saved right now (the data folder is not writable).");
        }
        _world.Settings.SaveFailed += CannotSave;
        _world.Saves.SaveFailed += CannotSave;
        // A saved game found damaged when continued (files damaged at load are told at start, in the alert).
        _world.Saves.MovedAside += aside => toast.Show(SavedGameRecovery.SavedGameNotice(aside, newGame: true));
    }
}

using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.Input;
using Mergolin.Engine.Storage;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Presentation;
using Mergolin.Screens;
using Mergolin.Services.Local;

namespace Mergolin.Tests.Support;

/// <summary>The real game scene in a headless world: a stepped clock (frames of 1/60 s), scripted touches
/// and keys, a seeded random, a manual wall clock and a data folder of its own. Each harness is a game of its
/// own, so tests run side by side.</summary>
public sealed class GameHarness : IDisposable
{
    public const double Frame = 1 / 60.0;
    private readonly bool _ownsDir;

    /// <param name="platform">Puts the test's own services in before the scene is built.</param>
    public GameHarness(int seed = 1, GameOptions? options = null, string? dataDir = null, Action<PlatformServices>? platform = null, StoreWriter? writer = null)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("mergolin-test-").FullName;
        Log = new MemoryLog();
        Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0));
        Audio = new SilentAudio();
        World = HeadlessSession.CreateWorld(seed, DataDir, Log, Clock, Audio, writer);
        Context = new GameContext(World, options);
        // History pages are read at once, so a step shows them; HistoryPanelTests reads them late on purpose.
        Context.ReadHistory = read => Task.FromResult(read());
        platform?.Invoke(Context.Platform);
        GameBoot.Start(Context);
        Step();
    }

    public string DataDir { get; }
    public World World { get; }
    public GameContext Context { get; }
    public PlatformServices Platform => Context.Platform;
    public MemoryLog Log { get; }
    public ManualClock Clock { get; }
    public SilentAudio Audio { get; }
    public Game Game => Context.Game!;
    /// <summary>The board's screen is in front: the board is in play.</summary>
    public bool BoardInFront => Context.Navigator!.BoardInFront;
    public global::Mergolin.Services.GameSettings Settings => Context.Settings;

    /// <summary>The stored high score of the mode now played.</summary>
    public int HighScore
    {
        get => Settings.HighScoreOf(Game.GameMode);
        set => Settings.SetHighScore(Game.GameMode, value);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            _feed?.Invoke(World.Input);
            _feed = null;
            World.Step(Frame);
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Steps without input and counts the frames in which anything drawn changed (the frames a window draws).</summary>
    public int ChangedFrames(int frames)
    {
        int changed = 0;
        for (int i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            if (World.Step(Frame)) changed++;
        }
        return changed;
    }

    private Action<InputState>? _feed;

    /// <summary>Feeds the next frame's input.</summary>
    public void Next(Action<InputState> feed)
    {
        _feed = feed;
        Step();
    }

    /// <summary>A finger stroke over three frames from a start point by an offset (canvas pixels), then a frame without touches.</summary>
    public void Drag(Vector2 from, Vector2 by, int fingers = 1)
    {
        Next(i => Touch(i, TouchPhase.Began, from, fingers));
        Next(i => Touch(i, TouchPhase.Moved, from + by / 2, fingers));
        Next(i => Touch(i, TouchPhase.Ended, from + by, fingers));
        Step();
    }

    private static void Touch(InputState input, TouchPhase phase, Vector2 at, int fingers)
    {
        input.AddTouch(new global::Mergolin.Engine.Input.Touch { FingerId = 0, Phase = phase, Position = at });
        for (int f = 1; f < fingers; f++) input.AddTouch(new global::Mergolin.Engine.Input.Touch { FingerId = f, Phase = TouchPhase.Stationary, Position = at });
    }

    public static Vector2 Offset(SwipeManager.Swipe direction, float length = 300) => direction switch
    {
        SwipeManager.Swipe.Up => new Vector2(0, length),
        SwipeManager.Swipe.Down => new Vector2(0, -length),
        SwipeManager.Swipe.Left => new Vector2(-length, 0),
        SwipeManager.Swipe.Right => new Vector2(length, 0),
        _ => Vector2.Zero,
    };

    /// <summary>A swipe on the board; the game acts on it in the frame the finger lifts (the third; one more is stepped).</summary>
    public void Swipe(SwipeManager.Swipe direction) => Drag(new Vector2(540, 860), Offset(direction));

    public void Press(Key key, bool ctrl = false, bool shift = false) => Next(i =>
    {
        i.Ctrl = ctrl;
        i.Shift = shift;
        i.PressKey(key);
    });

    /// <summary>Starts a new game as the mode buttons do and waits until both first tiles are placed and the turn is free.</summary>
    public void StartGame(GameMode mode, bool settle = true)
    {
        Screen<Mergolin.Views.MainMenuScreen>().Hide(animated: false);
        Screen<Mergolin.Views.GameScreen>().StartMode(mode);
        if (settle) StepSeconds(0.5);
    }

    /// <summary>Puts these levels on the board ([x][y], -1 empty) and frees the turn.</summary>
    public void SetBoard(int[][] levels)
    {
        Game.SetBoard(levels);
        Step(2);
    }

    /// <summary>The screen (or panel) of this type.</summary>
    public T Screen<T>() where T : Mergolin.Scene.Screen => Context.Navigator!.Get<T>();

    public T Find<T>(string objectName) where T : class =>
        World.FindAny(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{objectName}'.");

    /// <summary>Clicks a button found by object name under a panel (first match in tree order).</summary>
    public void Click(string path)
    {
        var button = FindButton(path) ?? throw new InvalidOperationException($"No button '{path}'.");
        Assert.True(button.IsActiveAndEnabled && button.Interactable, $"Button '{path}' cannot be clicked now.");
        button.Click();
        Step();
    }

    /// <summary>The undo control is disabled and its tooltip says why; its handler, reached all the same (a
    /// stale frame), takes nothing back either.</summary>
    public void RefusedUndo(string why)
    {
        var button = FindButton("UndoButton")!;
        Assert.False(button.Interactable, "the undo control looks ready");
        Assert.Equal(why, button.Tooltip);
        Context.UndoButton!.OnClickUndo();
        Step();
    }

    /// <summary>"Panel/Button": the named button under the named object.</summary>
    public Button? FindButton(string path)
    {
        var parts = path.Split('/');
        GameObject? node = World.FindAny(parts[0]);
        for (int i = 1; node != null && i < parts.Length; i++) node = Descendant(node, parts[i]);
        return node?.GetComponent<Button>();
    }

    private static GameObject? Descendant(GameObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name && !child.IsDestroyed) return child;
            var deeper = Descendant(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public bool Shown(Panel panel) => panel.IsVisible && panel.GameObject.ActiveInHierarchy;

    public void Dispose()
    {
        World.FlushStores();
        Context.Dispose();
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Board notation for tests: values (2, 4, ...; 0 empty) given as rows from the top, turned into [x][y] levels.</summary>
    public static int[][] Board(params int[][] rows)
    {
        int n = rows.Length;
        var levels = new int[n][];
        for (int x = 0; x < n; x++)
        {
            levels[x] = new int[n];
            for (int y = 0; y < n; y++) levels[x][y] = rows[y][x] == 0 ? -1 : System.Numerics.BitOperations.Log2((uint)rows[y][x]) - 1;
        }
        return levels;
    }

    /// <summary>The board as rows of values from the top (0 empty).</summary>
    public int[][] Rows() => RowsOf(Game.Levels());

    /// <summary>Levels [x][y] as rows of tile values, top row first, 0 empty.</summary>
    public static int[][] RowsOf(int[][] levels)
    {
        int n = levels.Length;
        var rows = new int[n][];
        for (int y = 0; y < n; y++)
        {
            rows[y] = new int[n];
            for (int x = 0; x < n; x++) rows[y][x] = levels[x][y] < 0 ? 0 : Tile.Numbers[levels[x][y]];
        }
        return rows;
    }
}

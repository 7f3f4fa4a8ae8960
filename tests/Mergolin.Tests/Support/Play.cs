using System.Globalization;
using System.Numerics;
using Mergolin.Engine.UI;
using Mergolin.Services;
using static Mergolin.Presentation.SwipeManager;

namespace Mergolin.Tests.Support;

/// <summary>Player-level steps over the harness: whole turns, taps, menu walks and saved games in a folder.</summary>
public static class Play
{
    /// <summary>Long enough for any panel transition and a turn's follow-up (0.2 s + 0.1 s).</summary>
    public const double Settle = 0.4;

    private static readonly Swipe[] _order = [Swipe.Left, Swipe.Down, Swipe.Right, Swipe.Up];

    /// <summary>Swipes until one direction changes the board, and waits until that turn is recorded and free.</summary>
    public static Swipe Turn(this GameHarness h)
    {
        foreach (var direction in _order)
        {
            int before = h.Game.HistoryCount;
            h.Swipe(direction);
            h.StepSeconds(Settle);
            if (h.Game.HistoryCount > before) return direction;
        }
        throw new InvalidOperationException("No direction moves this board.");
    }

    /// <summary>A press and release of the pointer on empty canvas (the tutorial's tap).</summary>
    public static void Tap(this GameHarness h)
    {
        var at = new Vector2(540, 300);
        h.Next(i =>
        {
            i.PointerPosition = at;
            i.PointerDown = true;
            i.PointerPressed = true;
        });
        h.Next(i =>
        {
            i.PointerPosition = at;
            i.PointerDown = false;
            i.PointerReleased = true;
        });
    }

    /// <summary>Clicks a control and lets its transitions finish.</summary>
    public static void ClickAndSettle(this GameHarness h, string path)
    {
        h.Click(path);
        h.StepSeconds(Settle);
    }

    /// <summary>The panels shown right now, in drawing order, by object name.</summary>
    public static string ShownPanels(this GameHarness h)
    {
        string[] names = ["GameScreen", "MainMenu", "ModeChoice", "LoadGameConfirm", "TutorialConfirm", "TutorialScreen",
            "Options", "ConfirmWatchAd", "WinPanel", "GameOverPanel", "ConfirmNewGame", "Alert"];
        return string.Join(" ", names.Where(n => h.Shown(h.Find<Panel>(n))));
    }

    /// <summary>Plays a game of this mode in a data folder and closes the application, leaving its saved game and
    /// a finished first run behind. Returns the board (rows) and the score that were saved.</summary>
    public static (int[][] rows, int score) LeaveSavedGame(string dataDir, GameMode mode, int turns, int seed = 1)
    {
        using var h = new GameHarness(seed, dataDir: dataDir);
        h.Settings.EndFirstRun();
        h.StartGame(mode);
        for (int i = 0; i < turns; i++) h.Turn();
        return (h.Rows(), h.Game.Score);
    }

    /// <summary>Leaves the saved game an older version wrote when it was closed in the first moment of a new game:
    /// the empty board, score 0, offered to continue (with the record of that new game).</summary>
    public static void LeaveEmptySavedGame(string dataDir, GameMode mode)
    {
        using var h = new GameHarness(dataDir: dataDir);
        h.Settings.EndFirstRun();
        h.StartGame(mode);
        int side = global::Mergolin.Board.Game.SideOf(mode);
        h.World.Saves.Save(global::Mergolin.Board.Game.SavedStateKey, Enumerable.Range(0, side).Select(_ => Enumerable.Repeat(-1, side).ToArray()).ToArray());
        h.World.Saves.Save(global::Mergolin.Board.Game.SavedScoreKey, 0);
        h.Settings.HasSave = true;
    }

    /// <summary>Presses OK on the alert if one is open (a notice at start, say); what it said, or null.</summary>
    public static string? CloseAlert(this GameHarness h)
    {
        var alert = (Views.AlertPanel)h.Platform.Alert;
        if (!alert.Panel.IsVisible) return null;
        var text = alert.Message.Content;
        h.ClickAndSettle("Alert/OK");
        return text;
    }

    /// <summary>Presses Play and Continue on the main menu.</summary>
    public static void ContinueFromMenu(this GameHarness h)
    {
        h.ClickAndSettle("MainMenu/Play");
        h.ClickAndSettle("LoadGameConfirm/LoadGame");
    }

    /// <summary>A full board ([x][y] levels) on which no two neighbours are equal: the game is over.</summary>
    public static int[][] DeadBoard(int side) =>
        [.. Enumerable.Range(0, side).Select(x => Enumerable.Range(0, side).Select(y => (x + 2 * y) % 8).ToArray())];

    /// <summary>A Classic board whose Left swipe makes the 2048 tile.</summary>
    public static int[][] WinningBoard() => GameHarness.Board([1024, 1024, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);

    /// <summary>A Classic board with one tile in the top-left corner: Right and Down move it.</summary>
    public static int[][] CornerTile() => GameHarness.Board([2, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);

    public static string N0(int value) => value.ToString("n0", CultureInfo.CurrentCulture);
}

/// <summary>Runs a test under a given culture and puts the old one back.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _old = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _old;
}

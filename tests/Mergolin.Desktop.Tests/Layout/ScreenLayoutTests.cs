using System.Globalization;
using System.Numerics;
using Mergolin.Board;
using Mergolin.Desktop.Services;
using Mergolin.Desktop.Tests.Services;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;
using Mergolin.Platform;
using Mergolin.Rules;
using Mergolin.Scene;
using Mergolin.Screens;
using Mergolin.Services;
using Mergolin.Services.Local;
using Mergolin.Views;

namespace Mergolin.Desktop.Tests.Layout;

/// <summary>
/// Every screen and panel, shown alone with its fullest content, in windows of both shapes: no two of its
/// controls (buttons, labels, pictures) overlap, unless one lies inside the other, and every one lies inside
/// the canvas. Labels are measured with the game's own fonts, as the window draws them.
/// </summary>
public class ScreenLayoutTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    public void No_two_controls_overlap_and_every_control_is_on_the_canvas(int width, int height)
    {
        using var w = new ServiceWorld(boot: true, new GameOptions { NoAds = true });
        var view = new CanvasView(width, height);
        w.World.SetView(view.Canvas, view.Visible);
        var game = w.Game;
        var nav = game.Navigator!;
        Assert.Equal(width > height, w.World.IsLandscape);
        FillEverything(w);

        var failures = new List<string>();
        foreach (var screen in nav.Screens)
        {
            ShowAlone(w, screen);
            var controls = Controls.Of(screen.Body, w.World.TextMetrics);
            Assert.True(controls.Count >= 3, $"{screen.ObjectName}: only {controls.Count} controls");
            var canvas = new Rect(0, 0, w.World.CanvasSize.X, w.World.CanvasSize.Y);
            foreach (var c in controls)
                if (!canvas.Contains(c.Box)) failures.Add($"{screen.ObjectName}: {c} is off the canvas {canvas}");
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                    if (!controls[i].Contains(controls[j]) && !controls[j].Contains(controls[i]) && controls[i].Box.Overlaps(controls[j].Box))
                        failures.Add($"{screen.ObjectName}: {controls[i]} overlaps {controls[j]}");
        }
        Assert.True(failures.Count == 0, $"{width}x{height}:\n" + string.Join("\n", failures));
    }

    /// <summary>Every screen with its fullest content, in both shapes: the tooltip of each of its buttons, and the
    /// notice, cover no control of the screen but the one they are about (a label, a readout, another button);
    /// a tooltip keeps off the board too.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void A_tooltip_or_a_notice_covers_no_control_it_is_not_about(int width, int height)
    {
        using var w = new ServiceWorld(boot: true, new GameOptions { NoAds = true });
        var view = new CanvasView(width, height);
        w.World.SetView(view.Canvas, view.Visible);
        var nav = w.Game.Navigator!;
        FillEverything(w);
        var tooltip = w.World.FindAllNamed("Tooltips").Single().GetComponent<Tooltip>()!;
        var toast = w.Game.Toast!;
        var input = w.World.Input;

        var failures = new List<string>();
        var waited = new List<string>();
        void Check(Screen screen, string what, Rect box, List<Control> controls, GameObject? about)
        {
            foreach (var c in controls)
                if (c.Object != about && (about == null || !new Control(about, "", default).Contains(c)) && c.Box.Overlaps(box))
                    failures.Add($"{screen.ObjectName}: {what} {box} covers {c}");
        }
        foreach (var screen in nav.Screens)
        {
            ShowAlone(w, screen);
            w.Step();
            var controls = Controls.Of(screen.Body, w.World.TextMetrics);
            foreach (var c in controls)
            {
                if (c.Object.GetComponent<Button>() is not { Tooltip: not null, Interactable: true } button) continue;
                input.PointerHovers = false;
                w.Step();
                input.PointerHovers = true;
                input.PointerPosition = c.Box.Center;
                w.StepSeconds(Tooltip.Delay + 0.1);
                if (tooltip.Showing != button.Tooltip || tooltip.Box is not { } box)
                {
                    failures.Add($"{screen.ObjectName}: no tooltip on {c} (hovered {w.World.Ui.Hovered?.GameObject.Name})");
                    continue;
                }
                Check(screen, $"the tooltip '{button.Tooltip}'", box, controls, c.Object);
                // Nor the board a screen shows.
                var board = screen switch
                {
                    GameScreen g => g.Board,
                    ReplayScreen r => r.BoardObject,
                    _ => null,
                };
                if (board != null && Engine.Layout.Layout.Bounds(board).Overlaps(box))
                    failures.Add($"{screen.ObjectName}: the tooltip '{button.Tooltip}' {box} covers the board {Engine.Layout.Layout.Bounds(board)}");
            }
            input.PointerHovers = false;
            toast.Show("Progress cannot be saved right now (the data folder is not writable).");
            w.Step();
            // Shown where it covers nothing, or (a screen full to its edges) waiting for the next screen.
            if (toast.Waiting) waited.Add(screen.ObjectName);
            else Check(screen, "the notice", toast.Box, controls, null);
        }
        // A notice that waited shows once another screen is in front.
        if (waited.Count > 0)
        {
            ShowAlone(w, nav.Get<MainMenuScreen>());
            w.Step();
            Assert.False(toast.Waiting);
            Assert.True(toast.Panel.IsVisible);
        }
        // Only the lists that fill the canvas leave no room.
        Assert.All(waited, name => Assert.Contains(name, new[] { "AchievementsPanel", "LeaderboardsPanel", "HistoryPanel", "StatisticsPanel" }));
        Assert.True(failures.Count == 0, $"{width}x{height}:\n" + string.Join("\n", failures));
    }

    /// <summary>The autoplay's tab, with the banner showing, stands clear of the board's frame (and so of every
    /// tile) and of every other control of the game screen, on the canvas, in each mode and both shapes.</summary>
    [Theory]
    [InlineData(540, 960, GameMode.Classic)]
    [InlineData(540, 960, GameMode.Extreme)]
    [InlineData(1600, 900, GameMode.Classic)]
    [InlineData(1600, 900, GameMode.Super)]
    [InlineData(1600, 900, GameMode.Extreme)]
    public void The_autoplay_tab_stands_clear_of_the_board_and_the_other_controls(int width, int height, GameMode mode)
    {
        using var w = new ServiceWorld(boot: true, new GameOptions { NoAds = true });
        var view = new CanvasView(width, height);
        w.World.SetView(view.Canvas, view.Visible);
        w.Game.Navigator!.Get<Mergolin.Views.MainMenuScreen>().Panel.Hide(animated: false);
        w.Game.Navigator!.Get<Mergolin.Views.GameScreen>().StartMode(mode);
        w.StepSeconds(0.5);
        var screen = w.Game.Navigator!.Get<GameScreen>();
        screen.ShowBanner("tile_8192", "Super: a 6 x 6 board and bigger merges");
        screen.AssistView.ShowAutoplay(true);
        w.Step();

        var tab = w.World.FindAllNamed("AutoplayTab").Single();
        var shape = tab.GetComponent<Shape>()!;
        var p = tab.Transform.Position;
        var box = Rect.Around(new Vector2(p.X, p.Y), shape.Size);
        var frame = Engine.Layout.Layout.Bounds(screen.Board);
        var canvas = new Rect(0, 0, w.World.CanvasSize.X, w.World.CanvasSize.Y);
        var failures = new List<string>();
        if (box.Overlaps(frame)) failures.Add($"over the board's frame {frame}");
        if (!canvas.Contains(box)) failures.Add($"off the canvas {canvas}");
        foreach (var c in Controls.Of(screen.Body, w.World.TextMetrics))
            if (!Within(c.Object, tab) && c.Box.Overlaps(box)) failures.Add($"over {c}");
        Assert.True(failures.Count == 0, $"{width}x{height} {mode}: the tab {box} is " + string.Join("; ", failures));
    }

    /// <summary>The window sizes a desktop player has (and the smallest one the window allows, and portrait): the
    /// board is as large as the canvas's short side leaves it (landscape) or as the portrait layout sets it; the
    /// game screen shows the mode and the move count; and on every screen, with its fullest content, each label
    /// lies inside the box it is drawn on and is at least <see cref="TypeScale.MinimumPixels"/> high in the window.</summary>
    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(0, 0)]   // the smallest landscape window
    [InlineData(540, 960)]
    [InlineData(0, 1)]   // the smallest portrait window
    public void At_desktop_window_sizes_the_board_is_as_large_as_it_fits_and_every_label_reads(int width, int height)
    {
        if (width == 0) (width, height) = CanvasView.Smallest(landscape: height == 0, displayScale: 1);
        using var w = new ServiceWorld(boot: true, new GameOptions { NoAds = true });
        var view = new CanvasView(width, height);
        w.World.SetView(view.Canvas, view.Visible);
        FillEverything(w);
        var nav = w.Game.Navigator!;
        var failures = new List<string>();

        // The board: in landscape the full height but its margins; in portrait the width it always had.
        var game = nav.Get<GameScreen>();
        ShowAlone(w, game);
        w.Step();
        var frame = Engine.Layout.Layout.Bounds(game.Board);
        var canvas = w.World.CanvasSize;
        float expected = view.Landscape ? canvas.Y - 2 * GameScreen.BoardMargin : GameScreen.FrameSize;
        Assert.Equal(expected, frame.Height, 1);
        Assert.Equal(expected * view.Scale, frame.Height * view.Scale, 1);
        Assert.True(new Rect(0, 0, canvas.X, canvas.Y).Contains(frame), $"the board {frame} is off the canvas");
        Assert.Equal("EXTREME · 8 x 8", game.ModeText.Content);
        Assert.Equal(game.Game.MoveCount.ToString("n0", CultureInfo.CurrentCulture), game.MovesText.Content);

        foreach (var screen in nav.Screens)
        {
            ShowAlone(w, screen);
            w.Step();
            foreach (var c in Controls.Of(screen.Body, w.World.TextMetrics))
            {
                if (c.Kind != "label") continue;
                var text = c.Object.GetComponent<Text>()!;
                float pixels = text.FontSize * MathF.Abs(c.Object.Transform.LossyScale.Y) * view.Scale;
                if (pixels < TypeScale.MinimumPixels - 0.01f) failures.Add($"{screen.ObjectName}: {c} is {pixels:0.0} px high");
                if (BoxUnder(c.Object) is { } box && !Grown(box, 2).Contains(c.Box)) failures.Add($"{screen.ObjectName}: {c} runs out of its box {box}");
            }
        }
        Assert.True(failures.Count == 0, $"{width}x{height}:\n" + string.Join("\n", failures));
    }

    /// <summary>The box a label is drawn on: the shape of its parent or its parent's parent (a button's, a chip's, a
    /// box's), if any; a card's or a row's background counts too.</summary>
    private static Rect? BoxUnder(GameObject label)
    {
        for (var p = label.Parent; p != null && p.Name != "Body"; p = p.Parent)
            if (p.GetComponent<Shape>() is { } shape && shape.Size.X < 3000)
            {
                var at = p.Transform.Position;
                var scale = p.Transform.LossyScale;
                return Rect.Around(new Vector2(at.X, at.Y), shape.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
            }
        return null;
    }

    private static Rect Grown(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>The object is this one or inside it (the tab's own text and speed buttons).</summary>
    private static bool Within(Engine.GameObject? o, Engine.GameObject ancestor)
    {
        for (; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>The longest texts each screen shows: big scores, full leaderboards, every achievement, a long
    /// notice, the banner, a rewarded advertisement.</summary>
    private static void FillEverything(ServiceWorld w)
    {
        using var culture = new CultureSwitch("en-US");
        var nav = w.Game.Navigator!;
        w.Game.Navigator!.Get<Mergolin.Views.MainMenuScreen>().Hide(animated: false);
        w.Game.Navigator!.Get<Mergolin.Views.GameScreen>().StartMode(GameMode.Extreme);
        w.StepSeconds(0.5);
        var board = nav.Get<GameScreen>();
        board.Game.SetScore(2_345_678);
        board.Game.HighScoreText.Content = 12_345_678.ToString("n0", CultureInfo.CurrentCulture);
        board.Game.RankingText.Content = "#12,345";
        board.ShowBanner("tile_8192", "Super: a 6 x 6 board and bigger merges");
        board.AssistView.ShowArrow(Rules.Direction.Up);
        board.AssistView.ShowAutoplay(true);
        // The question before help with its longer text, then the game marked (the ASSISTED tag by the title).
        nav.Get<AssistQuestionPanel>().Before(Help.Autoplay, () => { });
        board.Game.MarkAssisted();
        w.Step();
        nav.Get<TutorialScreen>().Controller.Init();

        var over = nav.Get<GameOverPanel>();
        over.UpdateUI(2_345_678, 12_345_678);
        over.OnlinerankText.Content = "#12,345";

        string[] names = ["Bartholomew", "Juniper", "Okra", "Tamsin", "Bramble", "Quill", "Marigold", "Rosalind"];
        var boards = new[] { "Classic", "Super", "Extreme" }
            .Select(t => new LeaderboardPage(t, names.Select((n, i) => new LeaderboardLine(i + 1, n, 12_345_678 - i * 97_531, i == 3, IsPractice: i is 1 or 7)).ToList()))
            .ToList();
        var offline = new ServiceNote("Offline: leaderboards.mergolin.example.org does not answer. Your games are kept and sent when it is back.", Offline: true);
        nav.Get<LeaderboardsPanel>().Show(boards, offline);
        var unlocked = new DateTime(2026, 12, 20, 18, 30, 0);
        nav.Get<AchievementsPanel>().Show(ServiceCatalogue.Achievements.Select(a => new AchievementLine(a.name, a.detail, unlocked)).ToList(), offline);
        var name = nav.Get<NamePanel>();
        name.Ask("leaderboards.mergolin.example.org", _ => { });
        name.OnTyped("Bartholomew Wwwwwwwwww");
        name.Ok.Click();
        name.Answered("The server does not answer (leaderboards.mergolin.example.org). Try again in a moment, or choose Not now.");
        nav.Get<AlertPanel>().Show(StartupShortcuts.NoticeTitle,
            "The game stopped on an unexpected error last time; a report was written to the data folder.\n\n"
            + "Your settings could not be read; the file was kept as settings.json.damaged-20261223-120000 and the game starts from its defaults.");
        // A full page of the history, scores in the millions, every game assisted; a replay far into a long game.
        var dead = Rules.Board.FromLevels([.. Enumerable.Range(0, 8).Select(x => Enumerable.Range(0, 8).Select(y => (x + 2 * y) % 8).ToArray())]);
        for (int minute = 0; minute < HistoryPanel.PageSize; minute++)
        {
            var kept = new GameRecord(Mode.Extreme, (ulong)minute, new DateTimeOffset(2026, 12, 28, 23, minute, 0, TimeSpan.Zero), RecordOrigin.Filled, dead, 12_345_678);
            kept.MarkAssisted();
            kept.Finish(RecordEnding.Over, 12_345_678, dead);
            w.Game.Platform.GameHistory.Add(kept);
        }
        var replay = nav.Get<ReplayScreen>();
        Assert.True(replay.TryPlay(LongRecord(), null, out var problem), problem);
        replay.Player.SetSpeed(4);
        for (int i = 0; i < 11_111; i++) replay.Player.Step();
        replay.Player.TogglePause();

        var ad = nav.Get<HouseAdPanel>();
        ad.OpenAd(HouseAdKind.Rewarded, "ad_super", () => { });
        ad.SetCountdown(0);
        w.StepSeconds(0.6);
    }

    /// <summary>An assisted Extreme game taken up at 2,345,678 points that runs to 12,000 events: three turns,
    /// then a turn and its undo again and again.</summary>
    private static GameRecord LongRecord()
    {
        var start = Rules.Board.Empty(Mode.Extreme).With(0, 0, 13).With(3, 4, 2);
        var game = HeadlessGame.FromBoard(Mode.Extreme, start, 2_345_678, 3);
        var record = new GameRecord(Mode.Extreme, 3, new DateTimeOffset(2026, 12, 28, 23, 59, 0, TimeSpan.Zero), RecordOrigin.Filled, start, 2_345_678);
        void Turn()
        {
            foreach (var d in Enum.GetValues<Direction>())
                if (game.TryMove(d))
                {
                    record.Add(d);
                    return;
                }
        }
        for (int i = 0; i < 3; i++) Turn();
        while (record.EventCount < 12_000)
        {
            Turn();
            Assert.True(game.TryUndo());
            record.Add(RecordEvent.Undo);
        }
        record.MarkAssisted();
        return record;
    }

    /// <summary>Hides every screen at once and shows this one at rest (its watch-video offer on, as when a video is ready).</summary>
    private static void ShowAlone(ServiceWorld w, Screen screen)
    {
        foreach (var s in w.Game.Navigator!.Screens)
            if (s != screen) s.Hide(animated: false);
        screen.Show(animated: false);
        foreach (var offer in w.World.FindAllNamed("WatchVideo")) offer.SetActive(true);
    }

    private sealed class CultureSwitch : IDisposable
    {
        private readonly CultureInfo _old = CultureInfo.CurrentCulture;
        public CultureSwitch(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        public void Dispose() => CultureInfo.CurrentCulture = _old;
    }
}

/// <summary>What a player sees and presses on a screen, each with the box it covers on the canvas.</summary>
internal sealed record Control(GameObject Object, string Kind, Rect Box)
{
    /// <summary>Whether the other control is part of this one (a button's icon and label).</summary>
    public bool Contains(Control other)
    {
        for (var p = other.Object.Parent; p != null; p = p.Parent)
            if (p == Object) return true;
        return false;
    }

    public override string ToString() => $"{Kind} '{Path(Object)}' {Box}";

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var p = go; p != null && p.Name != "Body"; p = p.Parent) names.Insert(0, p.Name);
        return string.Join("/", names);
    }
}

internal static class Controls
{
    /// <summary>The active buttons, non-empty labels and pictures under a root, leaving out the board's tiles.</summary>
    public static List<Control> Of(GameObject root, TextMetrics metrics)
    {
        var list = new List<Control>();
        Walk(root, metrics, list);
        return list;
    }

    private static void Walk(GameObject go, TextMetrics metrics, List<Control> into)
    {
        if (!go.ActiveInHierarchy || go.GetComponent<Tile>() != null) return;
        if (go.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return;   // faded out (the lesson's text before it shows)
        var p = go.Transform.Position;
        var at = new Vector2(p.X, p.Y);
        var scale = go.Transform.LossyScale;
        if (go.GetComponent<Button>() is { } button)
            into.Add(new Control(go, "button", Rect.Around(at, button.HitSize)));
        else if (go.GetComponent<Text>() is { } text && !text.Chars.IsEmpty)
        {
            var size = metrics.Measure(text);
            var box = new Vector2(size.Width * MathF.Abs(scale.X), size.Height * MathF.Abs(scale.Y));
            float left = text.Align switch
            {
                TextAlign.Left => at.X,
                TextAlign.Right => at.X - box.X,
                _ => at.X - box.X / 2,
            };
            into.Add(new Control(go, "label", new Rect(left, at.Y - box.Y / 2, box.X, box.Y)));
        }
        else if (go.GetComponent<Image>() is { Sprite: not null } image)
            into.Add(new Control(go, "picture", Rect.Around(at, image.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)))));
        for (int i = 0; i < go.ChildCount; i++) Walk(go.GetChild(i), metrics, into);
    }
}

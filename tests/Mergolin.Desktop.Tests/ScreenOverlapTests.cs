using System.Numerics;
using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;
using Mergolin.Desktop.Tests.Services;
using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Desktop.Tests;

/// <summary>
/// Every panel that opens as a card over a screen either covers each thing drawn on that screen whole or stays
/// clear of it: no card edge runs through a picture, a box or a label of the screen behind (the board under a
/// game-screen card is the content it pauses, and is left out). The canvas is fitted to the window whole, so
/// this holds alike at 540 x 960 and at 360 x 640; a landscape window lays everything out anew, so it is
/// checked there too. Each card is opened as the game opens it, over its screen.
/// </summary>
public class ScreenOverlapTests
{
    private const float Clearance = 12;
    private static readonly AssetFolder _assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>The screens and the card panels that open while the screen stays shown under them (the mode
    /// choice and the two questions replace the main menu instead).</summary>
    public static TheoryData<string, string, int, int> Pairs()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1600, 900) })
        {
            foreach (var card in new[] { "LeaderboardsPanel", "AchievementsPanel", "HistoryPanel", "StatisticsPanel", "NamePanel", "Alert" })
                data.Add("MainMenu", card, w, h);
            foreach (var card in new[] { "Options", "ConfirmWatchAd", "WinPanel", "GameOverPanel", "ConfirmNewGame", "Alert" })
                data.Add("GameScreen", card, w, h);
        }
        return data;
    }

    private readonly record struct Box(string Name, float Left, float Bottom, float Right, float Top)
    {
        public bool Inside(Box outer) => Left >= outer.Left && Right <= outer.Right && Bottom >= outer.Bottom && Top <= outer.Top;

        public bool ClearOf(Box other, float gap) =>
            Right + gap <= other.Left || other.Right + gap <= Left || Top + gap <= other.Bottom || other.Top + gap <= Bottom;

        public override string ToString() => $"{Name} [{Left:0}..{Right:0} x {Bottom:0}..{Top:0}]";
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_card_covers_what_lies_under_it_whole_or_stays_clear_of_it(string screen, string panel, int width, int height)
    {
        using var w = new ServiceWorld(boot: true, new GameOptions { NoAds = true });
        var view = new CanvasView(width, height);
        w.World.SetView(view.Canvas, view.Visible);
        Open(w, screen, panel);
        var card = BoxOf(Find(w.World, panel, "Card")!.GetComponent<Shape>()!, "card");
        var cut = new List<string>();
        foreach (var thing in Drawn(Find(w.World, screen, "Body")!))
            if (!thing.Inside(card) && !thing.ClearOf(card, Clearance)) cut.Add(thing.ToString());
        Assert.True(cut.Count == 0, $"{panel} {card} cuts through on {screen}: " + string.Join("; ", cut));
    }

    /// <summary>What a screen draws, the board (the Game object) and the full-canvas shields left out.</summary>
    private static IEnumerable<Box> Drawn(GameObject root)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == "Game") continue;
            var graphic = child.GetComponent<Graphic>();
            if (graphic != null && graphic.Size.X < World.CanvasWidth * 1.5f)
                yield return graphic is Text text ? BoxOf(text) : BoxOf(graphic, child.Name);
            foreach (var inner in Drawn(child)) yield return inner;
        }
    }

    private static Box BoxOf(Graphic g, string name)
    {
        var p = g.Transform.Position;
        var s = g.Transform.LossyScale;
        var half = new Vector2(g.Size.X * MathF.Abs(s.X), g.Size.Y * MathF.Abs(s.Y)) / 2;
        return new Box(name, p.X - half.X, p.Y - half.Y, p.X + half.X, p.Y + half.Y);
    }

    /// <summary>A label's ink box from the font's own advances: its width (wrapped at its wrap width) and a line
    /// height of its font size per line.</summary>
    private static Box BoxOf(Text t)
    {
        var font = File.ReadAllBytes(_assets.FontPath(t.Bold ? AssetFolder.BoldFont : AssetFolder.RegularFont));
        var advances = Engine.UI.FontMetrics.Read(font, FontCache.Codepoints)!.Advances(100);
        float width = 0;
        foreach (char c in t.Content) width += advances[FontCache.GlyphIndex(c)] * t.FontSize / 100;
        int lines = t.WrapWidth > 0 ? Math.Max(1, (int)MathF.Ceiling(width / t.WrapWidth)) : 1;
        if (t.WrapWidth > 0) width = Math.Min(width, t.WrapWidth);
        var p = t.Transform.Position;
        float left = t.Align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - width, _ => p.X - width / 2 };
        float half = lines * t.FontSize / 2;
        return new Box($"'{t.Content}'", left, p.Y - half, left + width, p.Y + half);
    }

    /// <summary>The screen alone, then the card over it as the game opens it.</summary>
    private static void Open(ServiceWorld w, string screen, string panel)
    {
        var nav = w.Game.Navigator!;
        foreach (var s in nav.Screens) s.Hide(animated: false);
        if (screen == "GameScreen")
        {
            w.Game.Navigator!.Get<Mergolin.Views.GameScreen>().StartMode(GameMode.Classic);
            w.StepSeconds(0.5);
        }
        else nav.Get<Mergolin.Views.MainMenuScreen>().Show(animated: false);
        var over = nav.Screens.First(s => s.ObjectName == panel);
        if (over is Mergolin.Views.AlertPanel alert)
            alert.Show(Mergolin.Scene.StartupShortcuts.NoticeTitle, "Your settings could not be read; the file was kept as settings.json.damaged-20261223-120000 and the game starts from its defaults.");
        else over.Show();
        w.StepSeconds(0.5);
    }

    private static GameObject? Find(World world, string panel, string child)
    {
        var root = world.FindAny(panel);
        return root == null ? null : Descendant(root, child);
    }

    private static GameObject? Descendant(GameObject root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Name == name) return c;
            if (Descendant(c, name) is { } d) return d;
        }
        return null;
    }
}

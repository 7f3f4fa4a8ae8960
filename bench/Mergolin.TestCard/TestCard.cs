/*
 * Lays out a scene at fixed canvas coordinates, with y growing upwards, from the backdrop at 1890
 * down to the Play button at 140. Build hands World.LoadScene a callback that creates the objects,
 * mostly through the helpers Label, Box and IconButton, and then adjusts the components the first
 * two return. Movement and input come from components attached here: Spin, Pulse, Burst and
 * SwipeReader. Sprites are asked for with HasSprite before GetSprite, so a missing picture leaves
 * a gap and the rest is still built.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;
using Image = Mergolin.Engine.UI.Image;

namespace Mergolin.TestCard;

/// <summary>
/// The desktop host's test card: text at several sizes and alignments, shapes and
/// outlines, pictures, buttons in every state, confetti, and a swipe reader that logs what it sees.
/// It checks the window, renderer and input without the game.
/// </summary>
internal static class TestCard
{
    /// <summary>The backdrop's band: centre and size in canvas units (the window tests look for it).</summary>
    public static readonly (float X, float Y, float Width, float Height) BackdropBand = (540, 1890, 1000, 50);
    /// <summary>
    /// At alpha 0.6 whatever lies behind shows through, so the pixels on screen are a blend and not
    /// this exact colour.
    /// </summary>
    public static readonly Color BackdropColour = Color.Hex("#4FA3F7").WithAlpha(0.6f);

    /// <summary>
    /// Passed by Program as the host's TestScene, so its signature has to keep fitting that option.
    /// </summary>
    public static void Build(World world)
    {
        world.LoadScene(() =>
        {
            var camera = world.CreateObject("Camera");
            camera.AddComponent<Camera>().BackgroundColor = Color.Hex("#1B1F3B");

            // A soft backdrop: a translucent band along the top edge, drawn at the backdrop's lower resolution.
            var backdrop = Box(world, "Backdrop", BackdropBand.X, BackdropBand.Y, BackdropBand.Width, BackdropBand.Height, 0, BackdropColour);
            backdrop.GameObject.AddComponent<SoftBackdrop>();

            Label(world, "Mergolin", 540, 1800, 110, true, TextAlign.Center);
            // The escapes send characters outside ASCII through the font: narrow no-break spaces,
            // accented letters, dashes, curly quotes and an ellipsis.
            Label(world, "Test card: 1\u202F234\u202F567 \u00B7 caf\u00E9 \u2013 \u00C0\u00E9\u00EE\u00F5\u00FC \u00D7 \u201Cquotes\u201D\u2026", 540, 1700, 36, false, TextAlign.Center);
            // The x of this label and the next, 60 and 1020, are the side edges of the board below
            // (540 minus and plus 480).
            Label(world, "Left 24", 60, 1640, 24, false, TextAlign.Left);
            Label(world, "Right 48 bold", 1020, 1640, 48, true, TextAlign.Right);
            var wrapped = Label(world, "A wrapped paragraph: swipe or use the arrow keys; equal tiles merge into the next level. Lines break between words.", 540, 1530, 34, false, TextAlign.Center);
            wrapped.WrapWidth = 900;
            // Replaces the opaque colour that Label has already set, so it must come after that
            // call.
            wrapped.Color = Color.White.WithAlpha(0.7f);

            // Board with a few tiles.
            Box(world, "Board", 540, 900, 960, 960, 36, Color.White.WithAlpha(0.10f));
            string[] tiles = ["tile_2", "tile_4", "tile_8", "tile_16", "tile_32", "tile_64", "tile_128", "tile_256", "tile_512", "tile_1024", "tile_2048", "tile_4096", "tile_8192", "tile_16384", "tile_32768", ""];
            // Sixteen cells, filled row by row from the top left; tiles needs an entry for each
            // index.
            for (int i = 0; i < 16; i++)
            {
                // Column is i % 4 and row is i / 4, with centres 240 apart. For i = 5 that is
                // column 1, row 1: x = 180 + 240 = 420, y = 1260 - 240 = 1020. Cells are 216 wide,
                // which leaves gaps of 24 and a margin of 12 inside the 960 board.
                float x = 540 - 360 + (i % 4) * 240, y = 900 + 360 - (i / 4) * 240;
                Box(world, "Cell", x, y, 216, 216, 24, Color.White.WithAlpha(0.06f));
                // The cell is already drawn by now, so an empty name or a missing sprite shows as
                // a bare cell.
                if (tiles[i].Length == 0 || !world.Resources.HasSprite(tiles[i])) continue;
                var tile = world.CreateObject("Tile");
                tile.Transform.LocalPosition = new Vector3(x, y, 0);
                tile.AddComponent<Image>().Sprite = world.Resources.GetSprite(tiles[i]);
                tile.GetComponent<Image>()!.Size = new Vector2(216, 216);
                // One tile is enough to show a picture being rescaled while its neighbours stay
                // still for comparison.
                if (i == 5) tile.AddComponent<Pulse>();
            }

            // Outlines, a circle and a rotated square along the bottom.
            var ring = Box(world, "Ring", 120, 300, 120, 120, 0, Color.Hex("#7FD1C7"));
            ring.Kind = ShapeKind.Circle;
            ring.Outline = 10;
            var outline = Box(world, "Outline", 300, 300, 180, 120, 30, Color.Hex("#F5A33B"));
            outline.Outline = 8;
            // Shares its centre with the outline above and is 60 smaller each way, so a band of 30
            // separates their edges. Its radius is half its height, which makes the ends round.
            var filled = Box(world, "Filled", 300, 300, 120, 60, 30, Color.Hex("#F5A33B").WithAlpha(0.5f));
            filled.Kind = ShapeKind.RoundedRectangle;
            var spinner = Box(world, "Spinner", 480, 300, 90, 90, 12, Color.Hex("#D2479E"));
            spinner.GameObject.AddComponent<Spin>();

            // Buttons: normal, focused, disabled, and a primary one with a label.
            IconButton(world, "icon_undo", 660, 300, focused: false, interactable: true);
            IconButton(world, "icon_restart", 800, 300, focused: true, interactable: true);
            IconButton(world, "icon_options", 940, 300, focused: false, interactable: false);
            var play = world.CreateObject("PlayButton");
            play.Transform.LocalPosition = new Vector3(540, 140, 0);
            var playShape = play.AddComponent<Shape>();
            playShape.Size = new Vector2(420, 110);
            // Half the height of 110, so the button's ends are half circles.
            playShape.CornerRadius = 55;
            playShape.Color = Color.Hex("#F47B4F");
            var playButton = play.AddComponent<Button>();
            // A child of the button, so it moves with it; it is given no position of its own.
            var playLabel = world.CreateObject("PlayLabel", play);
            var playText = playLabel.AddComponent<Text>();
            playText.Content = "Play";
            playText.FontSize = 56;
            playText.Bold = true;
            playText.Color = Color.Hex("#F4F6FB");

            var confetti = world.CreateObject("Confetti");
            confetti.Transform.LocalPosition = new Vector3(540, 420, 0);
            var effect = confetti.AddComponent<ParticleEffect>();
            // Without the sprite the effect keeps its own default and still gets its colours and
            // listeners.
            if (world.Resources.HasSprite("confetti")) effect.Sprite = world.Resources.GetSprite("confetti");
            effect.Colors = [Color.Hex("#F47B4F"), Color.Hex("#7FD1C7"), Color.Hex("#F1C84B"), Color.Hex("#A64CC8")];
            // Burst looks for the ParticleEffect on its own object, so both have to sit on
            // Confetti.
            confetti.AddComponent<Burst>();
            // Added only here because the effect has to exist first. Play therefore starts the
            // same confetti that Burst repeats on its timer.
            playButton.AddListener(effect.Play);
            playButton.AddListener(() => world.Log("Test card: Play clicked"));

            var status = Label(world, "Swipe, press an arrow key or click Play", 540, 1410, 40, true, TextAlign.Center);
            // The reader writes into this same label, so the prompt is replaced by the first
            // direction it sees.
            status.GameObject.AddComponent<SwipeReader>().Label = status;
        });
    }

    /// <summary>
    /// Returns the Text so that the caller can set what has no parameter here, such as WrapWidth,
    /// or override the colour.
    /// </summary>
    private static Text Label(World world, string text, float x, float y, float size, bool bold, TextAlign align)
    {
        var go = world.CreateObject("Label");
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var t = go.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Align = align;
        t.Color = Color.Hex("#F4F6FB");
        return t;
    }

    /// <summary>
    /// Sets no Kind or Outline; callers that want a circle or a ring change the returned Shape. x
    /// and y go to the object's position, w and h to the shape's size.
    /// </summary>
    private static Shape Box(World world, string name, float x, float y, float w, float h, float radius, Color color)
    {
        var go = world.CreateObject(name);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var s = go.AddComponent<Shape>();
        s.Size = new Vector2(w, h);
        s.CornerRadius = radius;
        s.Color = color;
        return s;
    }

    /// <summary>
    /// The circle carries the Button, and the icon is a child on top of it, so the button works as
    /// a whole whether or not the icon is found.
    /// </summary>
    private static void IconButton(World world, string icon, float x, float y, bool focused, bool interactable)
    {
        var circle = Box(world, "IconButton", x, y, 110, 110, 0, Color.White.WithAlpha(0.14f));
        circle.Kind = ShapeKind.Circle;
        var button = circle.GameObject.AddComponent<Button>();
        button.IsFocused = focused;
        button.Interactable = interactable;
        // Leaves a plain circle that is still a button with its focus and interactable state.
        if (!world.Resources.HasSprite(icon)) return;
        var glyph = world.CreateObject("Icon", circle.GameObject);
        var image = glyph.AddComponent<Image>();
        image.Sprite = world.Resources.GetSprite(icon);
        image.Size = new Vector2(64, 64);
        image.Color = Color.Hex("#F4F6FB");
    }
}

/*
 * Builds the objects of a scene in code, from bare nodes up to buttons and hidden panels.
 * Everything goes through Node, which creates the object in the one World the kit was given;
 * Label, Box and Picture add a drawable component to such a node, and the buttons and panels are
 * put together from those three. Positions are local to the parent, so the order of calls and the
 * choice of parent decide where a thing lies and what it is drawn over. The kit keeps no list of
 * what it makes: the caller holds the returned component or object and shows the panels.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>Small builders for scene content: objects, labels, pictures, buttons and card panels.</summary>
public sealed class SceneKit
{
    public SceneKit(World world) => this.world = world;

    public World world { get; }

    public GameObject Node(string name, GameObject? parent, float x = 0, float y = 0)
    {
        var go = world.CreateObject(name, parent);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public Text Label(GameObject parent, string name, string text, float x, float y, float size, bool bold = false,
        Color? color = null, TextAlign align = TextAlign.Center, float wrap = 0)
    {
        var t = Node(name, parent, x, y).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.color = color ?? Palette.Text;
        t.align = align;
        t.wrapWidth = wrap;
        return t;
    }

    public Shape Box(GameObject parent, string name, float x, float y, float w, float h, Color color, float radius = 24,
        ShapeKind kind = ShapeKind.RoundedRectangle)
    {
        var s = Node(name, parent, x, y).AddComponent<Shape>();
        s.size = new Vector2(w, h);
        s.color = color;
        s.cornerRadius = radius;
        s.kind = kind;
        return s;
    }

    public Image Picture(GameObject parent, string name, string sprite, float x, float y, float w = 0, float h = 0, Color? tint = null)
    {
        var img = Node(name, parent, x, y).AddComponent<Image>();
        img.sprite = world.resources.GetSprite(sprite);
        // Set after the sprite, so an explicit size has the last word. With no w the size is left
        // alone and h is ignored; with w alone the picture is square.
        if (w > 0) img.size = new Vector2(w, h > 0 ? h : w);
        img.color = tint ?? Color.White;
        return img;
    }

    /// <summary>A wide button with a label; primary ones take the accent colour.</summary>
    public Button TextButton(GameObject parent, string name, string label, float x, float y, Action onClick,
        float w = 640, float h = 132, bool primary = false, string? icon = null)
    {
        // The corner radius of half the height makes the ends full half circles.
        var shape = Box(parent, name, x, y, w, h, primary ? Palette.Primary : Palette.Secondary, h / 2);
        var go = shape.gameObject;
        var button = go.AddComponent<Button>();
        button.AddListener(onClick);
        float textX = 0;
        if (icon != null)
        {
            // Offsets count from the button's centre. At the default 640 by 132 the icon is about
            // 61 wide and sits at x = -320 + 82 = -238, and the label moves 24 to the right to
            // make room for it.
            Picture(go, "Icon", icon, -w / 2 + h * 0.62f, 0, h * 0.46f);
            textX = h * 0.18f;
        }
        Label(go, "Label", label, textX, 0, h * 0.36f, bold: true);
        return button;
    }

    /// <summary>A round icon button.</summary>
    public Button IconButton(GameObject parent, string name, string icon, float x, float y, Action onClick, float d = 132, Color? color = null)
    {
        var shape = Box(parent, name, x, y, d, d, color ?? Palette.Secondary, d / 2, ShapeKind.Circle);
        var button = shape.gameObject.AddComponent<Button>();
        button.AddListener(onClick);
        Picture(shape.gameObject, "Icon", icon, 0, 0, d * 0.5f);
        return button;
    }

    /// <summary>A full-canvas panel that starts hidden. With a card, a dim backdrop shields what lies below
    /// and the card rises in; its content goes on the returned card object.</summary>
    public (Panel panel, GameObject body) CardPanel(GameObject parent, string name, float cardHeight, float cardWidth = 900, float cardY = 960)
    {
        var root = Node(name, parent);
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<Panel>();
        // Three canvases wide and high about the canvas centre, so it reaches one whole canvas
        // past each edge. It is made before the card and therefore lies under it.
        var backdrop = Box(root, "Backdrop", World.CanvasWidth / 2, World.CanvasHeight / 2, World.CanvasWidth * 3, World.CanvasHeight * 3, Palette.Backdrop, 0, ShapeKind.Rectangle);
        backdrop.raycastTarget = true;
        var card = Box(root, "Card", World.CanvasWidth / 2, cardY, cardWidth, cardHeight, Palette.Card, 48);
        card.raycastTarget = true;
        var edge = Box(card.gameObject, "Edge", 0, 0, cardWidth, cardHeight, Palette.CardEdge, 48);
        edge.outline = 3;
        // Only the card is the panel's content; the backdrop stays outside it, as its sibling.
        panel.content = card.transform;
        // Hidden last, once all parts are in place. Children of the returned card are placed from
        // its centre, not from the canvas corner.
        root.SetActive(false);
        return (panel, card.gameObject);
    }

    /// <summary>A full-canvas panel without a card (screens), starting hidden.</summary>
    public (Panel panel, GameObject body) ScreenPanel(GameObject parent, string name, bool shield = false)
    {
        var root = Node(name, parent);
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<Panel>();
        if (shield)
        {
            // Invisible, yet still a raycast target; made before the body so that the body's
            // controls lie over it.
            var backdrop = Box(root, "Shield", World.CanvasWidth / 2, World.CanvasHeight / 2, World.CanvasWidth * 3, World.CanvasHeight * 3, Color.Clear, 0, ShapeKind.Rectangle);
            backdrop.raycastTarget = true;
        }
        // The body sits at the root's origin, so its children use the root's coordinates, unlike
        // those of a card.
        var body = Node("Body", root);
        panel.content = body.transform;
        root.SetActive(false);
        return (panel, body);
    }
}

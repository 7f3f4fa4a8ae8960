using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>
/// Small builders for scene content: objects, labels, pictures, buttons, cards and the layout containers
/// that place them. What goes into a container is placed by the layout, so positions are given only for
/// what a builder places inside its own control (a button's icon and label).
/// </summary>
public sealed class ScreenKit
{
    public const float CardWidth = 900;
    public const float CardPadding = 60;

    public ScreenKit(World world) => this.world = world;

    public World world { get; }

    public GameObject Node(string name, GameObject? parent, float x = 0, float y = 0)
    {
        var go = world.CreateObject(name, parent);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    // ---- containers ----

    public Column Column(GameObject parent, string name, float spacing = 0, Align align = Align.Center, Padding padding = default) =>
        Group<Column>(parent, name, spacing, align, padding);

    public Row Row(GameObject parent, string name, float spacing = 0, Align align = Align.Center, Padding padding = default) =>
        Group<Row>(parent, name, spacing, align, padding);

    public Stack Stack(GameObject parent, string name, Align align = Align.Center, Padding padding = default) =>
        Group<Stack>(parent, name, 0, align, padding);

    /// <summary>A container that is a column in portrait and a row in landscape (or as its screen arranges it).</summary>
    public Flow Flow(GameObject parent, string name, float spacing = 0, Align align = Align.Center, Padding padding = default) =>
        Group<Flow>(parent, name, spacing, align, padding);

    private T Group<T>(GameObject parent, string name, float spacing, Align align, Padding padding) where T : LayoutGroup, new()
    {
        var g = Node(name, parent).AddComponent<T>();
        g.spacing = spacing;
        g.align = align;
        g.padding = padding;
        return g;
    }

    /// <summary>Room of a fixed size in a container.</summary>
    public GameObject Spacer(GameObject parent, float width, float height)
    {
        var go = Node("Spacer", parent);
        Item(go, new Vector2(width, height));
        return go;
    }

    /// <summary>How an object takes part in its container's layout (see <see cref="LayoutItem"/>).</summary>
    public LayoutItem Item(GameObject go, Vector2 size = default, float grow = 0, Align? align = null)
    {
        var item = go.GetComponent<LayoutItem>() ?? go.AddComponent<LayoutItem>();
        item.size = size;
        item.grow = grow;
        item.align = align;
        return item;
    }

    /// <summary>Pins a point of the object (<paramref name="pivot"/>) to a point of its container (<paramref name="point"/>), moved by an offset.</summary>
    public Anchor Pin(GameObject go, Vector2 point, Vector2 pivot, Vector2 offset = default)
    {
        var a = go.GetComponent<Anchor>() ?? go.AddComponent<Anchor>();
        a.next = null;
        a.point = point;
        a.pivot = pivot;
        a.offset = offset;
        return a;
    }

    /// <summary>Places the object beside another of the same container.</summary>
    public Anchor Beside(GameObject go, GameObject other, Side side, float gap, Align along = Align.Center)
    {
        var a = go.GetComponent<Anchor>() ?? go.AddComponent<Anchor>();
        a.next = other;
        a.side = side;
        a.gap = gap;
        a.along = along;
        a.offset = default;
        return a;
    }

    /// <summary>A rounded card that is a column of its content, with an edge; it takes the pointer so nothing below is pressed through it.</summary>
    public Column Card(GameObject parent, string name = "Card", float width = CardWidth, float spacing = 36)
    {
        var column = Column(parent, name, spacing, padding: Padding.All(CardPadding));
        column.minSize = new Vector2(width, 0);
        var shape = column.gameObject.AddComponent<Shape>();
        shape.color = Palette.Card;
        shape.cornerRadius = 48;
        shape.raycastTarget = true;
        var edge = Box(column.gameObject, "Edge", 0, 0, width, 100, Palette.CardEdge, 48);
        edge.outline = 3;
        edge.gameObject.AddComponent<LayoutItem>().fill = true;
        return column;
    }

    // ---- content ----

    public Text Label(GameObject parent, string name, string text, float size, bool bold = false,
        Color? color = null, TextAlign align = TextAlign.Center, float wrap = 0, float x = 0, float y = 0)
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

    /// <summary>A panel's title.</summary>
    public Text Title(GameObject parent, string text, float size = TypeScale.Heading) => Label(parent, "Title", text, size, bold: true);

    /// <summary>A panel's line of explanation, dimmed and wrapped.</summary>
    public Text Message(GameObject parent, string text, float size = TypeScale.Body, float wrap = 760) =>
        Label(parent, "Message", text, size, color: Palette.TextDim, wrap: wrap);

    /// <summary>A box with a caption over a large value (SCORE, BEST...); the value's label is returned.</summary>
    public Text ValueBox(GameObject parent, string name, string caption, List<Shape> boxes)
    {
        var box = Box(parent, name, 300, 150, Palette.Box, 28);
        boxes.Add(box);
        Label(box.gameObject, "Caption", caption, TypeScale.Caption, bold: true, color: Palette.TextDim, y: 38);
        return Label(box.gameObject, "Value", "0", TypeScale.Figure, bold: true, y: -20);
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

    public Shape Box(GameObject parent, string name, float w, float h, Color color, float radius = 24, ShapeKind kind = ShapeKind.RoundedRectangle) =>
        Box(parent, name, 0, 0, w, h, color, radius, kind);

    public Image Picture(GameObject parent, string name, string sprite, float w, float h = 0, Color? tint = null, float x = 0, float y = 0)
    {
        var img = Node(name, parent, x, y).AddComponent<Image>();
        img.sprite = world.resources.GetSprite(sprite);
        img.size = new Vector2(w, h > 0 ? h : w);
        img.color = tint ?? Color.White;
        return img;
    }

    /// <summary>A wide button with a label (and an icon at its left); primary ones take the accent colour.</summary>
    public Button TextButton(GameObject parent, string name, string label, Action onClick,
        float w = 640, float h = 120, bool primary = false, string? icon = null)
    {
        var shape = Box(parent, name, w, h, Palette.Secondary, h / 2);
        var go = shape.gameObject;
        var button = go.AddComponent<Button>();
        button.AddListener(onClick);
        float textX = 0;
        if (icon != null)
        {
            Picture(go, "Icon", icon, h * 0.46f, x: -w / 2 + h * 0.62f);
            textX = h * 0.18f;
        }
        Label(go, "Label", label, h * 0.36f, bold: true, x: textX);
        Paint(button, primary);
        return button;
    }

    /// <summary>Gives a button made by <see cref="TextButton"/> or <see cref="IconButton"/> another size, its icon and
    /// label following as those builders place them (a round one takes the width as its diameter).</summary>
    public static void Resize(Button button, float w, float h)
    {
        var go = button.gameObject;
        var shape = go.GetComponent<Shape>()!;
        bool round = shape.kind == ShapeKind.Circle;
        shape.size = round ? new Vector2(w, w) : new Vector2(w, h);
        shape.cornerRadius = round ? w / 2 : h / 2;
        bool icon = false;
        foreach (var child in go.Children)
        {
            if (child.name != "Icon" || child.GetComponent<Image>() is not { } picture) continue;
            icon = true;
            picture.size = round ? new Vector2(w * 0.5f, w * 0.5f) : new Vector2(h * 0.46f, h * 0.46f);
            child.transform.localPosition = round ? Vector3.Zero : new Vector3(-w / 2 + h * 0.62f, 0, 0);
        }
        foreach (var child in go.Children)
            if (!round && child.name == "Label" && child.GetComponent<Text>() is { } label)
            {
                label.fontSize = h * 0.36f;
                child.transform.localPosition = new Vector3(icon ? h * 0.18f : 0, 0, 0);
            }
    }

    /// <summary>A text button in the accent colour with dark ink (the primary one), or faint white with white
    /// ink; for buttons that change their part (a selected tab).</summary>
    public static void Paint(Button button, bool primary)
    {
        var go = button.gameObject;
        if (go.GetComponent<Shape>() is { } shape) shape.color = primary ? Palette.Primary : Palette.Secondary;
        var ink = primary ? Palette.OnPrimary : Palette.Text;
        foreach (var child in go.Children)
        {
            if (child.name == "Label" && child.GetComponent<Text>() is { } label) label.color = ink;
            if (child.name == "Icon" && child.GetComponent<Image>() is { } picture) picture.color = ink;
        }
    }

    /// <summary>A round icon button; having no label, it says what it does in a tooltip.</summary>
    public Button IconButton(GameObject parent, string name, string icon, string tooltip, Action onClick, float d = 132, Color? color = null)
    {
        var shape = Box(parent, name, d, d, color ?? Palette.Secondary, d / 2, ShapeKind.Circle);
        var button = shape.gameObject.AddComponent<Button>();
        button.tooltip = tooltip;
        button.AddListener(onClick);
        Picture(shape.gameObject, "Icon", icon, d * 0.5f);
        return button;
    }

    /// <summary>The first button of this name under an object (depth first).</summary>
    public static Button? FindButton(GameObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.name == name && child.GetComponent<Button>() is { } b) return b;
            if (FindButton(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}

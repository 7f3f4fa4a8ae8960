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

    public ScreenKit(World world) => this.World = world;

    public World World { get; }

    public GameObject Node(string name, GameObject? parent, float x = 0, float y = 0)
    {
        var go = World.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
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
        g.Spacing = spacing;
        g.Align = align;
        g.Padding = padding;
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
        item.Size = size;
        item.Grow = grow;
        item.Align = align;
        return item;
    }

    /// <summary>Pins a point of the object (<paramref name="pivot"/>) to a point of its container (<paramref name="point"/>), moved by an offset.</summary>
    public Anchor Pin(GameObject go, Vector2 point, Vector2 pivot, Vector2 offset = default)
    {
        var a = go.GetComponent<Anchor>() ?? go.AddComponent<Anchor>();
        a.Next = null;
        a.Point = point;
        a.Pivot = pivot;
        a.Offset = offset;
        return a;
    }

    /// <summary>Places the object beside another of the same container.</summary>
    public Anchor Beside(GameObject go, GameObject other, Side side, float gap, Align along = Align.Center)
    {
        var a = go.GetComponent<Anchor>() ?? go.AddComponent<Anchor>();
        a.Next = other;
        a.Side = side;
        a.Gap = gap;
        a.Along = along;
        a.Offset = default;
        return a;
    }

    /// <summary>A rounded card that is a column of its content, with an edge; it takes the pointer so nothing below is pressed through it.</summary>
    public Column Card(GameObject parent, string name = "Card", float width = CardWidth, float spacing = 36)
    {
        var column = Column(parent, name, spacing, padding: Padding.All(CardPadding));
        column.MinSize = new Vector2(width, 0);
        var shape = column.GameObject.AddComponent<Shape>();
        shape.Color = Palette.Card;
        shape.CornerRadius = 48;
        shape.RaycastTarget = true;
        var edge = Box(column.GameObject, "Edge", 0, 0, width, 100, Palette.CardEdge, 48);
        edge.Outline = 3;
        edge.GameObject.AddComponent<LayoutItem>().Fill = true;
        return column;
    }

    // ---- content ----

    public Text Label(GameObject parent, string name, string text, float size, bool bold = false,
        Color? color = null, TextAlign align = TextAlign.Center, float wrap = 0, float x = 0, float y = 0)
    {
        var t = Node(name, parent, x, y).AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = color ?? Palette.Text;
        t.Align = align;
        t.WrapWidth = wrap;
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
        Label(box.GameObject, "Caption", caption, TypeScale.Caption, bold: true, color: Palette.TextDim, y: 38);
        return Label(box.GameObject, "Value", "0", TypeScale.Figure, bold: true, y: -20);
    }

    public Shape Box(GameObject parent, string name, float x, float y, float w, float h, Color color, float radius = 24,
        ShapeKind kind = ShapeKind.RoundedRectangle)
    {
        var s = Node(name, parent, x, y).AddComponent<Shape>();
        s.Size = new Vector2(w, h);
        s.Color = color;
        s.CornerRadius = radius;
        s.Kind = kind;
        return s;
    }

    public Shape Box(GameObject parent, string name, float w, float h, Color color, float radius = 24, ShapeKind kind = ShapeKind.RoundedRectangle) =>
        Box(parent, name, 0, 0, w, h, color, radius, kind);

    public Image Picture(GameObject parent, string name, string sprite, float w, float h = 0, Color? tint = null, float x = 0, float y = 0)
    {
        var img = Node(name, parent, x, y).AddComponent<Image>();
        img.Sprite = World.Resources.GetSprite(sprite);
        img.Size = new Vector2(w, h > 0 ? h : w);
        img.Color = tint ?? Color.White;
        return img;
    }

    /// <summary>A wide button with a label (and an icon at its left); primary ones take the accent colour.</summary>
    public Button TextButton(GameObject parent, string name, string label, Action onClick,
        float w = 640, float h = 120, bool primary = false, string? icon = null)
    {
        var shape = Box(parent, name, w, h, Palette.Secondary, h / 2);
        var go = shape.GameObject;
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
        var go = button.GameObject;
        var shape = go.GetComponent<Shape>()!;
        bool round = shape.Kind == ShapeKind.Circle;
        shape.Size = round ? new Vector2(w, w) : new Vector2(w, h);
        shape.CornerRadius = round ? w / 2 : h / 2;
        bool icon = false;
        foreach (var child in go.Children)
        {
            if (child.Name != "Icon" || child.GetComponent<Image>() is not { } picture) continue;
            icon = true;
            picture.Size = round ? new Vector2(w * 0.5f, w * 0.5f) : new Vector2(h * 0.46f, h * 0.46f);
            child.Transform.LocalPosition = round ? Vector3.Zero : new Vector3(-w / 2 + h * 0.62f, 0, 0);
        }
        foreach (var child in go.Children)
            if (!round && child.Name == "Label" && child.GetComponent<Text>() is { } label)
            {
                label.FontSize = h * 0.36f;
                child.Transform.LocalPosition = new Vector3(icon ? h * 0.18f : 0, 0, 0);
            }
    }

    /// <summary>A text button in the accent colour with dark ink (the primary one), or faint white with white
    /// ink; for buttons that change their part (a selected tab).</summary>
    public static void Paint(Button button, bool primary)
    {
        var go = button.GameObject;
        if (go.GetComponent<Shape>() is { } shape) shape.Color = primary ? Palette.Primary : Palette.Secondary;
        var ink = primary ? Palette.OnPrimary : Palette.Text;
        foreach (var child in go.Children)
        {
            if (child.Name == "Label" && child.GetComponent<Text>() is { } label) label.Color = ink;
            if (child.Name == "Icon" && child.GetComponent<Image>() is { } picture) picture.Color = ink;
        }
    }

    /// <summary>A round icon button; having no label, it says what it does in a tooltip.</summary>
    public Button IconButton(GameObject parent, string name, string icon, string tooltip, Action onClick, float d = 132, Color? color = null)
    {
        var shape = Box(parent, name, d, d, color ?? Palette.Secondary, d / 2, ShapeKind.Circle);
        var button = shape.GameObject.AddComponent<Button>();
        button.Tooltip = tooltip;
        button.AddListener(onClick);
        Picture(shape.GameObject, "Icon", icon, d * 0.5f);
        return button;
    }

    /// <summary>The first button of this name under an object (depth first).</summary>
    public static Button? FindButton(GameObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name && child.GetComponent<Button>() is { } b) return b;
            if (FindButton(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}

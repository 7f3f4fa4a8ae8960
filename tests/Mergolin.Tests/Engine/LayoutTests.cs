/*
 * Checks where the layout pass puts objects and what sizes it gives them, for rows, columns,
 * anchors and text. Each test builds a small tree, runs `Layout.Run` over a rectangle and compares
 * local positions, which for the boxes are centres with Y pointing up. The expected numbers are
 * worked out by hand from sizes, padding and gaps, and mostly compared exactly, so changing a
 * default such as spacing shifts them.
 */
using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;

namespace Mergolin.Tests.Engine;

public class LayoutTests
{
    /// <summary>
    /// Gives the object a `Shape` because that supplies the size the layout measures; an object
    /// made without one would have no width or height from here.
    /// </summary>
    private static GameObject Box(TestWorld tw, GameObject parent, string name, float w, float h)
    {
        var go = tw.Make(name, parent);
        go.AddComponent<Shape>().Size = new Vector2(w, h);
        return go;
    }

    /// <summary>
    /// Drops Z and reads the position relative to the parent, so the numbers hold wherever the
    /// container itself ends up.
    /// </summary>
    private static Vector2 At(GameObject go) => new(go.Transform.LocalPosition.X, go.Transform.LocalPosition.Y);

    /// <summary>Three boxes of 100 x 40, 60 x 20 and 80 x 40 in a container of 300 x 300 with padding 10 and
    /// spacing 5: where each centre lands, by axis, cross alignment and spreading.</summary>
    [Theory]
    [InlineData(Axis.Vertical, Align.Center, Justify.Start, 0, 120, 0, 85, 0, 50)]
    [InlineData(Axis.Vertical, Align.Start, Justify.Start, -90, 120, -110, 85, -100, 50)]
    [InlineData(Axis.Vertical, Align.End, Justify.End, 90, -50, 110, -85, 100, -120)]
    [InlineData(Axis.Vertical, Align.Center, Justify.Center, 0, 35, 0, 0, 0, -35)]
    [InlineData(Axis.Vertical, Align.Center, Justify.SpaceBetween, 0, 120, 0, 0, 0, -120)]
    [InlineData(Axis.Horizontal, Align.Center, Justify.Start, -90, 0, -5, 0, 70, 0)]
    [InlineData(Axis.Horizontal, Align.Start, Justify.Center, -75, 120, 10, 130, 85, 120)]
    [InlineData(Axis.Horizontal, Align.End, Justify.SpaceBetween, -90, -120, 10, -130, 100, -120)]
    public void A_line_of_children_is_placed_along_and_across_its_axis(Axis axis, Align align, Justify justify,
        float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var tw = new TestWorld();
        LayoutGroup group = axis == Axis.Vertical ? tw.Make("Line").AddComponent<Column>() : tw.Make("Line").AddComponent<Row>();
        group.FixedSize = new Vector2(300, 300);
        group.Padding = Padding.All(10);
        group.Spacing = 5;
        group.Align = align;
        group.Justify = justify;
        var a = Box(tw, group.GameObject, "A", 100, 40);
        var b = Box(tw, group.GameObject, "B", 60, 20);
        var c = Box(tw, group.GameObject, "C", 80, 40);

        // Padding leaves -140 to 140 on both axes. A column from the start puts A's centre at 140
        // - 20 = 120, B's at 95 - 10 = 85 and C's at 70 - 20 = 50. Centred, the run of 110 (100 of
        // boxes, two gaps of 5) starts at 55, giving 35, 0 and -35. SpaceBetween shares the 180
        // not covered by boxes as two gaps of 90. Across a row, Start is the top edge: 140 - 20 =
        // 120 for A, 140 - 10 = 130 for B.
        Layout.Run(group.GameObject, Rect.Around(Vector2.Zero, new Vector2(300, 300)));

        Assert.Equal(new Vector2(x1, y1), At(a));
        Assert.Equal(new Vector2(x2, y2), At(b));
        Assert.Equal(new Vector2(x3, y3), At(c));
    }

    [Fact]
    public void A_container_fits_its_children_and_its_card_and_a_grown_child_takes_the_room_left()
    {
        var tw = new TestWorld();
        var column = tw.Make("Card").AddComponent<Column>();
        column.Padding = Padding.Symmetric(20, 10);
        column.Spacing = 8;
        // The shape sits on the container itself, so the layout must stretch it to the measured
        // size, as a background.
        var card = column.GameObject.AddComponent<Shape>();
        Box(tw, column.GameObject, "A", 100, 40);
        var inactive = Box(tw, column.GameObject, "Hidden", 50, 30);
        inactive.SetActive(false);
        var collapsed = Box(tw, column.GameObject, "Collapsed", 50, 30);
        collapsed.AddComponent<LayoutItem>().Collapse = true;
        collapsed.SetActive(false);
        // Starts at 1 x 1 so that the later size check can only pass if Fill resized it; it must
        // add neither height nor a gap to the column.
        var edge = Box(tw, column.GameObject, "Edge", 1, 1);
        edge.AddComponent<LayoutItem>().Fill = true;

        // Hidden keeps its place, Collapsed does not; the edge covers the card.
        Assert.Equal(new Vector2(140, 40 + 8 + 30 + 20), Layout.Measure(column.GameObject));
        // The fitted column has no anchor, so it lands in the middle of the area, at (500, 500).
        var root = tw.Make("Root");
        column.GameObject.SetParent(root);
        Layout.Run(root, new Rect(0, 0, 1000, 1000));
        Assert.Equal(new Vector2(140, 98), card.Size);
        Assert.Equal(new Vector2(140, 98), edge.GetComponent<Shape>()!.Size);
        Assert.Equal(new Vector2(500, 500), At(column.GameObject));

        var row = tw.Make("Row").AddComponent<Row>();
        row.FixedSize = new Vector2(400, 50);
        var fixedBox = Box(tw, row.GameObject, "Fixed", 100, 50);
        var grown = Box(tw, row.GameObject, "Grown", 0, 50);
        // Grown takes the 400 - 100 = 300 left over and spans -100 to 200, hence its centre at 50;
        // Fixed spans -200 to -100.
        grown.AddComponent<LayoutItem>().Grow = 1;
        var holder = tw.Make("Holder");
        row.GameObject.SetParent(holder);
        Layout.Run(holder, Rect.Around(Vector2.Zero, new Vector2(400, 50)));
        Assert.Equal(new Vector2(-150, 0), At(fixedBox));
        Assert.Equal(new Vector2(50, 0), At(grown));
    }

    /// <summary>An object of 100 x 50 pinned by a point of its own to a point of a 1000 x 600 area at (0, 0).</summary>
    [Theory]
    [InlineData(0, 1, 0, 1, 0, 0, 50, 575)]
    [InlineData(1, 1, 1, 1, -60, -60, 890, 515)]
    [InlineData(0.5f, 0, 0.5f, 0, 0, 115, 500, 140)]
    [InlineData(0, 0.5f, 0, 0.5f, 48, 0, 98, 300)]
    [InlineData(0, 0, 0.5f, 1, 1480, 856, 1480, 831)]
    public void An_anchor_pins_a_point_of_the_object_to_a_point_of_its_container(float px, float py, float vx, float vy,
        float ox, float oy, float cx, float cy)
    {
        var tw = new TestWorld();
        var root = tw.Make("Root");
        var box = Box(tw, root, "Box", 100, 50);
        var a = box.AddComponent<Anchor>();
        a.Point = new Vector2(px, py);
        a.Pivot = new Vector2(vx, vy);
        a.Offset = new Vector2(ox, oy);

        // The centre is the area's point, plus the offset, plus (0.5 - pivot) times the size. For
        // the top right corner with -60, -60: 1000 - 60 - 50 = 890 and 600 - 60 - 25 = 515. The
        // last case lies outside the area and shows that the position is not clamped to it.
        Layout.Run(root, new Rect(0, 0, 1000, 600));

        Assert.Equal(new Vector2(cx, cy), At(box));
    }

    /// <summary>A box of 40 x 20 beside one of 100 x 60 centred at (0, 0), 10 away.</summary>
    [Theory]
    [InlineData(Side.Below, Align.Center, 0, -50)]
    [InlineData(Side.Above, Align.Start, -30, 50)]
    [InlineData(Side.Right, Align.End, 80, -20)]
    [InlineData(Side.Left, Align.Center, -80, 0)]
    public void An_anchor_puts_an_object_beside_another(Side side, Align along, float cx, float cy)
    {
        var tw = new TestWorld();
        var root = tw.Make("Root");
        var first = Box(tw, root, "First", 100, 60);
        var second = Box(tw, root, "Second", 40, 20);
        var a = second.AddComponent<Anchor>();
        a.Next = first;
        a.Side = side;
        a.Gap = 10;
        a.Along = along;

        // Away from the first box the distance is half of each size plus the gap: 30 + 10 + 10 =
        // 50 vertically, 50 + 10 + 20 = 80 sideways. `Along` lines up edges on the other axis:
        // Start above gives -50 + 20 = -30, End at the right gives -30 + 10 = -20.
        Layout.Run(root, Rect.Around(Vector2.Zero, new Vector2(1000, 1000)));

        Assert.Equal(Vector2.Zero, At(first));
        Assert.Equal(new Vector2(cx, cy), At(second));
    }

    /// <summary>The estimate's advances (0.56 a letter, 0.26 a space, size 10): lines break between words,
    /// inside a word longer than the line, and at '\n'.</summary>
    [Theory]
    [InlineData("abc", 0, 1, 16.8f)]
    [InlineData("abc def", 0, 1, 36.2f)]
    [InlineData("abc def", 30, 2, 16.8f)]
    [InlineData("abcdefgh", 30, 2, 28f)]
    [InlineData("ab\ncdef", 0, 2, 22.4f)]
    [InlineData("", 100, 0, 0f)]
    public void Text_is_measured_in_lines_as_it_is_drawn(string text, float wrap, int lines, float width)
    {
        // A wrap of 0 means no limit. At 30, "abc def" (36.2) breaks at the space, which then
        // counts in neither line, leaving 3 x 5.6 = 16.8; "abcdefgh" fits five letters, 28, as a
        // sixth would make 33.6.
        var size = TextMetrics.Estimate.Measure(text, 10, bold: false, wrap);
        Assert.Equal(lines, size.Lines);
        Assert.Equal(width, size.Width, 3);
        // The first line is as high as the font size and each further one adds 12.5, so two lines
        // are 22.5 high; empty text has no line and no height.
        Assert.Equal(lines == 0 ? 0 : 10 + (lines - 1) * 12.5f, size.Height, 3);
    }

    [Fact]
    public void A_left_aligned_label_starts_where_its_rectangle_does()
    {
        var tw = new TestWorld();
        var column = tw.Make("Column").AddComponent<Column>();
        column.Align = Align.Start;
        column.FixedSize = new Vector2(400, 100);
        var label = tw.Make("Label", column.GameObject).AddComponent<Text>();
        label.Content = "abc";
        label.FontSize = 10;
        label.Align = TextAlign.Left;
        var root = tw.Make("Root");
        column.GameObject.SetParent(root);

        Layout.Run(root, Rect.Around(Vector2.Zero, new Vector2(400, 100)));

        // A left-aligned label is positioned by its left edge, not its centre: the column spans
        // -200 to 200, so X is -200 whatever the text's width.
        Assert.Equal(-200, label.Transform.LocalPosition.X, 3);
    }
}

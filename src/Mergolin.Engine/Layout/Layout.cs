using System.Numerics;
using Mergolin.Engine.UI;

namespace Mergolin.Engine.Layout;

/// <summary>
/// Lays out a tree of objects in two passes: each object's size is measured from the leaves up (a picture,
/// shape or text by its own size, a container by its children), then rectangles are handed down and every
/// object is moved so that its centre is its rectangle's centre, in its parent's space. Children of a
/// container with an <see cref="Anchor"/> or a filling <see cref="LayoutItem"/> are out of its flow; the
/// others line up along its axis. An object that is neither a container nor anchored keeps its own
/// children where they are (a button's icon and label). Nothing here runs per frame: a screen lays itself
/// out when it is built and when the canvas changes.
/// </summary>
public static class Layout
{
    /// <summary>Lays out the children of <paramref name="root"/> inside <paramref name="area"/> (in the root's own
    /// space): anchored ones by their anchors, the others centred in it.</summary>
    public static void Run(GameObject root, Rect area)
    {
        var metrics = root.World.TextMetrics;
        var group = root.GetComponent<LayoutGroup>();
        if (group != null) ArrangeGroup(root, group, area, metrics);
        else ArrangeChildren(root, area, metrics, flow: null);
    }

    /// <summary>Where a laid-out object lies on the canvas: its size as measured, around its position.</summary>
    public static Rect Bounds(GameObject go)
    {
        var p = go.Transform.Position;
        return Rect.Around(new Vector2(p.X, p.Y), Measure(go));
    }

    /// <summary>The size an object asks for (its rectangle when nothing constrains it).</summary>
    public static Vector2 Measure(GameObject go) => Measure(go, go.World.TextMetrics);

    private static Vector2 Measure(GameObject go, TextMetrics metrics)
    {
        var item = go.GetComponent<LayoutItem>();
        var asked = item?.Size ?? Vector2.Zero;
        if (asked.X > 0 && asked.Y > 0) return asked;
        var natural = Natural(go, metrics);
        return new Vector2(asked.X > 0 ? asked.X : natural.X, asked.Y > 0 ? asked.Y : natural.Y);
    }

    private static Vector2 Natural(GameObject go, TextMetrics metrics)
    {
        var group = go.GetComponent<LayoutGroup>();
        if (group != null)
        {
            var content = Vector2.Zero;
            int n = 0;
            foreach (var child in go.Children)
            {
                if (!InFlow(child)) continue;
                var s = Measure(child, metrics);
                n++;
                switch (group.Axis)
                {
                    case Axis.Vertical: content = new Vector2(Math.Max(content.X, s.X), content.Y + s.Y); break;
                    case Axis.Horizontal: content = new Vector2(content.X + s.X, Math.Max(content.Y, s.Y)); break;
                    default: content = Vector2.Max(content, s); break;
                }
            }
            if (n > 1 && group.Axis == Axis.Vertical) content.Y += group.Spacing * (n - 1);
            if (n > 1 && group.Axis == Axis.Horizontal) content.X += group.Spacing * (n - 1);
            var size = Vector2.Max(content + new Vector2(group.Padding.Horizontal, group.Padding.Vertical), group.MinSize);
            if (group.FixedSize.X > 0) size.X = group.FixedSize.X;
            if (group.FixedSize.Y > 0) size.Y = group.FixedSize.Y;
            return size;
        }
        var scale = go.Transform.LocalScale;
        var absScale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Text text:
                    var t = metrics.Measure(text);
                    return new Vector2(text.WrapWidth > 0 ? text.WrapWidth : t.Width, t.Height) * absScale;
                case Graphic g:
                    return g.Size * absScale;
            }
        }
        return Vector2.Zero;
    }

    private static bool InFlow(GameObject child)
    {
        if (child.IsDestroyed || child.GetComponent<Anchor>() != null) return false;
        var item = child.GetComponent<LayoutItem>();
        if (item == null) return true;
        return !item.Ignore && !item.Fill && !(item.Collapse && !child.ActiveSelf);
    }

    /// <summary>Puts an object's centre on its rectangle's centre (in the parent's space) and lays out its children.</summary>
    private static void Place(GameObject go, Rect rect, TextMetrics metrics)
    {
        var p = go.Transform.LocalPosition;
        var c = rect.Center;
        // A text label starts, centres or ends on its position.
        if (go.GetComponent<Text>() is { } text)
            c.X = text.Align switch { TextAlign.Left => rect.X, TextAlign.Right => rect.Right, _ => c.X };
        go.Transform.LocalPosition = new Vector3(c.X, c.Y, p.Z);
        var own = Rect.Around(Vector2.Zero, rect.Size);
        var group = go.GetComponent<LayoutGroup>();
        if (group != null) ArrangeGroup(go, group, own, metrics);
        else ArrangeChildren(go, own, metrics, flow: null, placeFlow: false);
    }

    private static void ArrangeGroup(GameObject go, LayoutGroup group, Rect own, TextMetrics metrics)
    {
        if (group.FitGraphic)
            foreach (var comp in go.Components)
                if (comp is Graphic g and not Text) g.Size = own.Size;
        ArrangeChildren(go, own, metrics, group);
    }

    private static void ArrangeChildren(GameObject go, Rect own, TextMetrics metrics, LayoutGroup? flow, bool placeFlow = true)
    {
        var content = flow == null ? own : own.Inset(flow.Padding);
        if (flow != null && flow.Axis != Axis.None) ArrangeLine(go, flow, content, metrics);
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (child.IsDestroyed) continue;
            var item = child.GetComponent<LayoutItem>();
            if (item is { Ignore: true }) continue;
            if (child.GetComponent<Anchor>() is { } anchor)
            {
                Place(child, Anchored(anchor, Measure(child, metrics), own, metrics), metrics);
            }
            else if (item is { Fill: true })
            {
                foreach (var comp in child.Components)
                    if (comp is Graphic g and not Text) g.Size = own.Size;
                Place(child, own, metrics);
            }
            else if (flow != null && flow.Axis == Axis.None)
            {
                if (!InFlow(child)) continue;
                Place(child, Aligned(Measure(child, metrics), content, item?.Align ?? flow.Align), metrics);
            }
            else if (flow == null && placeFlow)
            {
                // The root of a layout: children without an anchor are centred in it.
                Place(child, Rect.Around(content.Center, Measure(child, metrics)), metrics);
            }
        }
    }

    /// <summary>A child of a stack: centred, or against an edge on both axes, or stretched.</summary>
    private static Rect Aligned(Vector2 size, Rect area, Align align) => align switch
    {
        Align.Stretch => area,
        Align.Start => new Rect(area.X, area.Top - size.Y, size.X, size.Y),
        Align.End => new Rect(area.Right - size.X, area.Y, size.X, size.Y),
        _ => Rect.Around(area.Center, size),
    };

    private static void ArrangeLine(GameObject go, LayoutGroup group, Rect content, TextMetrics metrics)
    {
        bool vertical = group.Axis == Axis.Vertical;
        var kids = go.Children;
        int n = 0;
        float total = 0, grow = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!InFlow(kids[i])) continue;
            var s = Measure(kids[i], metrics);
            total += vertical ? s.Y : s.X;
            grow += kids[i].GetComponent<LayoutItem>()?.Grow ?? 0;
            n++;
        }
        if (n == 0) return;
        float room = vertical ? content.Height : content.Width;
        float spare = room - total - group.Spacing * (n - 1);
        float gap = group.Spacing, lead = 0;
        if (grow <= 0 && spare > 0)
        {
            switch (group.Justify)
            {
                case Justify.Center: lead = spare / 2; break;
                case Justify.End: lead = spare; break;
                case Justify.SpaceBetween when n > 1: gap += spare / (n - 1); break;
                case Justify.SpaceBetween: lead = spare / 2; break;
            }
        }
        float cursor = lead;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!InFlow(child)) continue;
            var item = child.GetComponent<LayoutItem>();
            var s = Measure(child, metrics);
            float main = vertical ? s.Y : s.X;
            if (grow > 0 && spare > 0 && item is { Grow: > 0 }) main += spare * item.Grow / grow;
            var align = item?.Align ?? group.Align;
            Rect rect;
            if (vertical)
            {
                float w = align == Align.Stretch ? content.Width : s.X;
                float x = align switch
                {
                    Align.Start or Align.Stretch => content.X,
                    Align.End => content.Right - w,
                    _ => content.X + (content.Width - w) / 2,
                };
                rect = new Rect(x, content.Top - cursor - main, w, main);
            }
            else
            {
                float h = align == Align.Stretch ? content.Height : s.Y;
                float y = align switch
                {
                    Align.Start or Align.Stretch => content.Top - h,
                    Align.End => content.Y,
                    _ => content.Y + (content.Height - h) / 2,
                };
                rect = new Rect(content.X + cursor, y, main, h);
            }
            Place(child, rect, metrics);
            cursor += main + gap;
        }
    }

    private static Rect Anchored(Anchor anchor, Vector2 size, Rect area, TextMetrics metrics)
    {
        if (anchor.Next is { } other && !other.IsDestroyed)
        {
            var o = Rect.Around(new Vector2(other.Transform.LocalPosition.X, other.Transform.LocalPosition.Y), Measure(other, metrics));
            float x, y;
            if (anchor.Side is Side.Above or Side.Below)
            {
                x = anchor.Along switch
                {
                    Align.Start => o.X,
                    Align.End => o.Right - size.X,
                    _ => o.Center.X - size.X / 2,
                };
                y = anchor.Side == Side.Above ? o.Top + anchor.Gap : o.Y - anchor.Gap - size.Y;
            }
            else
            {
                y = anchor.Along switch
                {
                    Align.Start => o.Top - size.Y,
                    Align.End => o.Y,
                    _ => o.Center.Y - size.Y / 2,
                };
                x = anchor.Side == Side.Right ? o.Right + anchor.Gap : o.X - anchor.Gap - size.X;
            }
            return new Rect(x + anchor.Offset.X, y + anchor.Offset.Y, size.X, size.Y);
        }
        var at = new Vector2(area.X + anchor.Point.X * area.Width, area.Y + anchor.Point.Y * area.Height);
        var corner = at - anchor.Pivot * size + anchor.Offset;
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }
}

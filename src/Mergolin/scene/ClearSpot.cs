using System.Numerics;
using Mergolin.Board;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>
/// Where a label that comes and goes (a tooltip, a notice) can stand without covering what a screen shows: the
/// boxes of its active buttons, labels and pictures (the board's tiles left out: the board is play, not a
/// control), and the nearest of a list of places that meets none of them.
/// </summary>
public sealed class ClearSpot
{
    private readonly List<Rect> _taken = new();

    /// <summary>Takes in what the screen under <paramref name="root"/> shows; of <paramref name="about"/> (the button a
    /// tooltip is about) only its own box, not its icon and label.</summary>
    public void Collect(GameObject root, TextMetrics metrics, GameObject? about)
    {
        _taken.Clear();
        Walk(root, metrics, about);
    }

    private void Walk(GameObject go, TextMetrics metrics, GameObject? about)
    {
        if (!go.ActiveInHierarchy || go.GetComponent<Tile>() != null) return;
        if (go.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return;
        var p = go.Transform.Position;
        var at = new Vector2(p.X, p.Y);
        var scale = go.Transform.LossyScale;
        var abs = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (go.GetComponent<Button>() is { } button)
        {
            _taken.Add(Rect.Around(at, button.HitSize));
            if (go == about) return;
        }
        else if (go.GetComponent<Text>() is { } text && !text.Chars.IsEmpty)
        {
            var size = metrics.Measure(text);
            var box = new Vector2(size.Width, size.Height) * abs;
            float left = text.Align switch
            {
                TextAlign.Left => at.X,
                TextAlign.Right => at.X - box.X,
                _ => at.X - box.X / 2,
            };
            _taken.Add(new Rect(left, at.Y - box.Y / 2, box.X, box.Y));
        }
        else if (go.GetComponent<Image>() is { Sprite: not null } image) _taken.Add(Rect.Around(at, image.Size * abs));
        for (int i = 0; i < go.ChildCount; i++) Walk(go.GetChild(i), metrics, about);
    }

    /// <summary>Adds a box to keep off besides what was collected.</summary>
    public void Take(Rect box) => _taken.Add(box);

    /// <summary>How much of the box the collected things cover (0: it is clear of them all).</summary>
    public float Covered(Rect box)
    {
        float covered = 0;
        foreach (var t in _taken)
        {
            float w = MathF.Min(box.Right, t.Right) - MathF.Max(box.X, t.X);
            float h = MathF.Min(box.Top, t.Top) - MathF.Max(box.Y, t.Y);
            if (w > 0.5f && h > 0.5f) covered += w * h;
        }
        return covered;
    }

    /// <summary>The first of the centres (in the order of preference) where a box of this size, kept inside the
    /// area, is clear; failing that, the one where it covers least.</summary>
    public Vector2 Best(IEnumerable<Vector2> centres, Vector2 size, Rect area) => Best(centres, size, area, out _);

    /// <summary>As <see cref="Best(IEnumerable{Vector2}, Vector2, Rect)"/>, saying how much the place found covers.</summary>
    public Vector2 Best(IEnumerable<Vector2> centres, Vector2 size, Rect area, out float covered)
    {
        Vector2 best = default;
        covered = float.PositiveInfinity;
        foreach (var c in centres)
        {
            var at = Inside(c, size, area);
            float here = Covered(Rect.Around(at, size));
            if (here < covered)
            {
                covered = here;
                best = at;
                if (here <= 0) break;
            }
        }
        return best;
    }

    /// <summary>A centre moved so that the box lies inside the area (centred on it if it is larger).</summary>
    public static Vector2 Inside(Vector2 centre, Vector2 size, Rect area) => new(
        Math.Clamp(centre.X, area.X + size.X / 2, Math.Max(area.X + size.X / 2, area.Right - size.X / 2)),
        Math.Clamp(centre.Y, area.Y + size.Y / 2, Math.Max(area.Y + size.Y / 2, area.Top - size.Y / 2)));
}

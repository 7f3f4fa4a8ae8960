using System.Numerics;
using Mergolin.Engine;
using Mergolin.Engine.Layout;
using Mergolin.Engine.UI;

namespace Mergolin.Scene;

/// <summary>A short notice near the bottom of the canvas, in its middle, that fades away by itself; where that
/// would cover a control or a readout of the screen in front, at the nearest place that covers none (narrower and
/// taller if need be). Over a screen that leaves no such place (a full list) it waits until another is in front.
/// It sits on the holder of the notice's panel and follows the canvas when it changes.</summary>
public sealed class Toast : Component
{
    /// <summary>The game it belongs to, handed in as the scene is built.</summary>
    public GameContext context = null!;

    public const double ShowSeconds = 2.2;

    public Panel panel = null!;
    public Text label = null!;
    private Routine? _routine;

    public const float Height = 220;

    /// <summary>Where the notice stands on the canvas.</summary>
    public Rect Box => Rect.Around(new Vector2(transform.position.X, transform.position.Y),
        panel.gameObject.GetChild(0).GetComponent<Shape>()!.size);

    protected override void Awake()
    {
        world.ViewChanged += Replace;
        Place();
    }

    protected override void OnDestroy() => world.ViewChanged -= Replace;

    private void Replace() => Place();

    /// <summary>A notice is waiting for a screen it can stand on without covering anything.</summary>
    public bool waiting { get; private set; }
    private object? _triedOn;

    private object? Front => context.Navigator?.Front;

    protected override void Update()
    {
        if (waiting && Front != _triedOn) TryShow();
    }

    private void TryShow()
    {
        _triedOn = Front;
        if (!Place())
        {
            if (!waiting) world.Log("Notice waits for room: " + label.text);
            waiting = true;
            if (panel.isVisible) panel.Hide(animated: false);
            return;
        }
        waiting = false;
        panel.Show();
        _routine?.Stop();
        _routine = StartCoroutine(HideLater());
    }

    private readonly ClearSpot _spot = new();
    private const float Step = 30, Edge = 20;

    /// <summary>Places the notice; false when every place covers something of the screen in front.</summary>
    private bool Place()
    {
        var canvas = world.canvasSize;
        var preferred = new Vector2(canvas.X / 2, Height);
        if (context.Navigator?.Front is { } front) _spot.Collect(front.Body, world.textMetrics, null);
        else _spot.Collect(gameObject, world.textMetrics, gameObject);
        var area = new Rect(Edge, Edge, canvas.X - 2 * Edge, canvas.Y - 2 * Edge);
        // Wide and low first; narrower (and taller) when that finds no clear place; else where it covers least.
        (float wrap, Vector2 at, float covered) best = (0, preferred, float.PositiveInfinity);
        foreach (float wrap in Wraps)
        {
            var size = Fit(wrap);
            var at = _spot.Best(Places(preferred, size, canvas), size, area, out float covered);
            if (covered < best.covered) best = (wrap, at, covered);
            if (covered <= 0) break;
        }
        Fit(best.wrap);
        transform.localPosition = new Vector3(best.at, 0);
        return best.covered <= 0;
    }

    private static readonly float[] Wraps = [860, 620, 460];
    private static readonly Vector2 Padding = new(40, 30);

    /// <summary>Wraps the text at this width and fits the box round it; its size.</summary>
    private Vector2 Fit(float wrap)
    {
        label.wrapWidth = wrap;
        var text = world.textMetrics.Measure(label);
        var size = new Vector2(text.Width, text.Height) + 2 * Padding;
        size = Vector2.Max(size, new Vector2(0, MinHeight));
        panel.gameObject.GetChild(0).GetComponent<Shape>()!.size = size;
        return size;
    }

    private const float MinHeight = 110;

    /// <summary>Places on a grid over the canvas, nearest the usual one first.</summary>
    private static List<Vector2> Places(Vector2 preferred, Vector2 size, Vector2 canvas)
    {
        var places = new List<Vector2> { preferred };
        for (float y = size.Y / 2 + Edge; y <= canvas.Y - size.Y / 2 - Edge; y += Step)
            for (float x = size.X / 2 + Edge; x <= canvas.X - size.X / 2 - Edge; x += Step)
                places.Add(new Vector2(x, y));
        places.Sort(1, places.Count - 1, Comparer<Vector2>.Create((a, b) =>
            Vector2.DistanceSquared(a, preferred).CompareTo(Vector2.DistanceSquared(b, preferred))));
        return places;
    }

    public void Show(string message)
    {
        label.text = message;
        waiting = false;
        TryShow();
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        panel.Hide();
    }
}

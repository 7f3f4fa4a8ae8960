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
    public GameContext Context = null!;

    public const double ShowSeconds = 2.2;

    public Panel Panel = null!;
    public Text Label = null!;
    private Routine? _routine;

    public const float Height = 220;

    /// <summary>Where the notice stands on the canvas.</summary>
    public Rect Box => Rect.Around(new Vector2(Transform.Position.X, Transform.Position.Y),
        Panel.GameObject.GetChild(0).GetComponent<Shape>()!.Size);

    protected override void Awake()
    {
        World.ViewChanged += Replace;
        Place();
    }

    protected override void OnDestroy() => World.ViewChanged -= Replace;

    private void Replace() => Place();

    /// <summary>A notice is waiting for a screen it can stand on without covering anything.</summary>
    public bool Waiting { get; private set; }
    private object? _triedOn;

    private object? Front => Context.Navigator?.Front;

    protected override void Update()
    {
        if (Waiting && Front != _triedOn) TryShow();
    }

    private void TryShow()
    {
        _triedOn = Front;
        if (!Place())
        {
            if (!Waiting) World.Log("Notice waits for room: " + Label.Content);
            Waiting = true;
            if (Panel.IsVisible) Panel.Hide(animated: false);
            return;
        }
        Waiting = false;
        Panel.Show();
        _routine?.Stop();
        _routine = StartCoroutine(HideLater());
    }

    private readonly ClearSpot _spot = new();
    private const float Step = 30, Edge = 20;

    /// <summary>Places the notice; false when every place covers something of the screen in front.</summary>
    private bool Place()
    {
        var canvas = World.CanvasSize;
        var preferred = new Vector2(canvas.X / 2, Height);
        if (Context.Navigator?.Front is { } front) _spot.Collect(front.Body, World.TextMetrics, null);
        else _spot.Collect(GameObject, World.TextMetrics, GameObject);
        var area = new Rect(Edge, Edge, canvas.X - 2 * Edge, canvas.Y - 2 * Edge);
        // Wide and low first; narrower (and taller) when that finds no clear place; else where it covers least.
        (float wrap, Vector2 at, float covered) best = (0, preferred, float.PositiveInfinity);
        foreach (float wrap in _wraps)
        {
            var size = Fit(wrap);
            var at = _spot.Best(Places(preferred, size, canvas), size, area, out float covered);
            if (covered < best.covered) best = (wrap, at, covered);
            if (covered <= 0) break;
        }
        Fit(best.wrap);
        Transform.LocalPosition = new Vector3(best.at, 0);
        return best.covered <= 0;
    }

    private static readonly float[] _wraps = [860, 620, 460];
    private static readonly Vector2 _padding = new(40, 30);

    /// <summary>Wraps the text at this width and fits the box round it; its size.</summary>
    private Vector2 Fit(float wrap)
    {
        Label.WrapWidth = wrap;
        var text = World.TextMetrics.Measure(Label);
        var size = new Vector2(text.Width, text.Height) + 2 * _padding;
        size = Vector2.Max(size, new Vector2(0, MinHeight));
        Panel.GameObject.GetChild(0).GetComponent<Shape>()!.Size = size;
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
        Label.Content = message;
        Waiting = false;
        TryShow();
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        Panel.Hide();
    }
}

using System.Numerics;
using Mergolin.Engine;

namespace Mergolin.Scene;

/// <summary>Spreads the drifting background shapes over everything the window shows (the canvas and the
/// margins beside it), so the background has no edge whatever the window's shape; each shape keeps its place
/// as a fraction of that area when the window changes.</summary>
public sealed class DriftField : Component
{
    private readonly List<(Drifter drifter, Vector2 unit)> _shapes = new();

    /// <summary>A shape whose home is this fraction (0 to 1 on each axis) of the area shown.</summary>
    public void Add(Drifter drifter, Vector2 unit) => _shapes.Add((drifter, unit));

    protected override void Awake()
    {
        World.ViewChanged += Spread;
        Spread();
    }

    protected override void OnDestroy() => World.ViewChanged -= Spread;

    private void Spread()
    {
        var view = World.ViewRect;
        foreach (var (drifter, unit) in _shapes)
            drifter.Home = new Vector2(view.X + unit.X * view.Width, view.Y + unit.Y * view.Height);
    }
}

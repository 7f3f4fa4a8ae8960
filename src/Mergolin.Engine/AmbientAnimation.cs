namespace Mergolin.Engine;

/// <summary>
/// Slow, endless motion of the backdrop, driven by <see cref="World.AmbientTime"/>. What it changes is drawn
/// like anything else, but it does not count as activity: while nothing else on screen changes, the world
/// moves it only <see cref="World.AmbientRate"/> times a second, so a still screen is redrawn that often
/// instead of every frame.
/// </summary>
public abstract class AmbientAnimation : Component
{
    /// <summary>The time to show, in seconds of game time (see <see cref="World.AmbientTime"/>).</summary>
    protected double AmbientTime => World.AmbientTime;
}

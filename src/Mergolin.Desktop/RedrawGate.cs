namespace Mergolin.Desktop;

/// <summary>
/// Whether the host draws a frame: when the world reports a change, when the window's size, focus or
/// minimised state changed, when something asked for another frame (the window was exposed, the last frame
/// drew text from a stand-in font size), and at least every <see cref="KeepAliveSeconds"/>; never while
/// the window is minimised. A skipped frame leaves the last picture on screen.
/// </summary>
internal sealed class RedrawGate
{
    public const double KeepAliveSeconds = 1;

    private int _width = -1, _height = -1;
    private bool _focused, _minimised;
    private bool _again = true;
    private double _lastDrawn = double.NegativeInfinity;

    /// <summary>Draw the next frame whatever the world says.</summary>
    public void Invalidate() => _again = true;

    /// <param name="now">Seconds on any steady clock.</param>
    public bool ShouldDraw(bool worldChanged, int width, int height, bool focused, bool minimised, double now)
    {
        if (width != _width || height != _height || focused != _focused || minimised != _minimised) _again = true;
        _width = width;
        _height = height;
        _focused = focused;
        _minimised = minimised;
        if (minimised) return false;
        if (!worldChanged && !_again && now - _lastDrawn < KeepAliveSeconds) return false;
        _again = false;
        _lastDrawn = now;
        return true;
    }
}

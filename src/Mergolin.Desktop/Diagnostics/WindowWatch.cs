using System.Globalization;
using Mergolin.Desktop.Rendering;
using Mergolin.Engine;
using Raylib_cs;

namespace Mergolin.Desktop.Diagnostics;

/// <summary>
/// Logs what happens to the window while the game runs: a new size once it has settled (with the text drawn
/// and the font sizes loaded by then, to show the text was re-rasterised for it), and minimising and restoring.
/// </summary>
internal sealed class WindowWatch
{
    private const int SettleFrames = 10;

    private readonly ILog _log;
    private int _width, _height;
    private bool _minimised;
    private bool _pending;
    private int _steady;
    private int _loadsSeen;

    public WindowWatch(ILog log)
    {
        _log = log;
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
    }

    public void AfterFrame(in DrawCounts drawn, FontCache fonts)
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _log.Log(minimised ? "Window minimised" : "Window restored");
        }

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != _width || h != _height)
        {
            _width = w;
            _height = h;
            _pending = true;
            _steady = 0;
            _loadsSeen = fonts.TotalLoads;
            return;
        }
        if (!_pending) return;
        // Settled: the same size and no font loaded for a few frames.
        if (fonts.TotalLoads != _loadsSeen)
        {
            _loadsSeen = fonts.TotalLoads;
            _steady = 0;
            return;
        }
        if (++_steady < SettleFrames) return;
        _pending = false;
        _log.Log(string.Create(CultureInfo.InvariantCulture,
            $"Window now {w}x{h} px: {drawn.Glyphs} glyphs in {drawn.TextRuns} text lines drawn, {fonts.LoadedCount} font sizes loaded ({fonts.TotalLoads} loads so far)"));
    }
}

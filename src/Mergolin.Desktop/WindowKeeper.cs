using Mergolin.Engine.Storage;
using Raylib_cs;

namespace Mergolin.Desktop;

/// <summary>
/// The open window's place (desktop extension): toggles borderless fullscreen on the monitor the window is on
/// (F11, Alt+Enter) and back to where it was, and writes the window's place into the settings, the windowed
/// one while fullscreen, so that the next start opens it there (see <see cref="WindowPlacement"/>).
/// </summary>
internal sealed class WindowKeeper
{
    private readonly float _scale;
    private WindowBox _windowed;

    /// <param name="scale">The display scale the window was sized by.</param>
    public WindowKeeper(float scale) => _scale = scale > 0 ? scale : 1;

    public bool Fullscreen { get; private set; }

    /// <summary>The monitors there are now, in raylib's order (the primary first).</summary>
    public static List<MonitorArea> Monitors()
    {
        int count = Raylib.GetMonitorCount();
        var monitors = new List<MonitorArea>(count);
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>The window's place on the desktop as it is now.</summary>
    public static WindowBox Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowBox(Raylib.GetCurrentMonitor(), (int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Fills the monitor the window is on, without a frame, or puts the window back where it was.</summary>
    public void Toggle()
    {
        if (!Fullscreen)
        {
            _windowed = Current();
            Raylib.ToggleBorderlessWindowed();
            Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Size first, then the place (raylib's own memory of the place is only as new as its last move).
        Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
    }

    /// <summary>The window's place as the settings keep it: while fullscreen, the windowed place it goes back to.</summary>
    public WindowPlacement Placement() =>
        WindowPlacement.Of(Fullscreen ? _windowed : Current(), Monitors(), _scale, Fullscreen);

    /// <summary>Writes the window's place into the settings (they reach the disk with the next store write).</summary>
    public void Keep(StoredSettings settings) => Placement().Write(settings);
}

using Mergolin.Engine.Storage;

namespace Mergolin.Desktop;

/// <summary>A monitor's area on the desktop, in pixels (the desktop's origin is the primary monitor's corner).</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>Where and how large to open the window: the monitor, the top-left corner on the desktop, the size in
/// pixels.</summary>
public readonly record struct WindowBox(int Monitor, int X, int Y, int Width, int Height);

/// <summary>
/// The window's place as the settings keep it between runs (desktop extension): the monitor it was on, its
/// top-left corner relative to that monitor in pixels, its size in logical pixels (pixels divided by the display
/// scale, so it looks as large on a display of another scale) and whether it was fullscreen. While fullscreen it
/// keeps the windowed place the window goes back to.
/// </summary>
public readonly record struct WindowPlacement(int Monitor, int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string MonitorKey = "window_monitor";
    public const string XKey = "window_x";
    public const string YKey = "window_y";
    public const string WidthKey = "window_width";
    public const string HeightKey = "window_height";
    public const string FullscreenKey = "window_fullscreen";
    /// <summary>The smallest window, in pixels (the canvas still reads at this size).</summary>
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>The kept place, or null when the settings keep no usable size (the first start, or a size that
    /// is not positive).</summary>
    public static WindowPlacement? Read(StoredSettings settings)
    {
        int width = settings.GetInt(WidthKey), height = settings.GetInt(HeightKey);
        if (width <= 0 || height <= 0) return null;
        return new WindowPlacement(settings.GetInt(MonitorKey), settings.GetInt(XKey), settings.GetInt(YKey), width, height,
            settings.GetInt(FullscreenKey) != 0);
    }

    public void Write(StoredSettings settings)
    {
        settings.SetInt(MonitorKey, Monitor);
        settings.SetInt(XKey, X);
        settings.SetInt(YKey, Y);
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        settings.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>The place of a window seen at <paramref name="box"/> (its position on the desktop, its size in
    /// pixels), as kept: relative to its monitor, the size divided by <paramref name="scale"/>.</summary>
    public static WindowPlacement Of(WindowBox box, IReadOnlyList<MonitorArea> monitors, float scale, bool fullscreen)
    {
        var origin = (uint)box.Monitor < (uint)monitors.Count ? monitors[box.Monitor] : default;
        scale = scale > 0 ? scale : 1;
        return new WindowPlacement(box.Monitor, box.X - origin.X, box.Y - origin.Y,
            Math.Max(1, (int)MathF.Round(box.Width / scale)), Math.Max(1, (int)MathF.Round(box.Height / scale)), fullscreen);
    }

    /// <summary>
    /// Where to open a window kept at this place on the monitors there are now: on its monitor if that still
    /// exists, else on the first; the size times <paramref name="scale"/>, no larger than the monitor and no
    /// smaller than the smallest window; the position kept relative to the monitor, moved just far enough for
    /// the whole window to lie on it. Without monitors the size alone is kept, at the desktop's origin; a
    /// monitor that reports no size clamps nothing.
    /// </summary>
    public WindowBox Fit(IReadOnlyList<MonitorArea> monitors, float scale)
    {
        int width = Math.Max(MinWidth, Scaled(Width, scale));
        int height = Math.Max(MinHeight, Scaled(Height, scale));
        if (monitors.Count == 0) return new WindowBox(0, 0, 0, width, height);
        int index = (uint)Monitor < (uint)monitors.Count ? Monitor : 0;
        var m = monitors[index];
        // In 64 bits: a kept position may be anything a settings file can hold.
        long x = (long)m.X + X, y = (long)m.Y + Y;
        if (m.Width > 0 && m.Height > 0)
        {
            width = Math.Min(width, m.Width);
            height = Math.Min(height, m.Height);
            x = Math.Clamp(x, m.X, (long)m.X + m.Width - width);
            y = Math.Clamp(y, m.Y, (long)m.Y + m.Height - height);
        }
        return new WindowBox(index, (int)Math.Clamp(x, int.MinValue, int.MaxValue), (int)Math.Clamp(y, int.MinValue, int.MaxValue), width, height);
    }

    /// <summary>A length times the scale, in whole pixels, kept within what a window can be.</summary>
    private static int Scaled(int length, float scale) =>
        (int)MathF.Round(Math.Clamp(length * (scale > 0 ? scale : 1), 0, MaxLength));

    private const float MaxLength = 1 << 16;
}

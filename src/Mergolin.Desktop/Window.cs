using Mergolin.Desktop.Resources;
using Mergolin.Engine;
using Raylib_cs;

namespace Mergolin.Desktop;

/// <summary>
/// Opens the game window: resizable, vsync, Escape left to the game, 4x multisampling unless OpenGL draws
/// on the CPU (or as --msaa says), where the last run left it (and fullscreen if it was); the host paces
/// frames itself at <see cref="FrameRate"/>. raylib's high-DPI
/// mode is off (it mis-scales after a resize), so the display's scale is read after opening and the window is
/// sized in physical pixels ourselves.
/// </summary>
internal static class Window
{
    public const string Title = "Mergolin";
    private const float MonitorShare = 0.85f;

    /// <summary>The icon sizes handed to the window (the window manager picks the one it draws).</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128];

    /// <summary>Frames a second the host runs at: the monitor's rate, 60 when it reports none.</summary>
    public static int FrameRate { get; private set; } = 60;

    /// <summary>Whether OpenGL draws on the CPU here (read from the driver once the window is open).</summary>
    public static bool SoftwareRendering { get; private set; }

    /// <summary>Whether the window has 4x multisampling.</summary>
    public static bool Multisampling { get; private set; }

    /// <summary>The open window's place: fullscreen and back, and what the settings keep of it.</summary>
    public static WindowKeeper Keeper { get; private set; } = new(1);

    /// <param name="kept">Where the window was at the end of the last run (null: the first start, or a run that
    /// sizes its window itself); it opens there, fitted to the monitors there are now.</param>
    /// <summary>The window asked for is larger than the largest monitor: a bad option, not a broken display.</summary>
    public static bool RefusedSize { get; private set; }

    public static bool Open(HostOptions options, AssetFolder assets, ILog log, WindowPlacement? kept, out string error)
    {
        RefusedSize = false;
        // Held until the window has its own connection (see DisplayCheck).
        using var display = DisplayCheck.Open(out error);
        if (display == null) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool guess = SoftwareRenderer.Guess(Environment.GetEnvironmentVariable);
        SoftwareRenderer.LimitThreads(guess);
        if (!Init(options, options.Multisampling ?? !guess, out error)) return false;
        var rendererName = SoftwareRenderer.CurrentName();
        SoftwareRendering = rendererName != null ? SoftwareRenderer.IsSoftware(rendererName) : guess;
        if (options.Multisampling == null && SoftwareRendering != guess)
        {
            // Guessed wrong: multisampling is fixed when the window is made, so make it again.
            Raylib.CloseWindow();
            SoftwareRenderer.LimitThreads(SoftwareRendering);
            if (!Init(options, !SoftwareRendering, out error)) return false;
        }

        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        var dpi = Raylib.GetWindowScaleDPI();
        float scale = options.DisplayScale ?? (dpi.X > 0 ? dpi.X : 1);
        int width, height;
        if (kept is { } place)
        {
            var box = place.Fit(WindowKeeper.Monitors(), scale);
            (width, height) = CanvasView.Readable(box.Width, box.Height, scale, Raylib.GetMonitorWidth(box.Monitor), Raylib.GetMonitorHeight(box.Monitor));
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(box.X, box.Y);
            monitor = box.Monitor;
            (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        else
        {
            (width, height) = options.Window is { } asked
                ? ((int)MathF.Round(asked.Width * scale), (int)MathF.Round(asked.Height * scale))
                : FirstWindow(monitorWidth, monitorHeight);
            var (largestWidth, largestHeight) = LargestMonitor();
            if (options.Window is { } wanted && largestWidth > 0 && (width > largestWidth || height > largestHeight))
            {
                // The window would not fit any screen (and its buffers could take gigabytes): refused as a bad option.
                Raylib.CloseWindow();
                RefusedSize = true;
                error = $"--window {wanted.Width}x{wanted.Height} is {width}x{height} pixels at display scale {scale:0.##}, larger than the largest monitor ({largestWidth}x{largestHeight})";
                return false;
            }
            (width, height) = CanvasView.Readable(width, height, scale, monitorWidth, monitorHeight);
            Raylib.SetWindowSize(width, height);
            if (monitorWidth > 0 && monitorHeight > 0)
            {
                var origin = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - width) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - height) / 2));
            }
        }
        _scale = scale;
        _limitsFor = null;
        KeepReadable(log);
        Keeper = new WindowKeeper(scale);
        if (kept is { Fullscreen: true }) Keeper.Toggle();
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(assets, log);

        int refresh = Raylib.GetMonitorRefreshRate(monitor);
        FrameRate = refresh > 0 ? refresh : 60;
        Raylib.SetTargetFPS(0);
        log.Log($"Window {width}x{height} px{(kept != null ? " where it was last" : "")}{(Keeper.Fullscreen ? ", fullscreen" : "")}, display scale {scale:0.##}, " +
                $"monitor {monitorWidth}x{monitorHeight} at {FrameRate} Hz");
        log.Log($"OpenGL renderer {rendererName ?? "unknown"} ({(SoftwareRendering ? "software" : "hardware")}), multisampling {(Multisampling ? "4x" : "off")}");
        return true;
    }

    private static float _scale = 1;
    private static bool? _limitsFor;
    private static (int, int) _toldOf;

    /// <summary>
    /// Keeps the window no smaller than the smallest readable one for its shape (<see cref="CanvasView.Smallest"/>):
    /// the size limits the window manager is asked to keep follow the shape (so a window can still turn from
    /// portrait to landscape), and a window that is smaller all the same (no window manager, or one that ignores
    /// the limits) is made that large, said in one line. Called once a frame.
    /// </summary>
    public static void KeepReadable(ILog log)
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        bool landscape = width > height;
        if (_limitsFor != landscape)
        {
            _limitsFor = landscape;
            var (minWidth, minHeight) = CanvasView.Smallest(landscape, _scale);
            Raylib.SetWindowMinSize(monitorWidth > 0 ? Math.Min(minWidth, monitorWidth) : minWidth,
                monitorHeight > 0 ? Math.Min(minHeight, monitorHeight) : minHeight);
        }
        var readable = CanvasView.Readable(width, height, _scale, monitorWidth, monitorHeight);
        if (readable == (width, height)) return;
        if (_toldOf != (width, height))
        {
            _toldOf = (width, height);
            log.Log(FormattableString.Invariant($"Window {width}x{height} is smaller than the smallest readable one: made {readable.Item1}x{readable.Item2}"));
        }
        Raylib.SetWindowSize(readable.Item1, readable.Item2);
    }

    private static bool Init(HostOptions options, bool multisampling, out string error)
    {
        error = "";
        if (!GlfwStart.TryStart(out var why))
        {
            error = $"cannot open a window on the X display '{DisplayCheck.DisplayName}' ({why})";
            return false;
        }
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisampling) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // Opened no larger than the default and sized once the monitors are known (a huge first window can crash the driver).
        (int Width, int Height) first = options.Window is { } asked && asked.Width <= 540 && asked.Height <= 960 ? asked : (540, 960);
        Raylib.InitWindow(first.Width, first.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            error = "cannot open a window (no display? on Linux set DISPLAY, or run under xvfb-run)";
            return false;
        }
        Multisampling = multisampling;
        return true;
    }

    /// <summary>Gives the window our icon in every size there is; without the files it keeps raylib's and says so.</summary>
    private static unsafe void SetIcon(AssetFolder assets, ILog log)
    {
        var images = new List<Image>();
        foreach (int size in IconSizes)
        {
            var path = assets.IconPath(size);
            if (!File.Exists(path)) continue;
            var image = Raylib.LoadImage(path);
            if (image.Data == null) continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);   // the only format the call takes
            images.Add(image);
        }
        if (images.Count == 0)
        {
            log.Warn($"No window icon: {assets.IconPath(IconSizes[0])} and the other sizes are missing");
            return;
        }
        var all = images.ToArray();
        fixed (Image* first = all) Raylib.SetWindowIcons(first, all.Length);   // copied by the call
        foreach (var image in all) Raylib.UnloadImage(image);
        if (all.Length < IconSizes.Length) log.Warn($"Window icon in {all.Length} of {IconSizes.Length} sizes (files missing)");
    }

    /// <summary>The largest width and height among the monitors (0 when none is reported).</summary>
    private static (int Width, int Height) LargestMonitor()
    {
        int w = 0, h = 0;
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            w = Math.Max(w, Raylib.GetMonitorWidth(i));
            h = Math.Max(h, Raylib.GetMonitorHeight(i));
        }
        return (w, h);
    }

    /// <summary>The first window's size (no size kept from a last run, none asked for): on a landscape monitor a
    /// landscape window of the landscape canvas's shape two thirds of the monitor's height (narrowed to fit its
    /// width), on a portrait or square one the portrait window of <see cref="FitPortrait"/>.</summary>
    internal static (int Width, int Height) FirstWindow(int monitorWidth, int monitorHeight) =>
        monitorWidth <= monitorHeight
            ? FitPortrait(monitorWidth, monitorHeight)
            : Fit(monitorWidth, monitorHeight, LandscapeShare, World.LandscapeCanvas);

    /// <summary>The share of a landscape monitor's height the first window takes: room around it for the desktop's
    /// panels and other windows, the board still large.</summary>
    private const float LandscapeShare = 2f / 3;

    /// <summary>A 9:16 window 85% of the monitor's height, narrowed to fit its width.</summary>
    internal static (int Width, int Height) FitPortrait(int monitorWidth, int monitorHeight) =>
        monitorWidth <= 0 || monitorHeight <= 0 ? (540, 960) : Fit(monitorWidth, monitorHeight, MonitorShare, World.PortraitCanvas);

    /// <summary>A window of the canvas's shape this share of the monitor's height, narrowed to 95 % of its width
    /// if it is wider.</summary>
    private static (int Width, int Height) Fit(int monitorWidth, int monitorHeight, float share, System.Numerics.Vector2 canvas)
    {
        float h = monitorHeight * share;
        float w = h * canvas.X / canvas.Y;
        if (w > monitorWidth * 0.95f)
        {
            w = monitorWidth * 0.95f;
            h = w * canvas.Y / canvas.X;
        }
        return ((int)MathF.Round(w), (int)MathF.Round(h));
    }
}

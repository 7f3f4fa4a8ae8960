using System.Diagnostics;
using System.Runtime.InteropServices;
using Mergolin.Desktop.Audio;
using Mergolin.Desktop.Diagnostics;
using Mergolin.Desktop.Input;
using Mergolin.Desktop.Rendering;
using Mergolin.Desktop.Resources;
using Mergolin.Desktop.Services;
using Mergolin.Engine;
using Mergolin.Engine.Storage;
using Raylib_cs;

namespace Mergolin.Desktop;

/// <summary>
/// The desktop host: opens the window, hands the engine its services, then runs frames until the
/// window closes (or, in smoke mode, for a set number of frames and a screenshot). Each frame is
/// input, then the world's step, then drawing.
/// </summary>
internal sealed class DesktopHost
{
    private const double MaxFrameTime = 0.1;
    private const double SmokeFrameTime = 1.0 / 60;
    /// <summary>Time a frame may spend making textures of pictures it does not show yet.</summary>
    private const double UploadBudgetMs = 2;
    /// <summary>The exit status after an unexpected error (EX_SOFTWARE), with a crash report written.</summary>
    public const int UnexpectedErrorExit = 70;

    private HostOptions _options;
    private readonly TextWriter _errors;
    private volatile bool _quitRequested;
    private Rules.GameRecord? _replay;

    public DesktopHost(HostOptions options, TextWriter errors)
    {
        _options = options;
        _errors = errors;
    }

    public int Run()
    {
        // The command line's records are read and checked before anything opens; nothing in the folder changes.
        if (_options.ExportReplay != null) return ReplayRecords.Export(_options, Console.Out, _errors);
        if (_options.ReplayId != null || _options.ReplayFile != null)
        {
            if (!ReplayRecords.TryLoad(_options, out var record, out var problem))
            {
                _errors.WriteLine($"Mergolin: cannot replay: {problem}");
                return ReplayRecords.Refused;
            }
            _replay = record;
        }
        if (!_options.FreshDataDir) return RunInDataFolder();
        // Made new under an unpredictable name, readable by this user alone; removed after the run.
        var fresh = Directory.CreateTempSubdirectory("mergolin-bench-").FullName;
        _options = _options with { DataDir = fresh, FreshDataDir = false };
        try
        {
            return RunInDataFolder();
        }
        finally
        {
            try { Directory.Delete(fresh, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private int RunInDataFolder()
    {
        var started = Stopwatch.StartNew();
        NativeMemory.ReturnLargeBlocks();
        try
        {
            Directory.CreateDirectory(_options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _errors.WriteLine($"Mergolin: cannot create the data folder {_options.DataDir}: {e.Message}");
            return 1;
        }

        // One copy of the game per data folder; a second one brings the first to the front and leaves the folder
        // alone (its log too), or says so in a window when the first does not answer. A folder where the lock
        // cannot be made at all (read-only, full) is played from memory, without one.
        var folderLock = DataFolderLock.TryTake(_options.DataDir, out int? holder);
        if (folderLock == null && FrontDoor.Knock(_options.DataDir))
        {
            _errors.WriteLine($"Mergolin: {AlreadyRunning.Message}{AlreadyRunning.Holder(holder)}: brought its window to the front");
            return 0;
        }
        if (folderLock == null) return AlreadyRunning.Show(_options, AssetFolder.Default(), _errors, holder);
        using var heldFolder = folderLock;

        // On the console only the warnings and errors, unless asked for everything; the file keeps every line.
        using var logFile = new TextLog(Console.Out, Path.Combine(_options.DataDir, "mergolin.log"), consoleAll: _options.ConsoleAll);
        var log = new LogTail(logFile);
        using var crashes = new CrashReporter(_options.DataDir, log).WatchAllThreads();
        log.Log($"{AppVersion.Title} {DateTime.Now:yyyy-MM-dd HH:mm:ss}: data folder {_options.DataDir}");
        if (!folderLock.Held) log.Warn($"The data folder cannot be locked ({folderLock.Problem}): playing without its lock");
        var crashNotice = CrashReporter.TakeNotice(_options.DataDir);
        if (crashNotice != null) log.Warn(crashNotice);

        var assets = AssetFolder.Default();
        var missing = _options.TestScene != null
            ? assets.FindMissing([], [])
            : assets.FindMissing(GameBoot.RequiredPictures, GameBoot.RequiredClips);
        if (missing.Count > 0)
        {
            foreach (var path in missing) _errors.WriteLine($"Mergolin: missing asset file: {path}");
            log.Log($"Cannot start: {missing.Count} asset file(s) missing, first {missing[0]}");
            return 1;
        }
        var damaged = AssetCheck.Problems(assets, _options.TestScene != null ? [] : GameBoot.RequiredPictures, Window.IconSizes);
        if (damaged.Count > 0)
        {
            foreach (var problem in damaged) _errors.WriteLine($"Mergolin: damaged asset file: {problem}");
            log.Warn($"Cannot start: {damaged.Count} asset file(s) damaged, first {damaged[0]}");
            return 1;
        }

        var clock = new SystemClock();
        var settings = new StoredSettings(Path.Combine(_options.DataDir, "settings.json"), log, clock);
        settings.Load();
        var saves = new SaveStore(Path.Combine(_options.DataDir, "savegame.json"), log, clock);
        saves.Load();

        using var signals = new QuitSignals(() => _quitRequested = true);
        var frameRun = _options.FrameRun;
        frameRun?.StartStep("before the window");
        double beforeWindowMs = started.Elapsed.TotalMilliseconds, builtMs = 0;
        bool keepsPlace = _options.KeepsWindowPlace;
        var keptPlace = keepsPlace && _options.Window == null ? WindowPlacement.Read(settings) : null;

        // Audio, pictures, fonts, services and the scene are made on a worker while the window opens.
        var parts = new GameParts();
        var offWindow = new WhileTheWindowOpens(work =>
        {
            parts.Build(work, _options, assets, log, clock, settings, saves, crashNotice, _replay);
            builtMs = started.Elapsed.TotalMilliseconds;
        });
        Renderer? renderer = null;

        bool crashed = false, windowOpen = false;
        try
        {
            if (!Window.Open(_options, assets, log, keptPlace, out var windowError))
            {
                _errors.WriteLine($"Mergolin: {windowError}");
                if (!Window.RefusedSize) return 1;
                _errors.WriteLine(CommandLine.Usage);
                return 2;
            }
            windowOpen = true;
            offWindow.WindowOpened(new CanvasView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            double windowMs = started.Elapsed.TotalMilliseconds;
            frameRun?.StartStep("window");
            var input = new RaylibInput();
            var hookProblem = input.InstallHook();
            if (hookProblem != null) log.Log($"Mouse clicks read once per frame ({hookProblem})");
            input.Pad.Connected += (on, name) => log.Log(on ? $"Gamepad connected: {name}" : "Gamepad removed");
            offWindow.Wait();
            var (world, resources, fonts) = (parts.World!, parts.Resources!, parts.Fonts!);
            renderer = new Renderer(resources, fonts);
            frameRun?.StartStep("scene");
            if (_options.SmokeFrames > 0)
                log.Log($"Start-up: stores {beforeWindowMs:0} ms, window {windowMs - beforeWindowMs:0} ms; the scene was ready after {builtMs:0} ms, " +
                        $"ready to draw after {started.Elapsed.TotalMilliseconds:0} ms");

            if (frameRun != null) return frameRun.Run(new HostedGame(world, input, renderer, resources, fonts, log, started, () => _quitRequested, parts.Game));
            return Loop(world, input, renderer, resources, fonts, log, started, parts.Services);
        }
        catch (MissingAssetException e)
        {
            _errors.WriteLine(e.FilePath.Length > 0 ? $"Mergolin: missing asset file: {e.FilePath}" : $"Mergolin: {e.Message}");
            log.Log(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            crashed = true;
            log.Warn("Mergolin stopped on an unexpected error: " + e);
            var report = crashes.Write(e, "the frame loop (main thread)");
            _errors.WriteLine(report != null
                ? $"Mergolin: stopped on an unexpected error ({e.GetType().Name}: {e.Message}); a report was written to {report}"
                : $"Mergolin: stopped on an unexpected error: {e}");
            return UnexpectedErrorExit;
        }
        finally
        {
            // After a failure mid-frame the stores may hold half a turn: the files keep the last whole frame.
            // Quitting waits for the background writer (a stuck disk holds the exit a few seconds at most).
            offWindow.Settle();
            if (!crashed && keepsPlace && Raylib.IsWindowReady()) Window.Keeper.Keep(settings);
            if (!crashed && parts.World is { } built && !built.FlushStores()) log.Warn("Quit before the data folder took the last changes (the disk is not answering)");
            renderer?.Dispose();
            parts.Dispose();
            if (windowOpen) Raylib.CloseWindow();
        }
    }

    /// <summary>A second copy was started: this window is what the player wants.</summary>
    private static void ComeToTheFront(ILog log)
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        log.Log($"Asked to come to the front by a second copy: window {(minimised ? "restored, " : "")}raised and focused");
    }

    private int Loop(World world, RaylibInput input, Renderer renderer, RaylibResources resources, FontCache fonts, ILog log, Stopwatch started, DesktopServices? services)
    {
        int smoke = _options.SmokeFrames;
        int window = Math.Max(0, Math.Min(300, smoke - 1 - Math.Min(50, smoke / 4)));   // after a short warm-up
        int measureFrom = smoke - 1 - window;
        long inputBytes = 0, stepBytes = 0, drawBytes = 0;
        long frames = 0, drawn = 0, drawnMeasured = 0;
        double firstFrameMs = 0, firstSinceProcessMs = 0;
        double? firstSinceLaunchMs = null;
        var watch = new WindowWatch(log);
        bool inFront = false;
        // Smoke runs step a fixed 1/60 s per frame and need not wait for the clock.
        var pacer = new FramePacer(smoke > 0 ? 0 : Window.FrameRate);
        var gate = new RedrawGate();
        var cursor = new PointerCursor();
        var refreshProblem = WindowRefreshHook.TryInstall();
        if (refreshProblem != null) log.Log($"Window exposure not reported ({refreshProblem}); redrawn every {RedrawGate.KeepAliveSeconds:0.#} s");
        var screenshotProblem = ScreenshotKey.TryInstall();
        if (screenshotProblem != null) log.Log($"F12 left to raylib ({screenshotProblem}): screenshots only of frames that change");
        bool screenshotAsked = false;

        FrontDoor? frontDoor = null;
        try
        {
            while (!_quitRequested && !Raylib.WindowShouldClose() && services?.QuitRequested != true)
            {
                Window.KeepReadable(log);
                var view = new CanvasView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // The canvas turns with the window; the screens lay themselves out again when it does.
                world.SetView(view.Canvas, view.Visible);
                bool measuring = smoke > 0 && frames >= measureFrom;

                long a0 = GC.GetAllocatedBytesForCurrentThread();
                input.Feed(world.Input, view);
                if (input.FullscreenAsked) Window.Keeper.Toggle();
                // Going elsewhere (the focus lost or minimised) pauses a game in play, as Escape does; only a focus
                // the window had counts (under a bare X server it may never get one).
                bool minimised = Raylib.IsWindowMinimized();
                bool nowInFront = Raylib.IsWindowFocused() && !minimised;
                bool left = inFront && !nowInFront;
                world.Input.WindowLeft = left;
                inFront = nowInFront;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                double dt = smoke > 0 ? SmokeFrameTime : Math.Min(pacer.NextDelta(), MaxFrameTime);
                bool changed = world.Step(dt);
                long a2 = GC.GetAllocatedBytesForCurrentThread();
                frames++;
                cursor.Follow(world.Ui.Hovered != null);

                if (WindowRefreshHook.TakeExposed()) gate.Invalidate();
                if (ScreenshotKey.TakePressed())
                {
                    screenshotAsked = true;
                    gate.Invalidate();
                }
                resources.SetWindowScale(view.Scale);
                // A picture gets its texture when first shown (the first frame's ahead, while the window opens); finer
                // levels of one drawn larger than its texture are decoded meanwhile and made here, a little each frame.
                if (drawn > 0) resources.UploadReady(UploadBudgetMs);
                if (gate.ShouldDraw(changed, view.WindowWidth, view.WindowHeight, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), started.Elapsed.TotalSeconds))
                {
                    renderer.Prepare(world, view);
                    Raylib.BeginDrawing();
                    long a3 = GC.GetAllocatedBytesForCurrentThread();
                    renderer.Draw(world, view);
                    long a4 = GC.GetAllocatedBytesForCurrentThread();
                    if (screenshotAsked)
                    {
                        screenshotAsked = false;
                        SaveScreenshot(log);
                    }
                    Raylib.EndDrawing();
                    if (!renderer.Complete) gate.Invalidate();
                    if (++drawn == 1)
                    {
                        firstFrameMs = started.Elapsed.TotalMilliseconds;
                        firstSinceProcessMs = ProcessClock.SinceStartMs();
                        firstSinceLaunchMs = ProcessClock.SinceLaunchMs();
                        frontDoor = FrontDoor.Open(_options.DataDir, log);   // a second copy finds this one from now on
                    }
                    if (measuring)
                    {
                        drawBytes += a4 - a3;
                        drawnMeasured++;
                    }
                }
                else
                {
                    Raylib.PollInputEvents();   // what EndDrawing would have done
                }
                watch.AfterFrame(renderer.Counts, fonts);
                if (frontDoor?.TakeAsked() == true) ComeToTheFront(log);
                // Losing the focus or being minimised may be the last the player does: what changed goes to disk now.
                if (left)
                {
                    log.Log(minimised ? "Window minimised" : "Window lost the focus");
                    if (_options.KeepsWindowPlace) Window.Keeper.Keep(world.Settings);
                    world.FlushStores(TimeSpan.FromSeconds(1));
                }
                if (measuring)
                {
                    inputBytes += a1 - a0;
                    stepBytes += a2 - a1;
                }
                if (smoke > 0 && frames >= smoke) return FinishSmoke(world, renderer, fonts, view, log, started, frames, drawn, firstFrameMs, firstSinceProcessMs, firstSinceLaunchMs,
                    inputBytes / Math.Max(1, window), stepBytes / Math.Max(1, window), drawBytes / Math.Max(1, drawnMeasured), Math.Max(1, window));
                pacer.Wait(unseen: minimised || Raylib.IsWindowHidden());
            }
        }
        finally
        {
            frontDoor?.Dispose();
        }
        log.Log(_quitRequested ? "Window closed (asked to stop)" : services?.QuitRequested == true ? "Window closed (quit from the game)" : "Window closed");
        return 0;
    }

    /// <summary>The end of a smoke run: the timing and allocation line, then the screenshot (drawn after the
    /// last frame, so no frame's time includes it).</summary>
    private int FinishSmoke(World world, Renderer renderer, FontCache fonts, in CanvasView view, ILog log, Stopwatch started, long frames, long drawn,
        double firstFrameMs, double firstSinceProcessMs, double? firstSinceLaunchMs, long inputBytes, long stepBytes, long drawBytes, long measured)
    {
        long workingSet = CurrentWorkingSet();
        using (var self = Process.GetCurrentProcess())
        {
            log.Log($"Smoke: {frames} frames ({drawn} drawn) in {started.Elapsed.TotalMilliseconds:0} ms, first frame drawn after {firstFrameMs:0} ms ({firstSinceProcessMs:0} ms after the process started" +
                    (firstSinceLaunchMs is { } launch ? $", {launch:0.0} ms after launch" : "") + "); " +
                    $"allocated per frame over {measured} frames: renderer {drawBytes} B, input {inputBytes} B, " +
                    $"world step {stepBytes} B; {fonts.LoadedCount} font sizes ({fonts.AtlasBytes >> 10} KB); " +
                    $"memory {workingSet >> 20} MB before the screenshot, peak {self.PeakWorkingSet64 >> 20} MB");
        }
        if (!Screenshot.Capture(renderer, fonts, world, view, _options.ScreenshotPath))
        {
            _errors.WriteLine($"Mergolin: cannot write the screenshot {_options.ScreenshotPath}");
            return 1;
        }
        log.Log($"Screenshot written to {_options.ScreenshotPath}");
        return 0;
    }

    /// <summary>The frame just drawn, before it is shown, to the first free screenshotNNN.png of the working folder
    /// (where raylib writes).</summary>
    private static void SaveScreenshot(ILog log)
    {
        var name = ScreenshotKey.NextFreeName(Environment.CurrentDirectory);
        if (name == null)
        {
            log.Warn("No screenshot saved: screenshot000.png to screenshot999.png are all taken in " + Environment.CurrentDirectory);
            return;
        }
        var path = Path.Combine(Environment.CurrentDirectory, name);
        Rlgl.DrawRenderBatchActive();
        Raylib.TakeScreenshot(name);
        if (File.Exists(path)) log.Log("Screenshot saved as " + path);
        else log.Warn("No screenshot saved: " + path + " could not be written");
    }

    private static long CurrentWorkingSet()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>Ctrl+C and a polite kill end the frame loop, so the stores are written before exit.</summary>
    private sealed class QuitSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();

        public QuitSignals(Action quit)
        {
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                    {
                        ctx.Cancel = true;
                        quit();
                    }));
                }
                catch (PlatformNotSupportedException)
                {
                }
            }
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }
}

namespace Mergolin.Desktop;

/// <summary>What the command line asked of the desktop host.</summary>
public sealed record HostOptions
{
    /// <summary>Folder of the settings, the saved game, the log and the local game service's data.</summary>
    public required string DataDir { get; init; }
    /// <summary>Make a fresh private folder (only this user may enter it) inside <see cref="DataDir"/> for this run's
    /// data and remove it afterwards: a benchmark's own data, never a fixed name that someone else could have made.</summary>
    public bool FreshDataDir { get; init; }
    /// <summary>Window size in logical pixels (multiplied by the display's scale); null picks one that fits the monitor.</summary>
    public (int Width, int Height)? Window { get; init; }
    /// <summary>Run this many frames, write a screenshot and exit; 0 plays normally.</summary>
    public int SmokeFrames { get; init; }
    public string ScreenshotPath { get; init; } = "smoke.png";
    /// <summary>A display scale to use instead of the one the system reports (for trying high-DPI sizing on a plain display).</summary>
    public float? DisplayScale { get; init; }
    /// <summary>4x multisampling on or off; null decides by the renderer (off when it draws on the CPU).</summary>
    public bool? Multisampling { get; init; }
    public int? Seed { get; init; }
    public GameMode? StartMode { get; init; }
    public bool ContinueSavedGame { get; init; }
    public bool NoAds { get; init; }
    /// <summary>The online game service to play with (checked); null takes the setting, else the local service.</summary>
    public Uri? Service { get; init; }
    /// <summary>Every log line on the console too, not only the warnings and errors (the log file always has them all).</summary>
    public bool Verbose { get; init; }
    /// <summary>The console shows every line: asked for, or a smoke run, whose report is on the console.</summary>
    public bool ConsoleAll => Verbose || SmokeFrames > 0;
    /// <summary>The window opens where the last run left it and this run's place is kept for the next: a game
    /// played normally that does not size its window itself (smoke runs and a tool's scene or frames neither
    /// read nor write the place).</summary>
    public bool KeepsWindowPlace => SmokeFrames == 0 && FrameRun == null && TestScene == null;
    /// <summary>A tool's own scene instead of the game (the test card, bench/Mergolin.TestCard); never from the
    /// game's command line.</summary>
    public Action<Engine.World>? TestScene { get; init; }
    /// <summary>Play this game of the history back at once (its number there).</summary>
    public long? ReplayId { get; init; }
    /// <summary>Play the record in this file back at once.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>Write the record of this game of the history to this file and exit, without a window.</summary>
    public (long Id, string Path)? ExportReplay { get; init; }
    /// <summary>A tool's own frames with the real game in place of the game's loop (the frame bench,
    /// bench/Mergolin.FrameBench); never from the game's command line.</summary>
    internal IFrameRun? FrameRun { get; init; }
    /// <summary>Fails on purpose a few frames in, to test the crash report (not listed in the usage).</summary>
    public Diagnostics.CrashDrill CrashDrill { get; init; }

    /// <param name="notices">Messages for the player at start (for example that the last run crashed).</param>
    /// <param name="replay">The record to play back at once (read by the host from the history or a file).</param>
    public GameOptions ToGameOptions(IReadOnlyList<string>? notices = null, Rules.GameRecord? replay = null) => new()
    {
        Replay = replay,
        StartMode = StartMode,
        ContinueSavedGame = ContinueSavedGame,
        NoAds = NoAds,
        Notices = notices ?? [],
    };
}

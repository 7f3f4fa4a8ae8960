using Mergolin.Desktop.Services;
using Mergolin.Engine;
using Mergolin.Engine.Audio;
using Mergolin.Engine.Storage;
using Mergolin.Platform;

namespace Mergolin.Desktop.Tests.Services;

/// <summary>A headless world for the desktop services, stepped in frames of 1/60 s, with a manual wall
/// clock and a data folder of its own; optionally with the desktop services installed and the game booted.
/// Text is measured with the game's own fonts, as in the window.</summary>
internal sealed class ServiceWorld : IDisposable
{
    public const double Frame = 1 / 60.0;

    public ServiceWorld(bool boot = false, GameOptions? options = null, Engine.IResources? resources = null)
    {
        // A uniquely named folder per world keeps tests that run at the same time out of each
        // other's databases.
        DataDir = Directory.CreateTempSubdirectory("mergolin-services-").FullName;
        Log = new MemoryLog();
        // A fixed start makes times in records and file names predictable.
        Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0));
        World = new World(new WorldServices
        {
            Log = Log,
            Random = new GameRandom(5),
            Clock = Clock,
            Resources = resources ?? new NamedResources(),
            Text = GameFonts.Metrics,
            Audio = new SilentAudio(),
            Settings = new StoredSettings(null, Log, Clock),
            Saves = new SaveStore(null, Log, Clock),
        });
        Game = new GameContext(World, options);
        // Runs the read on the calling thread and returns a finished task, so the result does not
        // depend on thread timing.
        Game.ReadHistory = read => Task.FromResult(read());   // a step shows the History panel's page
        // Without booting, Services stays null and a test creates the service it needs over World
        // and DatabasePath.
        if (!boot) return;
        Services = DesktopServices.Install(Game, DataDir);
        GameBoot.Start(Game);
        Step();
    }

    public string DataDir { get; }
    public string DatabasePath => Path.Combine(DataDir, DesktopServices.DatabaseFile);
    public World World { get; }
    /// <summary>The world's game (booted or not).</summary>
    public GameContext Game { get; }
    public PlatformServices Platform => Game.Platform;
    public MemoryLog Log { get; }
    public ManualClock Clock { get; }
    public DesktopServices? Services { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Input is opened for the frame before the world is stepped, in each frame.
            World.Input.BeginFrame();
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Rounding absorbs floating-point error: 0.3 s gives 18 frames even if the division lands just
    /// below 18. Less than half a frame runs none.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    public void Dispose()
    {
        // The game and services go first because an open database file can prevent the folder from
        // being deleted. An IOException there only leaves the folder behind and does not fail the
        // test.
        Game.Dispose();
        Services?.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The advances of the game's two fonts, read once from the assets beside the tests.</summary>
internal static class GameFonts
{
    /// <summary>
    /// Lazy lets one thread load the fonts while others wait, so worlds built in parallel share one
    /// result.
    /// </summary>
    private static readonly Lazy<Engine.UI.TextMetrics> _metrics = new(() =>
    {
        var assets = Resources.AssetFolder.Default();
        return Engine.UI.TextMetrics.FromFonts(File.ReadAllBytes(assets.FontPath(Resources.AssetFolder.RegularFont)),
            File.ReadAllBytes(assets.FontPath(Resources.AssetFolder.BoldFont)));
    });

    public static Engine.UI.TextMetrics Metrics => _metrics.Value;
}

/// <summary>Service views that keep what they were handed.</summary>
internal sealed class RecordingViews : IServiceViews, IAdViews
{
    /// <summary>
    /// Null until the first show, and replaced by each later one.
    /// </summary>
    public IReadOnlyList<LeaderboardPage>? Boards;
    public IReadOnlyList<AchievementLine>? Achievements;
    public HouseAdKind? OpenKind;
    public string? Picture;
    public Action? ClosePressed;
    /// <summary>
    /// NaN marks a countdown that was never set, which zero could not.
    /// </summary>
    public double Countdown = double.NaN;
    public int Opens, Closes, BannerShows;
    public bool BannerShown;

    public ServiceNote Note;
    public string? AskedWhere;
    /// <summary>
    /// Kept so that a test can answer in the player's place.
    /// </summary>
    public Action<string>? SubmitName;
    public List<string?> NameAnswers = new();

    public void ShowLeaderboards(IReadOnlyList<LeaderboardPage> boards, ServiceNote note) => (Boards, Note) = (boards, note);
    public void ShowAchievements(IReadOnlyList<AchievementLine> achievements, ServiceNote note) => (Achievements, Note) = (achievements, note);
    /// <summary>
    /// Both updates return false and record nothing, so the lists stay as the last show left them.
    /// </summary>
    public bool UpdateLeaderboards(IReadOnlyList<LeaderboardPage> boards, ServiceNote note) => false;
    public bool UpdateAchievements(IReadOnlyList<AchievementLine> achievements, ServiceNote note) => false;
    public void AskName(string where, Action<string> submit) => (AskedWhere, SubmitName) = (where, submit);
    public void NameAnswered(string? refusal) => NameAnswers.Add(refusal);

    public void OpenAd(HouseAdKind kind, string picture, Action closePressed)
    {
        Opens++;
        OpenKind = kind;
        Picture = picture;
        ClosePressed = closePressed;
    }

    public void SetCountdown(double secondsLeft) => Countdown = secondsLeft;

    public void CloseAd()
    {
        Closes++;
        // A null kind means no ad is open; the picture and close callback keep their last values.
        OpenKind = null;
    }

    public void ShowBanner(string picture, string text)
    {
        BannerShows++;
        BannerShown = true;
    }

    public void HideBanner() => BannerShown = false;
}
